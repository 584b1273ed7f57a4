/*
 * Checks which trigger events the physics step sends, to whom and in what order, by comparing the
 * lines that Recorder components write to a PhysicsScene's shared log. Most tests lay a volume and
 * a body over each other, run steps, disturb the pair from outside or from inside a handler, and
 * compare what is reported next. Taking the log also empties it, so each check covers only the
 * events since the one before; tests that read the log directly see the step numbers too. An
 * overlap is expected to enter once, stay on later steps and leave only when the shapes part, not
 * when one side is switched off, removed or destroyed.
 */
using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Physics;

public class TriggerEventsTests
{
    /// <summary>
    /// Within a pair the trigger's object is told first and the body's second; the tests compare
    /// whole sequences, so this order is part of what they check.
    /// </summary>
    private static readonly string[] EnterBoth = ["Volume enter Player", "Player enter Volume"];
    private static readonly string[] StayBoth = ["Volume stay Player", "Player stay Volume"];

    /// <summary>
    /// The same crossing runs with the collider on the body's own object and on a child of it,
    /// since the second case adds a receiver.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_crossing_a_volume_gets_enter_then_a_stay_every_step_then_leave(bool colliderOnChild)
    {
        var f = new PhysicsScene();
        f.Volume("Volume", Vector3.Zero);
        // 0.1 a step from x = -3.05: the radius-0.5 sphere touches the unit box from step 21 to step 40.
        var step = new Vector3(0.1f, 0, 0);
        // The odd 0.05 keeps the sphere off the exact touching distance of 1, where rounding could
        // decide. After step 20 it is at -1.05, after 21 at -0.95, after 40 at 0.95 and after 41
        // at 1.05.
        var start = new Vector3(-3.05f, 0, 0);
        (string Self, string Other)[] receivers;
        Recorder probe;
        if (colliderOnChild)
        {
            var root = f.Scene.CreateObject("Player");
            root.Position = start;
            // The body and the mover sit on the root and only the collider on the child, so the
            // hitbox has to find its body through its parent and move along with it.
            root.AddComponent<Body>();
            root.AddComponent<Mover>().perStep = step;
            root.AddComponent<Recorder>().log = f.Log;
            var hitbox = f.Scene.CreateObject("Hitbox", root);
            hitbox.AddComponent<SphereCollider>();
            probe = hitbox.AddComponent<Recorder>();
            probe.log = f.Log;
            // The trigger is told the collider; the collider's object and its body's object are told the trigger.
            receivers = [("Volume", "Hitbox"), ("Hitbox", "Volume"), ("Player", "Volume")];
        }
        else
        {
            probe = f.Body("Player", start, step).GetComponent<Recorder>()!;
            receivers = [("Volume", "Player"), ("Player", "Volume")];
        }

        // Runs well past the leave at step 41, so a repeated leave or a late stay would show up as
        // an extra line.
        f.Steps(60);

        var expected = new List<string>();
        for (int s = 21; s <= 41; s++)
        {
            // Steps 22 to 40 are the stays; the enter step and the leave step send no stay of
            // their own.
            string kind = s == 21 ? "enter" : s == 41 ? "leave" : "stay";
            foreach (var (self, other) in receivers) expected.Add($"{s} {self} {kind} {other}");
        }
        // Compares the log with its step numbers, so an event that is right but one step early or
        // late fails.
        Assert.Equal(expected, f.Log);
        // Handlers read the physics step's duration, not the frame's (1/60 s here).
        Assert.Equal(0.02f, probe.lastDeltaTime);
        Assert.True(probe.lastInPhysicsStep);
    }

    /// <summary>
    /// The ways to take one side of an overlap out of play, on the object itself, on an ancestor or
    /// on the collider; Switch carries them out.
    /// </summary>
    public enum Off
    {
        BodyInactive,
        VolumeInactive,
        VolumeParentInactive,
        BodyColliderDisabled,
        VolumeColliderDisabled,
        BodyUnderInactiveParent,
    }

    /// <summary>
    /// Both objects lie at the origin, so they overlap from the first step, but no step has run
    /// yet. The parent holds only the volume, so switching it off leaves the body active.
    /// </summary>
    private static (SceneObject Volume, SceneObject Body, SceneObject Parent) Overlapping(PhysicsScene f)
    {
        var parent = f.Scene.CreateObject("Parent");
        var volume = f.Volume("Volume", Vector3.Zero, parent);
        var body = f.Body("Player", Vector3.Zero);
        return (volume, body, parent);
    }

