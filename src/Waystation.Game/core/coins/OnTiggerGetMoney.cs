using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Core.Coins;

/// <summary>A coin pickup: the player walking into it starts a flying coin, and the pickup is used up.</summary>
public sealed class OnTiggerGetMoney : Behaviour
{
    /// <summary>A station's heart rather than a loose coin; the ledger counts hearts picked up.</summary>
    public bool heart;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.Tag != "Player") return;
        // Two colliders of one player body could both enter in the same step; the pickup pays once.
        if (Owner.IsMarkedForDestruction) return;
        MainControl.main!.ui!.GetCoin(Owner);
        if (heart) Ledger.Of(World).Heart();
        MainControl.Shake();
        World.Destroy(Owner);
    }
}
