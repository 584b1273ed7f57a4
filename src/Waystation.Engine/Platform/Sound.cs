namespace Waystation.Engine.Platform;

/// <summary>
/// Plays short effects, each named by a number the game gives it, at <see cref="Volume"/>; a muted sound plays nothing.
/// </summary>
public interface ISound
{
    bool Muted { get; set; }

    /// <summary>Loudness of every effect, 0 (silent) to 1 (full, the default).</summary>
    float Volume { get; set; }

    void Play(int effect);
}

/// <summary>Counts the effects it was asked for, per effect; muted requests are not counted as played.</summary>
public sealed class RecordingSound : ISound
{
    private int[] played = new int[16];

    public bool Muted { get; set; }

    public float Volume { get; set; } = 1f;

    /// <summary>Effects played (not muted), all kinds together.</summary>
    public int Plays { get; private set; }

    public int PlaysOf(int effect) => effect >= 0 && effect < played.Length ? played[effect] : 0;

    public void Play(int effect)
    {
        if (Muted) return;
        Plays++;
        if (effect < 0) return;
        if (effect >= played.Length) Array.Resize(ref played, Math.Max(effect + 1, played.Length * 2));
        played[effect]++;
    }
}
