using Waystation.Engine.Physics;
using Waystation.Engine.Scene;

namespace Waystation.Game.Scanner;

/// <summary>
/// The scanner's target on a person: a trigger volume on a direct child of the person's root. The beams
/// converge on <see cref="hitPos"/> when they lock, and a player who rides into the volume without a
/// completed lock opens the judgement on this person all the same.
/// </summary>
public sealed class HitTrans : Behaviour
{
    public const string PlayerTag = "Player";

    /// <summary>Where on the person the beams converge.</summary>
    public SceneObject? hitPos;

    /// <summary>The aim point: <see cref="hitPos"/>, or this object where the designer set none.</summary>
    public SceneObject AimPoint => hitPos.Exists() ? hitPos : Owner;

    protected override void OnTriggerEnter(Collider other)
    {
        // Only the character's own collider counts: followers ride inside its body but are not the player.
        var player = other.Owner;
        if (player.Tag != PlayerTag || player.ChildCount < 3) return;
        player.GetChild(2).GetComponent<Scan>()?.Touch(Owner);
    }
}
