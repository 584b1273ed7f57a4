using Waystation.Engine.Scene;

namespace Waystation.Engine.Animation;

/// <summary>
/// The named bool and float parameters of a body's animation state machine. This keeps the parameters
/// only and drives no pose; the full animator with its rigs and poses takes its place, with the same
/// parameter calls. Reading a parameter that was never set gives false or 0.
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasParameter(string name) => bools.ContainsKey(name) || floats.ContainsKey(name);

    public void SetBool(string name, bool value) => bools[name] = value;

    public void SetFloat(string name, float value) => floats[name] = float.IsNaN(value) ? 0f : value;
}
