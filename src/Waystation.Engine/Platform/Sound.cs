namespace Waystation.Engine.Platform;

/// <summary>The game's short sound effects.</summary>
public enum SoundEffect
{
    Coin,
    ScanLock,
    Yes,
    No,
    Zap,
    HeartPop,
    Brush,
    Unlock,
    Purchase,
    Refused,
}

/// <summary>Plays short effects; a muted sound plays nothing.</summary>
public interface ISound
{
    bool Muted { get; set; }

    void Play(SoundEffect effect);
}

/// <summary>Counts the effects it was asked for, per effect; muted requests are not counted as played.</summary>
public sealed class RecordingSound : ISound
{
    private readonly int[] played = new int[Enum.GetValues<SoundEffect>().Length];

    public bool Muted { get; set; }

    /// <summary>Effects played (not muted), all kinds together.</summary>
    public int Plays { get; private set; }

    public int PlaysOf(SoundEffect effect) => played[(int)effect];

    public void Play(SoundEffect effect)
    {
        if (Muted) return;
        Plays++;
        played[(int)effect]++;
    }
}
