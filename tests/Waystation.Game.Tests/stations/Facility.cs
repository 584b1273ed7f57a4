using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.Core.Boot;
using Waystation.Game.Headless;
using Waystation.Game.People;
using Waystation.Game.Player;
using Waystation.Game.Stations;

namespace Waystation.Game.Tests.Stations;

/// <summary>
/// The real boot scene and Level1, played through two runner legs into the facility (two beds, a booth, six people
/// waiting), with the steps the tests share.
/// </summary>
public sealed class Facility : IDisposable
{
    private readonly TempDir dir = new();

    /// <summary>
    /// A first run, except that the store already holds each key of <paramref name="stored"/> as 0, as a saved game
    /// has them: a zone's key (bed2) is a paid zone, a tutorial flag a finished step.
    /// </summary>
    public Facility(int seed = 0, params string[] stored)
    {
        if (stored.Length > 0)
        {
            using var prefs = PreferenceStore.Open(StoragePaths.ForProfile(dir.Path).PreferencesFile);
            foreach (var key in stored) prefs.SetInt(key, 0);
        }
        Game = new HeadlessGame(seed, dir.Path).InFacility(legs: 2);
    }

    public HeadlessGame Game { get; }

    public Scene Scene => Game.Host.Scene;

    public SceneObject Player => GameDump.FindPlayer(Scene)!;

    public PlayerSelect Select => Player.GetComponent<PlayerSelect>()!;

    public BedSelect Station(string name) => StationCommands.Find(Scene, name)!;

    public List<PeopleSelectTrigger> Waiting => EscortCommands.Waiting(Scene);

    public void Play(string script) => Game.Play(script);

    public void Seconds(double s) => Game.Host.RunSeconds(s);

    /// <summary>Runs frames until <paramref name="n"/> more physics steps have run.</summary>
    public void Steps(int n)
    {
        long until = Scene.Time.PhysicsStepCount + n;
        while (Scene.Time.PhysicsStepCount < until) Game.Host.RunFrame();
    }

    /// <summary>Puts the player down at a ground point, as if it had walked there.</summary>
    public void Stand(Vector3 at) => Player.Position = new Vector3(at.X, Player.Position.Y, at.Z);

    /// <summary>Runs frames until <paramref name="done"/> holds; fails after <paramref name="seconds"/> of game time.</summary>
    public double Until(Func<bool> done, double seconds = 90)
    {
        double start = Scene.Time.Now;
        while (!done())
        {
            Assert.True(Scene.Time.Now - start < seconds, "the awaited state never came");
            Game.Host.RunFrame();
        }
        return Scene.Time.Now;
    }

    /// <summary>Escorts the next waiting person into <paramref name="station"/> and waits until it is seated there.</summary>
    public void Seat(string station)
    {
        var s = Station(station);
        int seated = s.Seated;
        Play($"escort-next\nenter-station {station}\n");
        Until(() => s.Seated > seated, 20);
    }

    /// <summary>Puts brushes into the player's hand, as the brush source would.</summary>
    public void GiveBrushes(int n)
    {
        var template = GameContent.CreateLoader(TestAssets.Folder, Scene).LoadTemplate("BrushItem");
        for (int i = 0; i < n; i++) PlayerHand.ins!.GetItem(Scene.Instantiate(template, Player.Position, Quaternion.Identity));
    }

    public void Dispose()
    {
        Game.Host.Quit();
        dir.Dispose();
    }
}
