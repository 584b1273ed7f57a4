using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Game.Animation;
using Waystation.Game.Core.Util;
using Waystation.Game.Headless;
using Waystation.Game.People;
using Waystation.Game.Stations;

namespace Waystation.Game.Autoplay;

/// <summary>The ways a shown body can look wrong to a player.</summary>
public enum PoseFault
{
    /// <summary>The lowest part clearly above what is under it, and not moving (so not in a jump or a hop).</summary>
    Floating,

    /// <summary>The head well below the feet.</summary>
    UpsideDown,

    /// <summary>A part sunk into the floor, the road or the ground.</summary>
    BelowFloor,

    /// <summary>Lying in a bed with a part beyond the mattress, sunk into it or held above it.</summary>
    OutsideMattress,

    /// <summary>A part inside a bed's frame or headboard while not lying in that bed.</summary>
    InsideFrame,

    /// <summary>Handed to the destroy group and still moving well after it should have come to rest.</summary>
    Restless,

    /// <summary>Two bodies held still through each other, their trunks (hips to head) closer than two bodies can be: one knot where two should lie or stand.</summary>
    ThroughEachOther,
}

/// <summary>One flagged moment: when, who, what and a line to find it by.</summary>
public readonly record struct PoseFinding(double Time, string Person, PoseFault Fault, string Detail);

/// <summary>
/// Looks at every shown guest's body at the moments it is asked to and counts the poses a player would not
/// believe (<see cref="PoseFault"/>). What is under a body is read from the scene's solids; a guest counts as
/// lying in a bed while a bed station has it seated and is not moving it on or off. A body is read at its
/// joints (hips, neck, head, hands, knees and soles), as the animator or the ragdoll placed them.
/// </summary>
public sealed class PoseAudit(Scene scene)
{
    /// <summary>How far above what is under it a still body's lowest joint may be (a lying body's joints sit about 0.15 up).</summary>
    public const float FloatMargin = 0.3f;

    /// <summary>How deep a joint may be in a floor (a sole stands on it, a limp hand rests on it).</summary>
    public const float SinkMargin = 0.08f;

    /// <summary>How far the head may be below the lower sole before the body counts as upside down.</summary>
    public const float HeadDownMargin = 0.3f;

    /// <summary>How long a body handed to the destroy group may keep moving, in seconds.</summary>
    public const double SettleTime = 3;

    /// <summary>How far a joint may move between two looks and still count as still.</summary>
    public const float StillDistance = 0.03f;

    /// <summary>How close two bodies' trunks may come: a trunk is about a quarter thick, so nearer than that they pass through each other.</summary>
    public const float TrunkGap = 0.25f;

    private readonly Dictionary<PeopleControl, Track> tracks = [];
    private readonly int[] counts = new int[Enum.GetValues<PoseFault>().Length];
    private readonly List<PoseFinding> findings = [];
    private readonly List<PeopleControl> people = [];
    private readonly List<(PeopleControl Person, Track Track, bool Still)> shown = [];
    private readonly Vector3[] joints = new Vector3[Joints];

    private const int Joints = 10;
    private const int HipsJ = 0, NeckJ = 1, HeadJ = 2, HandLJ = 3, HandRJ = 4, KneeLJ = 5, KneeRJ = 6, FootLJ = 7, FootRJ = 8, HeadTopJ = 9;

    private sealed class Track
    {
        public double LastTime = double.NaN;
        public readonly Vector3[] Last = new Vector3[Joints];
        public double ParkedSince = double.NaN;
    }

    /// <summary>How many moments were flagged with <paramref name="fault"/>.</summary>
    public int Count(PoseFault fault) => counts[(int)fault];

    public int Total => counts.Sum();

    /// <summary>Bodies looked at, over all moments.</summary>
    public int Looked { get; private set; }

    /// <summary>The first findings, up to <see cref="KeptFindings"/>, to look at in pictures.</summary>
    public IReadOnlyList<PoseFinding> Findings => findings;

    public const int KeptFindings = 200;

