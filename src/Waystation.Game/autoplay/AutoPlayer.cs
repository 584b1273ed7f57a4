using System.Numerics;
using Waystation.Engine.Input;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Economy;
using Waystation.Game.Headless;
using Waystation.Game.Player;
using Waystation.Game.Scanner;

namespace Waystation.Game.Autoplay;

/// <summary>
/// A player that never tires. Called once before every frame (<see cref="Tick"/>), it looks at the scene as
/// the screen shows it and answers with a finger on the scripted input: joystick drags to walk, standing
/// still on pads and in station volumes, drags to aim, presses on the book's, the shop's and the start
/// control's buttons. It never changes game state itself. Whatever leg the game is in, it carries on from
/// there: in the runner it aims, reads the book and answers by its rule (at least two green: yes); in the
/// facility it escorts people to free stations, cleans soiled ones with brushes from the brush source,
/// collects hearts, pays zones and buys upgrades, and heads for the runner gate when nothing is left to do.
/// It pauses to react between acts, as a careful player does.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>Pause between finishing one thing and starting the next.</summary>
    public const double React = 0.3;

    /// <summary>Time to read the three attributes of an open book before answering.</summary>
    public const double ReadBook = 0.8;

    /// <summary>How long a button is held down.</summary>
    public const double Tap = 0.1;

    private readonly Scene scene;
    private readonly Finger finger;
    private readonly Driver driver;
    private readonly Random jitter;
    private readonly int?[] prices = new int?[LevelUpUI.UpgradeCount];
    private readonly Dictionary<SceneObject, double> unreachable = [];
    private readonly SceneView view;
    private readonly List<Collider> colliders = [];
    private readonly FloorPlan plan;
    private readonly List<Vector2> path = [];

    /// <param name="guided">Play as a new player who knows no rule and does only what the screen's guidance shows (see <see cref="FollowGuidance"/>).</param>
    public AutoPlayer(Scene scene, ScriptedInput input, int seed = 0, bool guided = false)
    {
        this.scene = scene;
        Guided = guided;
        guidance = new Tutorial.Guidance(scene);
        finger = new Finger(scene, input);
        driver = new Driver(finger);
        view = new SceneView(scene);
        plan = new FloorPlan(scene);
        // Its own random source: autoplay must not take numbers from the game's.
        jitter = new Random(seed);
        wait = new WaitAct(this);
        press = new PressAct(this);
        walk = new WalkAct(this);
        walkInto = new WalkIntoAct(this);
        stand = new StandStillAct(this);
        stepOff = new StepOffAct(this);
        deliver = new DeliverAct(this);
        clean = new CleanAct(this);
        fetch = new FetchAct(this);
        collect = new CollectAct(this);
        pickUp = new PickUpAct(this);
        pay = new PayAct(this);
        shop = new ShopAct(this);
        toGate = new ToGateAct(this);
        facility = new FacilityAct(this);
        judge = new JudgeAct(this);
        runner = new RunnerAct(this);
        aim = new AimAct(this);
        rideGuided = new RideGuidedAct(this);
        followGuidance = new FollowGuidanceAct(this);
        main = new MainAct(this);
    }

    // Every act autoplay can be doing, one of each kind (see Act).
    private readonly WaitAct wait;
    private readonly PressAct press;
    private readonly WalkAct walk;
    private readonly WalkIntoAct walkInto;
    private readonly StandStillAct stand;
    private readonly StepOffAct stepOff;
    private readonly DeliverAct deliver;
    private readonly CleanAct clean;
    private readonly FetchAct fetch;
    private readonly CollectAct collect;
    private readonly PickUpAct pickUp;
    private readonly PayAct pay;
    private readonly ShopAct shop;
    private readonly ToGateAct toGate;
    private readonly FacilityAct facility;
    private readonly JudgeAct judge;
    private readonly RunnerAct runner;
    private readonly AimAct aim;
    private readonly RideGuidedAct rideGuided;
    private readonly FollowGuidanceAct followGuidance;
    private readonly MainAct main;

    /// <summary>What it is doing now, in a few words.</summary>
    public string Activity
    {
        get => activity;
        private set
        {
            if (value == activity) return;
            activity = value;
            Trace?.Invoke(Now, value);
        }
    }

    private string activity = "starting";

    /// <summary>
    /// Whether it has nothing to do but wait for the game: idle, held up, or riding the road with no guest ahead
    /// to aim at, when the ride goes on by itself.
    /// </summary>
    public bool Waiting => activity is "idle" or "riding" || activity.StartsWith("waiting", StringComparison.Ordinal);

    /// <summary>Told each time the activity changes, with the game time: for tools that follow a run.</summary>
    public Action<double, string>? Trace { get; set; }

    public int Answers { get; private set; }

    public int Escorts { get; private set; }

    public int Cleanings { get; private set; }

    public int ZonePayments { get; private set; }

    public int Purchases { get; private set; }

    public int GateWalks { get; private set; }

    /// <summary>Plays one frame's worth: call it once before each frame runs.</summary>
    public void Tick() => main.Next();

    /// <summary>
    /// Another hand used the pointer and has let go: autoplay's finger is off the glass, and what it was doing
    /// takes a fresh grip (a walk presses again, an aim takes a new hold).
    /// </summary>
    public void Interrupted() => finger.Forget();

    private double Now => scene.Time.Now;

    // Found once and kept while it lives: a search of the whole scene on every question autoplay asks
    // costs more than the rest of its turn. A level built anew brings a new character, found again.
    private SceneObject? player;
    private Scan? scanner;

    private SceneObject? Player
    {
        get
        {
            if (player is { IsDestroyed: false } && player.Scene == scene) return player;
            player = GameDump.FindPlayer(scene);
            scanner = null;
            return player;
        }
    }

    private Scan? Scanner
    {
        get
        {
            var p = Player;
            if (scanner is { IsDestroyed: false } && scanner.Owner.Parent == p) return scanner;
            scanner = ScanCommands.FindScan(scene);
            return scanner;
        }
    }

    private bool InFacility => Player is { } p && p.GetComponent<PlayerMove>() is { Enabled: true } && !(Scanner is { BookOpen: true });

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