    /// <summary>
    /// Applies one way of switching off, or undoes it when on is true. The shelf must already be
    /// inactive, since the last case relies on it.
    /// </summary>
    private static void Switch(Off how, bool on, SceneObject volume, SceneObject body, SceneObject parent, SceneObject shelf)
    {
        switch (how)
        {
            case Off.BodyInactive: body.SetActive(on); break;
            case Off.VolumeInactive: volume.SetActive(on); break;
            case Off.VolumeParentInactive: parent.SetActive(on); break;
            case Off.BodyColliderDisabled: body.GetComponent<Collider>()!.Enabled = on; break;
            case Off.VolumeColliderDisabled: volume.GetComponent<Collider>()!.Enabled = on; break;
            // The body's own active flag is untouched here; it goes out of play only through the
            // inactive shelf above it, and comes back when it has no parent.
            case Off.BodyUnderInactiveParent: body.SetParent(on ? null : shelf); break;
        }
    }

    [Theory]
    [InlineData(Off.BodyInactive)]
    [InlineData(Off.VolumeInactive)]
    [InlineData(Off.VolumeParentInactive)]
    [InlineData(Off.BodyColliderDisabled)]
    [InlineData(Off.VolumeColliderDisabled)]
    [InlineData(Off.BodyUnderInactiveParent)]
    public void Inactive_objects_and_disabled_colliders_report_nothing(Off how)
    {
        var f = new PhysicsScene();
        var (volume, body, parent) = Overlapping(f);
        var shelf = f.Scene.CreateObject("Shelf");
        shelf.SetActive(false);
        // Switched off before the first step, so no overlap has begun and even an enter would be
        // wrong.
        Switch(how, false, volume, body, parent, shelf);

        f.Steps(10);

        Assert.Empty(f.Log);
    }

    [Theory]
    [InlineData(Off.BodyInactive, false)]
    [InlineData(Off.VolumeInactive, false)]
    [InlineData(Off.VolumeParentInactive, false)]
    [InlineData(Off.BodyColliderDisabled, false)]
    [InlineData(Off.VolumeColliderDisabled, false)]
    [InlineData(Off.BodyUnderInactiveParent, false)]
    // Switched off and on again between two physics steps: the overlap still starts afresh.
    [InlineData(Off.BodyInactive, true)]
    [InlineData(Off.VolumeParentInactive, true)]
    [InlineData(Off.VolumeColliderDisabled, true)]
    [InlineData(Off.BodyUnderInactiveParent, true)]
    public void Switching_off_during_an_overlap_reports_no_leave_and_coming_back_enters_afresh(Off how, bool backBeforeNextStep)
    {
        var f = new PhysicsScene();
        var (volume, body, parent) = Overlapping(f);
        var shelf = f.Scene.CreateObject("Shelf");
        shelf.SetActive(false);
        f.Steps(2);
        // Taking the log here proves that the overlap was under way and empties it for the checks
        // that follow.
        Assert.Equal([.. EnterBoth, .. StayBoth], f.Take());

        Switch(how, false, volume, body, parent, shelf);
        // When the side comes back at once, no step sees it switched off. The overlap must
        // therefore be forgotten at the switch itself, or the next step would report a stay
        // instead of an enter.
        if (!backBeforeNextStep)
        {
            f.Steps(5);
            Assert.Empty(f.Take());
        }
        Switch(how, true, volume, body, parent, shelf);
        f.Steps(2);

        Assert.Equal([.. EnterBoth, .. StayBoth], f.Take());
    }

    /// <summary>
    /// When and on which side the collider goes: between frames, while the volume's handler is
    /// running, or with time stopped.
    /// </summary>
    public enum Removal
    {
        BodyColliderBetweenFrames,
        VolumeColliderBetweenFrames,
        BodyColliderInVolumeHandler,
        VolumeColliderInVolumeHandler,
        BodyColliderWhilePaused,
    }