    /// <summary>Looks at every shown guest now.</summary>
    public void Look()
    {
        people.Clear();
        foreach (var root in scene.Roots) root.GetComponentsInChildren(people, includeInactive: false);
        var seated = SeatedInBeds();
        double now = scene.Time.Now;
        shown.Clear();
        foreach (var person in people)
        {
            if (person.anm is not { } anm || !anm.Exists()) continue;
            if (!tracks.TryGetValue(person, out var track)) tracks[person] = track = new Track();
            if (!ReadJoints(anm)) continue;
            Looked++;
            bool parked = WaitDestroyGroup.ins is { } group && group.Exists() && person.Owner.Parent == group.Owner;
            if (parked && double.IsNaN(track.ParkedSince)) track.ParkedSince = now;
            bool still = !double.IsNaN(track.LastTime) && Moved(track) <= StillDistance;
            foreach (var fault in Faults(person, seated.GetValueOrDefault(person), still, parked && now - track.ParkedSince > SettleTime))
                Flag(now, person, fault.Fault, fault.Detail);
            Array.Copy(joints, track.Last, Joints);
            track.LastTime = now;
            shown.Add((person, track, still));
        }
        // Only a knot that holds counts: one body passing through another in a stride is a glimpse, not a pose.
        for (int i = 0; i < shown.Count; i++)
            for (int k = i + 1; k < shown.Count; k++)
                if (shown[i].Still && shown[k].Still && TrunksThrough(shown[i].Track.Last, shown[k].Track.Last) is { } gap)
                    Flag(now, shown[i].Person, PoseFault.ThroughEachOther, FormattableString.Invariant($"trunk {gap:0.00} from {Describe(shown[k].Person)}"));
        // People gone since are forgotten.
        if (tracks.Count > people.Count * 2 + 16)
            foreach (var gone in tracks.Keys.Where(p => !p.Exists() || !p.Owner.ActiveInHierarchy).ToList()) tracks.Remove(gone);
    }

    /// <summary>What is wrong with <paramref name="person"/>'s body as it stands now, given whether it held still since the last look.</summary>
    public List<(PoseFault Fault, string Detail)> Check(PeopleControl person, bool still, bool overdue = false)
    {
        if (person.anm is not { } anm || !ReadJoints(anm)) return [];
        return Faults(person, SeatedInBeds().GetValueOrDefault(person), still, overdue).ToList();
    }

    private IEnumerable<(PoseFault Fault, string Detail)> Faults(PeopleControl person, BedSelect? bed, bool still, bool overdue)
    {
        var physics = scene.Physics;
        float lowestGap = float.PositiveInfinity;
        int lowest = -1;
        string? sunk = null, inFrame = null;
        for (int j = 0; j < Joints; j++)
        {
            var p = joints[j];
            if (physics.SurfaceBelow(p, out float under, out _, SinkMargin) && p.Y - under < lowestGap)
            {
                lowestGap = p.Y - under;
                lowest = j;
            }
            foreach (var solid in physics.Solids)
            {
                if (!solid.IsActiveAndEnabled) continue;
                float depth = solid.Shape.Depth(p);
                bool ofBed = IsBedPart(solid);
                if (ofBed && bed is not null && bed.bedTrans.Exists() && solid.Owner.IsChildOf(bed.bedTrans)) continue;
                if (ofBed && depth > 0.1f) inFrame ??= $"{JointName(j)} {depth:0.00} inside {solid.Owner.Name} of {solid.Owner.Parent?.Parent?.Name}";
                else if (!ofBed && depth > SinkMargin) sunk ??= $"{JointName(j)} {depth:0.00} into {solid.Owner.Name}";
            }
        }
        if (sunk is not null) yield return (PoseFault.BelowFloor, sunk);
        if (inFrame is not null) yield return (PoseFault.InsideFrame, inFrame);
        if (bed is null && still && lowest >= 0 && lowestGap > FloatMargin)
            yield return (PoseFault.Floating, $"{JointName(lowest)} {lowestGap:0.00} above what is under it");
        float sole = MathF.Min(joints[FootLJ].Y, joints[FootRJ].Y);
        if (joints[HeadJ].Y < sole - HeadDownMargin) yield return (PoseFault.UpsideDown, $"head {sole - joints[HeadJ].Y:0.00} below the feet");
        if (bed is not null && Mattress(bed) is { } mattress && OutOfMattress(mattress.Shape) is { } outside)
            yield return (PoseFault.OutsideMattress, outside);
        if (overdue && !still) yield return (PoseFault.Restless, "still moving after it was handed over");
    }

