using System.Numerics;
using Waystation.Engine.Scene;

namespace Waystation.Game.Tutorial;

/// <summary>
/// The guides' marker: it turns about its local vertical axis at 50° a second and rises from 0.5 to 0.9 and
/// back in a 4 s triangle wave, both on game time since start-up. Its local x and z stay as placed.
/// </summary>
public sealed class Arrow : Behaviour
{
    // Half the period of the bob, in seconds.
    private readonly float moveSpeed = 2;

    // Rise per second.
    private readonly float moveRange = 0.2f;

    protected override void OnFrame()
    {
        double t = Time.Now;
        Owner.LocalEulerAngles = new Vector3(0, (float)(t / 0.02 % 360), 0);
        float u = (float)(t % (2 * moveSpeed));
        float y = u <= moveSpeed ? moveRange * u + 0.5f : 0.5f + 4 * moveRange - moveRange * u;
        var p = Owner.LocalPosition;
        Owner.LocalPosition = new Vector3(p.X, y, p.Z);
    }
}
