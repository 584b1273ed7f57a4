namespace Waystation.Game.Autoplay;

// How autoplay's doings run over frames without making garbage: each is a state machine kept for the whole game.
public sealed partial class AutoPlayer
{
    /// <summary>
    /// One thing autoplay does over several frames. <see cref="Next"/> plays this frame's part and answers whether
    /// the act goes on next frame. An act run as part of another (a walk inside an escort) is started and stepped in
    /// the parent's frame, and when it ends the parent carries on in that same frame, as a nested loop would.
    /// Each kind has one instance for the whole game, started afresh for each use: a new iterator and closure for
    /// every walk and wait would be garbage on every frame that begins one. No act ever runs inside another of its
    /// own kind, so one instance of each is enough.
    /// </summary>
    private abstract class Act(AutoPlayer player)
    {
        protected readonly AutoPlayer p = player;

        /// <summary>Where the act stands: 0 before its first frame, then a point of its own.</summary>
        protected int state;

        /// <summary>Plays this frame's part; true when there is more to do next frame.</summary>
        public abstract bool Next();

        /// <summary>One of the act's own conditions (to keep walking, to keep standing), by number.</summary>
        public virtual bool Holds(int which) => throw new InvalidOperationException($"{GetType().Name} has no condition {which}");

        /// <summary>Where a walk this act runs is headed; null when the goal went.</summary>
        public virtual System.Numerics.Vector3? WalkGoal() => null;

        /// <summary>Whether a walk this act runs has arrived, whatever the distance to the goal.</summary>
        public virtual bool WalkArrived() => false;
    }

    private sealed class WaitAct(AutoPlayer player) : Act(player)
    {
        private double seconds;
        private double until;

        public WaitAct Start(double s)
        {
            seconds = s;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            if (state == 0)
            {
                until = p.Now + seconds;
                state = 1;
            }
            return p.Now < until;
        }
    }

    private sealed class PressAct(AutoPlayer player) : Act(player)
    {
        private Engine.UI.Button button = null!;

        public PressAct Start(Engine.UI.Button b)
        {
            button = b;
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    if (p.finger.Down)
                    {
                        p.finger.Lift();
                        state = 1;
                        return true;
                    }
                    goto case 1;
                case 1:
                    if (!p.driver.Press(button)) return false;
                    p.wait.Start(Tap);
                    state = 2;
                    goto case 2;
                case 2:
                    if (p.wait.Next()) return true;
                    p.finger.Lift();
                    state = 3;
                    return true;
                default:
                    return false;
            }
        }
    }

    /// <summary>The whole game: judge, play the inn or ride, as the screen shows, one after another.</summary>
    private sealed class MainAct(AutoPlayer player) : Act(player)
    {
        private Act child = null!;

        public override bool Next()
        {
            if (state == 1)
            {
                if (child.Next()) return true;
                state = 0;
                return true;
            }
            if (p.Player is null)
            {
                p.Activity = "waiting for the game";
                return true;
            }
            child = p.Scanner is { BookOpen: true } ? p.judge.Start()
                : p.InFacility ? (p.Guided ? p.followGuidance.Start() : p.facility.Start())
                : p.Guided ? p.rideGuided.Start() : p.runner.Start();
            state = 1;
            return Next();
        }
    }

    private WaitAct Pause() => wait.Start(React + jitter.NextDouble() * 0.2);

    // Activity texts made of a fixed start and a name, kept so that starting an act again makes no new string.
    private readonly Dictionary<(string, string), string> phrases = [];

    private string Phrase(string start, string? name)
    {
        name ??= "";
        if (!phrases.TryGetValue((start, name), out var text)) phrases[(start, name)] = text = start + name;
        return text;
    }
}
