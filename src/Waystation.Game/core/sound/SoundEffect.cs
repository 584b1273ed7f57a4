using Waystation.Engine.Platform;

namespace Waystation.Game.Core.Sound;

/// <summary>The game's short sound effects; the number of each is the id the platform's sound plays.</summary>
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

/// <summary>Reads a recording sound by the game's effects.</summary>
public static class RecordingSoundExtensions
{
    public static int PlaysOf(this RecordingSound sound, SoundEffect effect) => sound.PlaysOf((int)effect);
}