    [Theory]
    [InlineData(Removal.BodyColliderBetweenFrames)]
    [InlineData(Removal.VolumeColliderBetweenFrames)]
    [InlineData(Removal.BodyColliderInVolumeHandler)]
    [InlineData(Removal.VolumeColliderInVolumeHandler)]
    // No physics step runs while the game is paused, so the overlap has to go when the collider does.
    [InlineData(Removal.BodyColliderWhilePaused)]
    public void Removing_a_collider_during_an_overlap_ends_its_events_without_a_leave(Removal removal)
    {
        var f = new PhysicsScene();
        var (volume, body, _) = Overlapping(f);
        var target = removal is Removal.BodyColliderBetweenFrames or Removal.BodyColliderInVolumeHandler or Removal.BodyColliderWhilePaused
            ? body.GetComponent<Collider>()!
            : volume.GetComponent<Collider>()!;
        f.Steps(1);
        Assert.Equal(EnterBoth, f.Take());

        // Stays empty unless the removal happens in a handler, because a collider removed between
        // steps must cause no further events.
        var expected = new List<string>();
        if (removal is Removal.BodyColliderWhilePaused)
        {
            f.Scene.Time.TimeScale = 0;
            target.Owner.RemoveComponent(target);
            f.Host.RunFrames(10);
            // Checked before time runs again, since a later step could clear the overlap and hide
            // that the removal had not.
            Assert.Equal(0, f.Scene.Physics.OverlapCount);
            f.Scene.Time.TimeScale = 1;
        }
        else if (removal is Removal.BodyColliderBetweenFrames or Removal.VolumeColliderBetweenFrames)
        {
            target.Owner.RemoveComponent(target);
        }
        else
        {
            // Set after the enter has been taken, so the handler first acts on the stay of the
            // next step, in the middle of delivering that pair.
            volume.GetComponent<Recorder>()!.handler = (r, kind, other) =>
            {
                if (kind == "stay") target.Owner.RemoveComponent(target);
            };
            // The volume's handler runs first; the body is not told about a collider that is already gone.
            expected.Add("Volume stay Player");
        }
        f.Steps(6);

        Assert.Equal(expected, f.Take());
        Assert.False(target.Exists());
        Assert.Equal(0, f.Scene.Physics.OverlapCount);
        // The collider must leave the physics registry as well as its overlaps, or later steps
        // would go on testing it.
        Assert.DoesNotContain(target, f.Scene.Physics.Colliders);
    }

    [Theory]
    [InlineData("Player")]
    [InlineData("Volume")]
    public void A_handler_that_destroys_an_object_finishes_the_step_and_hears_no_leave(string destroyed)
    {
        var f = new PhysicsScene();
        var (volume, body, _) = Overlapping(f);
        var victim = destroyed == "Player" ? body : volume;
        // Reacts to every kind of event, so the destruction is asked for during the very first
        // enter.
        volume.GetComponent<Recorder>()!.handler = (r, kind, other) => f.Scene.Destroy(victim);

        f.Steps(1);
        // Destruction takes effect at the end of the frame, so the body is still told of this step's enter.
        Assert.Equal(EnterBoth, f.Take());
        f.Steps(5);
        // Five more steps in which neither a stay nor a leave may reach the survivor.
        Assert.Empty(f.Take());
        Assert.False(victim.Exists());

        // What was left behind keeps working with newcomers.
        if (destroyed == "Player")
        {
            // Only the volume can show this, as it is the trigger. Its handler is still set, so it
            // asks again to destroy the body that is already gone, and the new pair must still be
            // told.
            f.Body("Late", Vector3.Zero);
            f.Steps(1);
            Assert.Equal(["Volume enter Late", "Late enter Volume"], f.Take());
        }
    }

    [Fact]
    public void A_behaviour_removed_during_delivery_is_not_called_again()
    {
        var f = new PhysicsScene();
        var (volume, body, _) = Overlapping(f);
        // Added after the volume's first Recorder and so due to be called after it; by then the
        // first one's handler has removed it.
        var second = volume.AddComponent<Recorder>();
        second.log = f.Log;
        var bodyRecorder = body.GetComponent<Recorder>()!;
        volume.GetComponent<Recorder>()!.handler = (r, kind, other) =>
        {
            // The handler runs again on the stay of step 2, when both are already gone, hence the
            // checks before removing.
            if (second.Exists()) volume.RemoveComponent(second);
            if (bodyRecorder.Exists()) body.RemoveComponent(bodyRecorder);
        };

        f.Steps(2);

        // One line a step, from the first Recorder alone. Had the removed ones still been called,
        // step 1 would also hold a second volume line and the player's line.
        Assert.Equal(["Volume enter Player", "Volume stay Player"], f.Take());
    }

    [Fact]
    public void Objects_added_and_moved_by_a_handler_join_from_the_next_step()
    {
        var f = new PhysicsScene();
        var (volume, body, _) = Overlapping(f);
        var holder = f.Scene.CreateObject("Holder");
        // Away from the origin, so that the body's local position has to change when it moves
        // under the holder while its world position stays.
        holder.Position = new Vector3(0, 0, 0.2f);
        volume.GetComponent<Recorder>()!.handler = (r, kind, other) =>
        {
            // Lets the additions happen once, on the first enter; a second run would create
            // another Extra.
            if (kind != "enter" || f.Scene.FindByName("Extra") is not null) return;
            f.Volume("Extra", Vector3.Zero);
            body.SetParent(holder, keepWorld: true);
        };

        f.Steps(2);

        // Step 1 holds only the original pair. In step 2 that pair stays, because the new parent
        // did not move the body in the world, and Extra follows as the later registration.
        Assert.Equal(
            [.. EnterBoth, "Volume stay Player", "Player stay Volume", "Extra enter Player", "Player enter Extra"],
            f.Take());
    }

