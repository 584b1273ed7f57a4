using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;

namespace Waystation.Game.Stations;

/// <summary>
/// A station's two places beside its free-seat label, so that a bed with one guest reads "one more needed"
/// rather than "taken": each child is the mark of one place, drawn solid when a guest lies there, half when one
/// is on the way, and faint while it is free. The station is the nearest one above it.
/// </summary>
public sealed class SeatMarks : Behaviour
{
    public Color taken = Color.White;
    public Color coming = new(1f, 1f, 1f, 0.6f);
    public Color free = new(1f, 1f, 1f, 0.22f);

    private BedSelect? station;

    /// <summary>How the marks read now, first place first: 'x' taken, '+' on the way, 'o' free.</summary>
    public string Reading { get; private set; } = "";

    protected override void OnCreate() => station = Owner.GetComponentInParent<BedSelect>();

    protected override void OnFrame()
    {
        if (!station.Exists()) return;
        int seated = station.Seated;
        int sent = Math.Max(station.Sent, seated);
        Span<char> reading = stackalloc char[Math.Min(Owner.ChildCount, 8)];
        for (int k = 0; k < Owner.ChildCount; k++)
        {
            var (tint, mark) = k < seated ? (taken, 'x') : k < sent ? (coming, '+') : (free, 'o');
            if (Owner.GetChild(k).GetComponent<Billboard>() is { } b) b.color = tint;
            if (k < reading.Length) reading[k] = mark;
        }
        if (!reading.SequenceEqual(Reading)) Reading = Known(reading);
    }

    // The readings two places can have, made once: they change each time someone comes or goes.
    private static readonly string[] Readings = ["", "x", "+", "o", "xx", "x+", "xo", "++", "+o", "oo"];

    private static string Known(ReadOnlySpan<char> reading)
    {
        foreach (var r in Readings)
            if (reading.SequenceEqual(r)) return r;
        return new string(reading);
    }
}
