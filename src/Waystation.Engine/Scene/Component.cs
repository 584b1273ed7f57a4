using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Waystation.Engine.Scene;

/// <summary>
/// Something attached to a scene object: a behaviour, a collider, a renderer, a camera.
/// Public instance fields are designer data: instantiating a template copies them, re-pointing
/// references into the copied tree. Private fields start from their initialisers in every copy.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool enabled = true;

    /// <summary>The object this component is attached to. Throws once the component was removed.</summary>
    public SceneObject Owner => owner ?? NotAttached();

    // Asked on every step of every behaviour: the message is built apart, so that the getter stays small enough to inline.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    /// <summary>The scene the owner lives in, or null while it is part of a template.</summary>
    public Scene? Scene => owner?.Scene;

    public bool IsDestroyed { get; private set; }

    /// <summary>Whether the component takes part. For behaviours, switching it runs the enable and disable steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnEnabledChanged();
        }
    }

    /// <summary>Enabled, not destroyed, and on an object that is active with all its ancestors.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner is { ActiveInHierarchy: true };

    internal void Attach(SceneObject target) => owner = target;

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Whether a destroyed component of this kind can be set back as its constructor left it (<see cref="Remake"/>).</summary>
    internal bool Remakeable => RemakeOwnState(dryRun: true);

    /// <summary>Sets a destroyed component back as its constructor left it, for a kept copy made over as new; its designer data is copied after.</summary>
    internal void Remake()
    {
        if (!RemakeOwnState(dryRun: false)) throw new InvalidOperationException($"{GetType().Name} cannot be made over as new.");
        enabled = true;
        IsDestroyed = false;
    }

    /// <summary>
    /// Sets the fields a kind keeps for itself (not its designer data) as its constructor leaves them, and says so;
    /// false, and nothing done, for a kind that cannot. With <paramref name="dryRun"/> it only says whether it can.
    /// Every field the kind and its bases add must be named here: a kind that says yes and forgets one carries
    /// state from one life into the next.
    /// </summary>
    private protected virtual bool RemakeOwnState(bool dryRun) => false;

    private protected virtual void OnEnabledChanged() { }

    /// <summary>Called when the component joins a live scene (attached to an object in it, or its tree was added).</summary>
    protected internal virtual void OnSceneEnter(Scene scene) { }

    /// <summary>Called when the component leaves its scene for good (removed, or its object destroyed).</summary>
    protected internal virtual void OnSceneLeave(Scene scene) { }

    /// <summary>Called on the copy after instantiation copied the designer data, before any lifecycle step.</summary>
    protected internal virtual void OnCopied(Component source) { }

    internal void CopyEnabledFrom(Component source) => enabled = source.enabled;

    public override string ToString() => owner is null ? GetType().Name : $"{GetType().Name} on {owner.Name}";
}

/// <summary>The "no longer exists" test for objects, behaviours and colliders.</summary>
public static class ExistenceExtensions
{
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is not null && !obj.IsDestroyed;

    public static bool Exists([NotNullWhen(true)] this Component? component) => component is not null && !component.IsDestroyed;
}
