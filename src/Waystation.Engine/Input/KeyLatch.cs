namespace Waystation.Engine.Input;

/// <summary>
/// Key presses between two frames, held until the next frame samples them. A platform reports each press
/// as it learns of it (an event queue, or a key found down that was up); the frame's sample then shows every
/// key pressed since the last sample for exactly that frame. Presses are kept as events, not read off the
/// key's state at the sample, because a key tapped and released between two samples is up at both of them
/// and would otherwise never be seen.
/// </summary>
public sealed class KeyLatch
{
    private readonly HashSet<Key> pending = [];
    private readonly HashSet<Key> thisFrame = [];

    /// <summary>The key went down since the last sample; several presses before one sample are one press.</summary>
    public void Press(Key key)
    {
        if (key != Key.None) pending.Add(key);
    }

    /// <summary>Takes the presses reported since the last sample as this frame's; later reports wait for the next.</summary>
    public void Sample()
    {
        thisFrame.Clear();
        thisFrame.UnionWith(pending);
        pending.Clear();
    }

    /// <summary>The key went down between the last two samples.</summary>
    public bool Down(Key key) => thisFrame.Contains(key);
}
