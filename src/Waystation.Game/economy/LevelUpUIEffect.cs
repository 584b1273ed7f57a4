using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;

namespace Waystation.Game.Economy;

/// <summary>Pops the children of its object in from nothing each time the object is shown.</summary>
public sealed class LevelUpUIEffect : Behaviour
{
    public const float PopSeconds = 0.5f;

    protected override void OnEnable()
    {
        foreach (var child in Owner.Children)
        {
            if (child.IsDestroyed) continue;
            // A pop still running from a quick leave and return would fight the new one.
            World.Tweens.KillAll(child);
            child.LocalScale = System.Numerics.Vector3.Zero;
            child.ScaleTo(1f, PopSeconds).SetEase(Ease.OutBack);
        }
    }
}
