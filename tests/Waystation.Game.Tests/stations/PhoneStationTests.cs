/*
 * Checks the phone booth through the same station script as a bed: one person leaves it open and
 * idle, while two start a call behind a closed door and step out after it. The door and the people
 * are judged by local yaw, where 120 is the open door and 0 the shut one.
 */
using Waystation.Game.Stations;

namespace Waystation.Game.Tests.Stations;

[Collection(GameCollection.Name)]
public class PhoneStationTests
{
    // Local yaw in degrees, from -180 to 180.
    private static float Yaw(Waystation.Engine.Scene.SceneObject o)
    {
        float y = Waystation.Engine.Mathematics.Rotations.ToEuler(o.LocalRotation).Y;
        // The % operator keeps the sign of its left side, so 360 is added and the remainder taken
        // again: 270 gives 90, then -90. Exactly 180 comes out as -180.
        return ((y + 180) % 360 + 360) % 360 - 180;
    }

    [Fact]
    public void One_person_in_the_booth_never_closes_the_door_nor_starts_the_clock()
    {
        using var f = new Facility(0, "bed2", "sec1");
        var booth = (PhoneSelect)f.Station("Phone1");
        Assert.True(booth.phone);
        f.Seat("Phone1");
        f.Seconds(10);
        Assert.Equal(120, Yaw(booth.Door!), 1);
        Assert.Equal(0, booth.Clock);
        Assert.False(booth.First!.anm!.GetBool("Sleep"));
    }

    [Fact]
    public void The_two_face_each_other_the_door_closes_for_the_call_and_opens_after_it_and_they_step_out()
    {
        using var f = new Facility(0, "bed2", "sec1");
        var booth = (PhoneSelect)f.Station("Phone1");
        f.Seat("Phone1");
        f.Play("escort-next\nenter-station Phone1\n");
        f.Until(() => booth.Seated == 2, 20);
        var a = booth.First!;
        var b = booth.Second!;
        f.Seconds(3.2);
        Assert.Equal(-90, Yaw(a.Person), 1);
        Assert.Equal(90, Yaw(b.Person), 1);
        Assert.Equal(0, Yaw(booth.Door!), 1);
        Assert.True(a.anm!.GetBool("Left"));
        Assert.True(b.anm!.GetBool("Right"));
        Assert.Equal(0.22f, a.Person.LocalPosition.X, 2);
        Assert.Equal(-0.22f, b.Person.LocalPosition.X, 2);
        // Kept from during the call, so that the step out can be measured as 3 units back along
        // local Z.
        float z = a.Person.LocalPosition.Z;
        f.Until(() => booth.Sewage, 65);
        f.Seconds(3.2);
        Assert.Equal(120, Yaw(booth.Door!), 1);
        Assert.False(a.anm.GetBool("Left"));
        Assert.Equal(z - 3, a.Person.LocalPosition.Z, 1);
    }
}