    /// <summary>How near two trunks come, when nearer than <see cref="TrunkGap"/>; read at points along each from the hips to the head.</summary>
    private static float? TrunksThrough(Vector3[] a, Vector3[] b)
    {
        if (Vector3.DistanceSquared(a[HipsJ], b[HipsJ]) > 4) return null;
        const int Steps = 6;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i <= Steps; i++)
        {
            var p = Vector3.Lerp(a[HipsJ], a[HeadJ], i / (float)Steps);
            for (int k = 0; k <= Steps; k++)
                nearest = MathF.Min(nearest, Vector3.Distance(p, Vector3.Lerp(b[HipsJ], b[HeadJ], k / (float)Steps)));
        }
        return nearest < TrunkGap ? nearest : null;
    }

    private string? OutOfMattress(in SolidShape mattress)
    {
        for (int j = 0; j < Joints; j++)
        {
            var l = mattress.ToLocal(joints[j]);
            // The head lies on the pillow and the soles stand up off the quilt; the rest lies on the sheet.
            float over = l.Y - mattress.Half.Y;
            float margin = j is HeadTopJ ? 0.2f : 0.05f;
            if (MathF.Abs(l.X) > mattress.Half.X + margin || MathF.Abs(l.Z) > mattress.Half.Z + margin)
                return $"{JointName(j)} {MathF.Max(MathF.Abs(l.X) - mattress.Half.X, MathF.Abs(l.Z) - mattress.Half.Z):0.00} beyond the mattress";
            // The pillows and the quilt lie on the mattress: a joint a little under its top is in them.
            if (over < -0.1f) return $"{JointName(j)} {-over:0.00} into the mattress";
            if (over > 0.6f) return $"{JointName(j)} {over:0.00} above the mattress";
        }
        return null;
    }

    private static string JointName(int j) => j switch
    {
        HipsJ => "hips", NeckJ => "neck", HeadJ => "head", HandLJ => "left hand", HandRJ => "right hand",
        KneeLJ => "left knee", KneeRJ => "right knee", FootLJ => "left sole", FootRJ => "right sole", _ => "top of the head",
    };

    private float Moved(Track track)
    {
        float most = 0;
        for (int j = 0; j < Joints; j++) most = MathF.Max(most, Vector3.Distance(joints[j], track.Last[j]));
        return most;
    }

    private void Flag(double now, PeopleControl person, PoseFault fault, string detail)
    {
        counts[(int)fault]++;
        if (findings.Count < KeptFindings) findings.Add(new PoseFinding(now, Describe(person), fault, detail));
    }

    private static string Describe(PeopleControl person)
    {
        var o = person.Owner;
        var p = o.Position;
        return FormattableString.Invariant($"{o.Parent?.Name ?? "(root)"}/{o.Name} at ({p.X:0.0}, {p.Y:0.0}, {p.Z:0.0})");
    }

    /// <summary>The joints of a shown body; false when its parts are hidden (under a bed's cover) or missing.</summary>
    private bool ReadJoints(Animator anm)
    {
        var hips = anm.Part("Hips");
        var head = anm.Part("Head");
        if (hips is null || head is null || !hips.ActiveInHierarchy) return false;
        joints[HipsJ] = hips.Position;
        joints[NeckJ] = head.Position;
        joints[HeadJ] = head.TransformPoint(new Vector3(0, 0.17f, 0));
        joints[HeadTopJ] = head.TransformPoint(new Vector3(0, 0.32f, 0));
        joints[HandLJ] = End(anm.Part("ForearmL"), joints[NeckJ]);
        joints[HandRJ] = End(anm.Part("ForearmR"), joints[NeckJ]);
        joints[KneeLJ] = anm.Part("ShinL")?.Position ?? joints[HipsJ];
        joints[KneeRJ] = anm.Part("ShinR")?.Position ?? joints[HipsJ];
        joints[FootLJ] = End(anm.Part("ShinL"), joints[HipsJ]);
        joints[FootRJ] = End(anm.Part("ShinR"), joints[HipsJ]);
        return true;
    }

    // The lower segment of a limb is as long as its offset from the upper one (the models are built so).
    private static Vector3 End(SceneObject? lower, Vector3 fallback) => lower is null ? fallback : lower.TransformPoint(lower.LocalPosition);

    private static bool IsBedPart(Solid solid) => solid.Owner.Parent?.Parent is { Name: "Bed" } || solid.Owner.Parent?.Parent?.GetComponent<Animator>()?.Rig is BedRig;

    private static Solid? Mattress(BedSelect bed)
    {
        if (!bed.bedTrans.Exists()) return null;
        foreach (var s in bed.bedTrans.GetComponentsInChildren<Solid>())
            if (s.Owner.Name == "Mattress") return s;
        return null;
    }

    /// <summary>The guests lying in beds now: seated, their placement over and their departure not begun.</summary>
    private Dictionary<PeopleControl, BedSelect> SeatedInBeds()
    {
        var seated = new Dictionary<PeopleControl, BedSelect>();
        foreach (var bed in StationCommands.All(scene))
        {
            if (bed.phone || bed.Placing) continue;
            foreach (var seat in (ReadOnlySpan<PeopleSelectTrigger?>)[bed.First, bed.Second])
                if (seat is not null && seat.Exists() && seat.Person.GetComponent<PeopleControl>() is { } p) seated[p] = bed;
        }
        return seated;
    }

    /// <summary>
    /// Plays <paramref name="seconds"/> of headless autoplay on <paramref name="seed"/> from a fresh profile in
    /// <paramref name="profile"/> and looks at every shown body every <paramref name="every"/> seconds.
    /// </summary>
    public static PoseAudit Soak(string assetsFolder, int seed, string profile, double seconds, double every = 0.5)
    {
        var game = new HeadlessGame(assetsFolder, seed, profile);
        var player = game.StartAutoplay();
        var scene = game.Host.Scene;
        var audit = new PoseAudit(scene);
        double next = every;
        while (scene.Time.Now < seconds)
        {
            player.Tick();
            game.Host.RunFrame();
            if (scene.Time.Now < next) continue;
            next += every;
            audit.Look();
        }
        game.Host.Quit();
        return audit;
    }
}
