using System.Text.Json;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Coins;
using Waystation.Game.Headless;
using Waystation.Game.People;
using Waystation.Game.Scanner;

namespace Waystation.Game.Tests.Scanner;

/// <summary>
/// The real boot scene and Level1, with people standing on the road ahead of the character, which the
/// scanner has been handed (no joystick walking) and which rides when asked.
/// </summary>
public sealed class RideFixture : IDisposable
{
    private readonly TempDir dir = new();

    public RideFixture(float[] zs, bool ride = true, int seed = 0, float x = 0)
    {
        Game = new HeadlessGame(seed, dir.Path);
        Game.Host.RunFrames(2);
        People = RunnerShow.Setup(Game.Host.Scene, zs, ride, x, Start);
        Game.Host.RunFrames(1);
    }

    /// <summary>Where the ride starts: close enough that every person used here is within the beams' reach.</summary>
    public static readonly System.Numerics.Vector3 Start = new(0, 0, -6);

    public HeadlessGame Game { get; }

    public Scene Scene => Game.Host.Scene;

    public List<PeopleControl> People { get; }

    public SceneObject Player => GameDump.FindPlayer(Scene)!;

    public Scan Scan => ScanCommands.FindScan(Scene)!;

    public ScanPlayerMove Ride => Player.GetComponent<ScanPlayerMove>()!;

    public BookControl Book => Scan.book!.GetComponent<BookControl>()!;

    public SceneObject Followers => Player.GetChild(3).GetChild(0);

    public int Coins => MCoin.Coin;

    public void Play(string script) => Game.Play(script);

    public void Seconds(double s) => Game.Host.RunSeconds(s);

    public JsonElement Dump() => JsonDocument.Parse(Game.DumpJson()).RootElement;

    public void Dispose()
    {
        Game.Host.Quit();
        dir.Dispose();
    }
}
