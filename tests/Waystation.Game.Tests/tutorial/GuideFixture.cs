using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.People;
using Waystation.Game.Stations;
using Waystation.Game.Tutorial;

namespace Waystation.Game.Tests.Tutorial;

/// <summary>
/// A small level for the first guide: waiting rows with <c>waiting</c> guests, a runner gate, a bed, and a
/// player with its escort slot and the guide riding on it (visual, pointer). The guide's escort slot is left
/// unset, so it takes the player's own.
/// </summary>
public sealed class GuideFixture
{
    public static readonly Vector3 PlayerAt = new(0, 0, 0);
    public static readonly Vector3 RowsAt = new(-6, 0.5f, 4);
    public static readonly Vector3 BedAt = new(6, 0, 6);
    public static readonly Vector3 GateAt = new(0, 0, -8);

    public GuideFixture(int waiting, PreferenceStore? prefs = null, bool gateActive = true)
    {
        Game = new TestGame(prefs: prefs, buildLevel: level =>
        {
            var rows = TestGame.Child(level, "Rows");
            rows.LocalPosition = RowsAt;
            for (int i = 0; i < waiting; i++) TestGame.Child(rows, "Guest" + i).LocalPosition = new Vector3(2 * i, 0, 0);
            var gate = TestGame.Child(level, "RunnerGate");
            gate.LocalPosition = GateAt;
            gate.SetActive(gateActive);
            var bed = TestGame.Child(level, "Bed");
            bed.LocalPosition = BedAt;
            var frame = TestGame.Child(bed, "Frame");
            var pad = TestGame.Child(bed, "Pad");
            pad.AddComponent(new BedSelect { bedTrans = frame });
            var player = TestGame.Child(level, "Player");
            player.LocalPosition = PlayerAt;
            player.AddComponent<PlayerSelect>();
            var holder = TestGame.Child(player, "Guide");
            var first = TestGame.Child(holder, "First");
            var visual = TestGame.Child(first, "Visual");
            TestGame.Child(visual, "Pointer");
            first.AddComponent(new Guaid { runnerChange = level.Find("RunnerGate"), peosTrans = rows, firstBed = pad.GetComponent<BedSelect>() });
        });
        Game.Host.RunFrame();
    }

    public TestGame Game { get; }

    public Scene Scene => Game.Scene;

    public SceneObject Level => Game.Level;

    public SceneObject Rows => Level.Find("Rows")!;

    public SceneObject Gate => Level.Find("RunnerGate")!;

    public BedSelect Bed => Level.Find("Bed/Pad")!.GetComponent<BedSelect>()!;

    public SceneObject Player => Level.Find("Player")!;

    public SceneObject Guide => Level.Find("Player/Guide/First")!;

    public Guaid? Behaviour => Guide.GetComponent<Guaid>();

    public bool Shown => Guide.GetChild(0).ActiveInHierarchy;

    public bool PointerShown => Guide.GetChild(0).GetChild(0).ActiveInHierarchy;

    public string? Target => Behaviour?.Target?.Name;

    // A guest outside the rows; returns its waiting spot.
    private SceneObject Guest(string name)
    {
        var guest = Scene.CreateObject(name);
        guest.SetParent(Level, keepWorld: false);
        var spot = Scene.CreateObject("Spot");
        spot.SetParent(guest, keepWorld: false);
        return spot;
    }

    /// <summary>The player picks up a guest (one that is not in the rows).</summary>
    public void Escort()
    {
        var spot = Guest("Escorted").AddComponent<PeopleSelectTrigger>();
        Game.Host.RunFrame();
        Player.GetComponent<PlayerSelect>()!.RefreshProgress(1, spot);
    }

    /// <summary>A guest lies in the bed.</summary>
    public void Occupy()
    {
        var spot = Guest("Sleeper").AddComponent<PeopleSelectTrigger>();
        Game.Host.RunFrame();
        Bed.GetPeo(spot);
    }
}
