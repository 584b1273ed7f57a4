using System.Text.Json;
using Waystation.Engine.Scene;
using Waystation.Game.Headless;
using Waystation.Game.Player;

namespace Waystation.Game.Tests.Headless;

/// <summary>The hand the script commands play with, in windows of every shape: the interface's scale sizes its drags.</summary>
[Collection(GameCollection.Name)]
public class ScriptHandTests
{
    /// <summary>The largest joystick deflection of any frame: 1 once the finger has left the rim and the base trails it.</summary>
    private sealed class PullProbe : Behaviour
    {
        public float Most;

        protected override void OnAfterFrame()
        {
            if (UI_Rocker.ui_Control is { } rocker && rocker.Exists()) Most = Math.Max(Most, rocker.GetDir().Length());
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void In_any_window_the_ride_judges_everyone_and_a_walk_pulls_fully_yet_inside_the_rim(int width, int height)
    {
        using var dir = new TempDir();
        var game = new HeadlessGame(0, dir.Path);
        game.Host.Scene.ScreenWidth = width;
        game.Host.Scene.ScreenHeight = height;
        game.Play(TestGameLegs.ToFacility);
        var judged = JsonDocument.Parse(game.DumpJson()).RootElement.GetProperty("judged");
        Assert.Equal(TestGameLegs.FirstLegPeople, judged.GetProperty("answers").GetInt32());

        var probe = game.Host.Scene.CreateObject("PullProbe").AddComponent<PullProbe>();
        game.Play("walk 0 53\n");
        game.Host.Quit();
        Assert.InRange(probe.Most, UI_Rocker.FullPull / UI_Rocker.KnobRadius - 0.01f, 0.99f);
    }
}
