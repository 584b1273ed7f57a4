/*
 * Checks what start-up does and in which order, how missing preferences are written, and how
 * haptic pulses are throttled. Most tests build a TestGame, which has already started when its
 * constructor returns, then advance it by frames or seconds and read counters on the host.
 * MainControl keeps its state in statics such as main, runTime and s_OnApplicationUpdate, so the
 * classes share one collection and do not run side by side.
 */
using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;
using Waystation.Game.Core.Boot;
using Waystation.Game.Core.Hud;

namespace Waystation.Game.Tests.Core.Boot;

[Collection(GameCollection.Name)]
public class StartupTests
{
    /// <summary>Writes what it sees at its own creation, inside the level template.</summary>
    private sealed class Witness : Behaviour
    {
        /// <summary>
        /// The list is static because the level creates the component and the test holds no
        /// instance of it. It outlives a game, so the test empties it before building one.
        /// </summary>
        public static List<string> Seen = [];

        protected override void OnCreate() =>
            Seen.Add($"main={(MainControl.main is not null)} coinText={(UI_Manager.CoinText is not null)}");
    }

    [Fact]
    public void Start_up_builds_the_level_before_the_display_and_shows_the_stored_numbers_with_one_pulse()
    {
        Witness.Seen = [];
        var prefs = new PreferenceStore();
        prefs.SetInt("Level", 3);
        prefs.SetInt("Coin", 42);
        var game = new TestGame(prefs: prefs, buildLevel: l => l.AddComponent<Witness>());
        // Level behaviours are created after the root's slot is set and before the display publishes its label.
        Assert.Equal(["main=True coinText=False"], Witness.Seen);
        Assert.Equal("Level3", game.LevelLabel);
        Assert.Equal("42", game.CoinLabel);
        Assert.Equal(1, game.Host.Haptics.Pulses);
        // Analytics must not start during construction, only in the first frame, so the counter is
        // read on both sides of RunFrame.
        Assert.Equal(0, game.Host.Analytics.Initialisations);
        game.Host.RunFrame();
        Assert.Equal(1, game.Host.Analytics.Initialisations);
        Assert.Equal(3000, game.Scene.Tweens.TweenCapacity);
        Assert.Equal(200, game.Scene.Tweens.SequenceCapacity);
    }

    [Fact]
    public void A_fresh_store_gets_level_1_and_0_coins_written_and_flushed()
    {
        using var folder = new TempDir();
        var prefs = PreferenceStore.Open(Path.Combine(folder.Path, "prefs.json"));
        var game = new TestGame(prefs: prefs);
        Assert.Equal("Level1", game.LevelLabel);
        Assert.Equal("0", game.CoinLabel);
        // A second store opened on the same file sees only what has reached the disk, so this
        // proves the flush and not just the value in memory. The default of -1 differs from both
        // expected numbers.
        var reread = PreferenceStore.Open(Path.Combine(folder.Path, "prefs.json"));
        Assert.Equal(1, reread.GetInt("Level", -1));
        Assert.Equal(0, reread.GetInt("Coin", -1));
        Assert.Equal("Level1", game.Level.Name);
    }

    /// <summary>A store that already holds one of the two numbers: the other must reach the disk by its own first read.</summary>
    [Theory]
    [InlineData("Coin", "Level", 1)]
    [InlineData("Level", "Coin", 0)]
    public void The_first_read_of_a_missing_number_flushes_it_by_itself(string present, string missing, int fresh)
    {
        using var folder = new TempDir();
        var file = Path.Combine(folder.Path, "prefs.json");
        // The seeding store is disposed before the game opens the same file, so the two never hold
        // it together.
        using (var seed = PreferenceStore.Open(file)) seed.SetInt(present, 3);
        var game = new TestGame(prefs: PreferenceStore.Open(file));
        // No frame has run, so the store's own timer has not written anything yet.
        var reread = PreferenceStore.Open(file);
        Assert.Equal(fresh, reread.GetInt(missing, -1));
        Assert.Equal(3, reread.GetInt(present));
        _ = game;
    }

