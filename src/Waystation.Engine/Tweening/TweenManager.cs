namespace Waystation.Engine.Tweening;

/// <summary>Every live tween of a scene; advanced once per frame by the frame loop on scaled time.</summary>
public sealed class TweenManager
{
    public void SetCapacity(int tweens, int sequences)
    {
    }

    internal void Update(float scaledDelta)
    {
    }
}
