using Waystation.Engine.Scene;

namespace Waystation.Game.Player;

/// <summary>A walker that goes round its stops, resting a while at each before it sets off for the next.</summary>
public sealed class Porter : AINormal
{
    public List<SceneObject> stops = [];

    /// <summary>Seconds of rest at each stop.</summary>
    public float restSeconds = 3f;

    private int next;
    private double leaveAt = -1;

    protected override void OnFirstActive() => GoOn();

    public override void Arrived()
    {
        if (leaveAt < 0) leaveAt = Time.Now + restSeconds;
        else if (Time.Now >= leaveAt) GoOn();
    }

    private void GoOn()
    {
        leaveAt = -1;
        for (int tries = 0; tries < stops.Count; tries++)
        {
            var stop = stops[next];
            next = (next + 1) % stops.Count;
            if (!stop.Exists()) continue;
            SetTarPos(stop.Position);
            return;
        }
    }
}
