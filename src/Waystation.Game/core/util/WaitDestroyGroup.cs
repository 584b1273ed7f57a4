using Waystation.Engine.Scene;

namespace Waystation.Game.Core.Util;

/// <summary>Collects objects awaiting removal (served people) and destroys them all on request.</summary>
public sealed class WaitDestroyGroup : Behaviour
{
    public static WaitDestroyGroup? ins;

    internal static void ResetStatics() => ins = null;

    protected override void OnCreate() => ins = this;

    /// <summary>Destroys every child present now; destruction lands at the end of the frame, so indices hold meanwhile.</summary>
    public void DestroyChild()
    {
        int count = Owner.ChildCount;
        for (int i = 0; i < count; i++) World.Destroy(Owner.GetChild(i));
    }
}
