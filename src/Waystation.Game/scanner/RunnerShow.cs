using System.Numerics;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;
using Waystation.Game.Headless;
using Waystation.Game.People;
using Waystation.Game.Player;

namespace Waystation.Game.Scanner;

/// <summary>
/// A ride past a few people on the road of a built game, without the arrival queue and the gates: the character is
/// put at the start of the road under scanner control and riding, and people stand on the road ahead of it.
/// Used by the program's 'runner' scene option and by the scanner's tests.
/// </summary>
public static class RunnerShow
{
    public const string PersonTemplate = "Person";

    /// <summary>Where the ride starts, on the road (which runs along z through x 0).</summary>
    public static readonly Vector3 Start = new(0, 0, -30);

    /// <summary>The people's root height, as the queue puts them: their models stand 0.5 below it, on the road.</summary>
    public const float PersonHeight = CreatePeople.Y;

    /// <summary>Builds the game into <paramref name="scene"/> and sets up a ride past people at z 0, 12, 24 and 36: the first is far enough ahead for the beams to lock before the character reaches them.</summary>
    public static void Build(Scene scene, string assetsFolder)
    {
        GameBoot.Start(scene, assetsFolder);
        Setup(scene, [0f, 12f, 24f, 36f], ride: true);
    }

    /// <summary>
    /// Hands the character to the scanner (no joystick walking, runner camera, at <paramref name="start"/> or else
    /// <see cref="Start"/>) and puts a
    /// person on the road at each z, alternating men and women; with <paramref name="ride"/> the ride starts.
    /// Returns the people in order.
    /// </summary>
    public static List<PeopleControl> Setup(Scene scene, IReadOnlyList<float> zs, bool ride, float x = 0, Vector3? start = null)
    {
        var player = GameDump.FindPlayer(scene) ?? throw new GameDataException("The level has no player character (PlayerRoot).");
        ClearRoad(scene);
        if (player.GetComponent<PlayerMove>() is { } walking) player.RemoveComponent(walking);
        UI_Rocker.ui_Control?.ChangeSprite(false);
        player.Position = start ?? Start;
        player.LocalRotation = Quaternion.Identity;
        if (player.ChildCount > 0) player.GetChild(0).LocalRotation = Quaternion.Identity;
        var move = player.GetComponent<ScanPlayerMove>() ?? throw new GameDataException("The player character has no ScanPlayerMove.");
        if (move.mainCamera is { } cam)
        {
            cam.Owner.LocalPosition = ScanPlayerMove.RideCameraPosition;
            cam.Owner.LocalEulerAngles = ScanPlayerMove.RideCameraEuler;
        }

        var template = scene.Services.Templates().FindTemplate(PersonTemplate) ?? throw new GameDataException($"There is no '{PersonTemplate}' template.");
        var people = new List<PeopleControl>();
        for (int i = 0; i < zs.Count; i++)
        {
            var o = scene.Instantiate(template, new Vector3(x, PersonHeight, zs[i]), Quaternion.Identity);
            var person = o.GetComponent<PeopleControl>() ?? throw new GameDataException($"The '{PersonTemplate}' template has no PeopleControl.");
            person.Init(false, i);
            people.Add(person);
        }
        // As the queue does with its first batch: everyone stands until the scanner first lets go.
        PeopleControl.stop.Invoke();
        move.move = ride;
        return people;
    }

    // The show's people alone on the road: no start control, no queue, and no gate to end the ride.
    private static void ClearRoad(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            foreach (var start in root.GetComponentsInChildren<StartControl>(includeInactive: true)) start.Dismiss();
            foreach (var queue in root.GetComponentsInChildren<CreatePeople>(includeInactive: true))
            {
                foreach (var person in queue.Owner.Children.ToList())
                {
                    person.GetComponent<PeopleControl>()?.InIDRK();
                    person.SetActive(false);
                    scene.Destroy(person);
                }
            }
            foreach (var gate in root.GetComponentsInChildren<ChangeIDRK>(includeInactive: true)) gate.Owner.SetActive(false);
            foreach (var gate in root.GetComponentsInChildren<ChangeRunner>(includeInactive: true)) gate.Owner.SetActive(false);
        }
    }
}