    [Fact]
    public void A_root_without_its_designer_data_stops_start_up_with_one_clear_message()
    {
        // This test wires the host and root by hand instead of using TestGame, so it resets the
        // static state itself. The exception comes from adding the root to the scene, not from
        // creating the component.
        GameStatics.ResetAll();
        var host = new Engine.Hosting.HeadlessHost();
        var root = new SceneObject("Main");
        root.AddComponent(new MainControl());
        var e = Assert.Throws<GameDataException>(() => host.Scene.AddAll([root]));
        Assert.Equal("The application root on 'Main' lacks ui, level, prefeb: set them in the boot scene.", e.Message);
    }

    [Fact]
    public void The_C_key_adds_exactly_100_coins_and_stores_them()
    {
        var game = new TestGame();
        game.Host.RunFrames(2);
        game.Host.Input.PressKey(Key.C);
        game.Host.RunFrame();
        Assert.Equal(100, game.Scene.Prefs.GetInt("Coin"));
        Assert.Equal("100", game.CoinLabel);
        // Five more frames show that one key press is credited once and not again on later frames.
        game.Host.RunFrames(5);
        Assert.Equal(100, game.Scene.Prefs.GetInt("Coin"));
    }

    [Fact]
    public void A_subscriber_to_the_frame_list_runs_from_the_next_frame_before_run_time_grows()
    {
        var game = new TestGame();
        var seen = new List<float>();
        MainControl.s_OnApplicationUpdate.Join(() => seen.Add(MainControl.runTime));
        game.Host.RunFrames(2);
        // The subscriber sees 0 in the first frame and 1/60 in the second, so it runs before
        // runTime is increased in each frame.
        Assert.Equal([0f, 1f / 60], seen);
    }
}

[Collection(GameCollection.Name)]
public class HapticThrottleTests
{
    /// <summary>Calls Shake on the physics steps it is told, before or after the throttle advances.</summary>
    private sealed class Shaker : Behaviour
    {
        /// <summary>
        /// Holds the physics step numbers on which to shake. The perStep value repeats the call
        /// within one step, to show that extra calls there add no pulse.
        /// </summary>
        public HashSet<long> onSteps = [];
        public int perStep = 1;

        protected override void OnPhysicsStep()
        {
            if (!onSteps.Contains(World.Time.PhysicsStepCount)) return;
            for (int i = 0; i < perStep; i++) MainControl.Shake();
        }
    }

    /// <summary>
    /// The expected counts include the start-up pulse. For steps 4, 6, 8 and 10, step 4 passes, 6
    /// is only two steps later and is dropped, 8 passes and 10 is dropped, giving 1 + 2 = 3.
    /// </summary>
    [Theory]
    // Start-up pulses once; the root advances the throttle before any other physics step, so the third
    // advance (step 3) opens it for a shake in that same step.
    [InlineData(new long[] { 1, 2 }, 1, 1)]
    [InlineData(new long[] { 1, 2, 3 }, 1, 2)]
    [InlineData(new long[] { 4 }, 5, 2)]
    [InlineData(new long[] { 4, 5, 6, 7 }, 1, 3)]
    [InlineData(new long[] { 4, 7, 10 }, 1, 4)]
    [InlineData(new long[] { 4, 6, 8, 10 }, 1, 3)]
    public void At_most_one_pulse_passes_per_three_physics_steps(long[] steps, int perStep, int expectedPulses)
    {
        var game = new TestGame();
        game.Scene.CreateObject("Shaker").AddComponent(new Shaker { onSteps = [.. steps], perStep = perStep });
        // Half a second has to cover step 10, the highest step used in the data.
        game.Host.RunSeconds(0.5);
        Assert.Equal(expectedPulses, game.Host.Haptics.Pulses);
    }

    [Fact]
    public void Shakes_between_two_physics_steps_give_one_pulse()
    {
        var game = new TestGame();
        // The wait lets the throttle open again after the start-up pulse. No physics step runs
        // during the loop, so the first call passes and the other nine are dropped: 1 + 1 = 2.
        game.Host.RunSeconds(0.2);
        for (int i = 0; i < 10; i++) MainControl.Shake();
        Assert.Equal(2, game.Host.Haptics.Pulses);
    }
}