    [Fact]
    public void Events_go_out_in_trigger_registration_order_then_body_order()
    {
        var f = new PhysicsScene();
        // Placed against their registration order, so that sorting by position would give another order.
        var t1 = f.Volume("T1", new Vector3(1, 0, 0));
        // With a width of 4, T1 spans x from -1 to 3 and T2 from -3 to 1. Both bodies lie between
        // -1 and 1, so all four pairs overlap in the same step.
        var t2 = f.Volume("T2", new Vector3(-1, 0, 0));
        t1.GetComponent<BoxCollider>()!.size = new Vector3(4, 1, 1);
        t2.GetComponent<BoxCollider>()!.size = new Vector3(4, 1, 1);
        f.Body("B1", new Vector3(0.5f, 0, 0));
        f.Body("B2", new Vector3(-0.5f, 0, 0));

        f.Steps(1);

        Assert.Equal(
            ["T1 enter B1", "B1 enter T1", "T1 enter B2", "B2 enter T1", "T2 enter B1", "B1 enter T2", "T2 enter B2", "B2 enter T2"],
            f.Take());
    }

    public enum Pairing
    {
        TwoTriggersWithoutBodies,
        TriggerAndPlainCollider,
        TwoSolidBodies,
        TriggerOnTheBodyItself,
        TriggerOnAnotherBody,
        TwoTriggersOnTwoBodies,
    }

    /// <summary>
    /// The shapes coincide in each case, so an empty result comes from the pairing rule and not
    /// from distance.
    /// </summary>
    [Theory]
    [InlineData(Pairing.TwoTriggersWithoutBodies, new string[0])]
    [InlineData(Pairing.TriggerAndPlainCollider, new string[0])]
    [InlineData(Pairing.TwoSolidBodies, new string[0])]
    [InlineData(Pairing.TriggerOnTheBodyItself, new string[0])]
    [InlineData(Pairing.TriggerOnAnotherBody, new[] { "A enter B", "B enter A" })]
    // One pair, told once, led by the trigger registered first.
    [InlineData(Pairing.TwoTriggersOnTwoBodies, new[] { "A enter B", "B enter A" })]
    public void A_pair_needs_a_trigger_and_a_collider_of_another_body(Pairing pairing, string[] expected)
    {
        var f = new PhysicsScene();
        var a = f.Scene.CreateObject("A");
        // As a child of A, B has its collider counted to A's body, which is what makes the trigger
        // part of the body itself.
        var b = f.Scene.CreateObject("B", pairing == Pairing.TriggerOnTheBodyItself ? a : null);
        a.AddComponent<Recorder>().log = f.Log;
        b.AddComponent<Recorder>().log = f.Log;
        var ca = a.AddComponent<SphereCollider>();
        var cb = b.AddComponent<SphereCollider>();
        switch (pairing)
        {
            case Pairing.TwoTriggersWithoutBodies:
                ca.isTrigger = cb.isTrigger = true;
                break;
            case Pairing.TriggerAndPlainCollider:
                ca.isTrigger = true;
                break;
            case Pairing.TwoSolidBodies:
                a.AddComponent<Body>();
                b.AddComponent<Body>();
                break;
            case Pairing.TriggerOnTheBodyItself:
                a.AddComponent<Body>();
                cb.isTrigger = true;
                break;
            case Pairing.TriggerOnAnotherBody:
                a.AddComponent<Body>();
                b.AddComponent<Body>();
                ca.isTrigger = true;
                break;
            case Pairing.TwoTriggersOnTwoBodies:
                a.AddComponent<Body>();
                b.AddComponent<Body>();
                // Either collider could lead this pair, so it would be reported twice if both
                // directions were counted.
                ca.isTrigger = cb.isTrigger = true;
                break;
        }

        f.Steps(1);

        Assert.Equal(expected, f.Take());
    }

    [Fact]
    public void Several_steps_in_one_frame_each_report_and_read_the_step_duration()
    {
        // A frame longer than the 0.02 s step. The first 0.05 s gives two steps and leaves 0.01 s
        // over; with the next 0.05 s that makes 0.06 s, enough for three.
        var f = new PhysicsScene(frameSeconds: 0.05f);
        f.Volume("Volume", Vector3.Zero);
        var probe = f.Body("Player", Vector3.Zero).GetComponent<Recorder>()!;

        f.Host.RunFrame(); // 0.05 s: two physics steps
        f.Host.RunFrame(); // 0.10 s: three more

        Assert.Equal(
            ["1 Volume enter Player", "1 Player enter Volume", "2 Volume stay Player", "2 Player stay Volume",
             "3 Volume stay Player", "3 Player stay Volume", "4 Volume stay Player", "4 Player stay Volume",
             "5 Volume stay Player", "5 Player stay Volume"],
            f.Log);
        // The frame lasts 0.05 s, so a handler that was given the frame's duration would fail
        // here.
        Assert.Equal(0.02f, probe.lastDeltaTime);
    }
}
