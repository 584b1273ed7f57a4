using Waystation.Game.Tutorial;

namespace Waystation.Game.Autoplay;

/// <summary>
/// The guided mode: a player who has not read the rules and does only what the screen's guidance shows. On the
/// road it presses the lit start control and otherwise rides (the scanner finds each guest by itself), reads the
/// book and answers by the rule printed on it. In the inn it walks where the arrow points and stands there until
/// the arrow points elsewhere, and presses the buttons that are lit; with no arrow it waits. Where it waits for
/// good, the guidance is missing something.
/// </summary>
public sealed partial class AutoPlayer
{
    /// <summary>How long it stands at the arrow's target before looking again.</summary>
    public const double StandAtTarget = 2;

    private readonly Guidance guidance;
    private readonly List<LitButton> lit = [];

    /// <summary>Whether it plays as a new player led by the guidance alone.</summary>
    public bool Guided { get; }

    private sealed class RideGuidedAct(AutoPlayer player) : Act(player)
    {
        public RideGuidedAct Start()
        {
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    p.guidance.Buttons(p.lit);
                    if (p.lit.Count == 0)
                    {
                        p.Activity = "riding";
                        p.finger.Lift();
                        state = 9;
                        return true;
                    }
                    p.Activity = p.Phrase("pressing ", p.lit[0].Text);
                    p.Pause();
                    state = 1;
                    goto case 1;
                case 1:
                    if (p.wait.Next()) return true;
                    p.press.Start(p.lit[0].Button);
                    state = 2;
                    goto case 2;
                case 2:
                    if (p.press.Next()) return true;
                    p.wait.Start(0.5);
                    state = 3;
                    goto case 3;
                case 3:
                    return p.wait.Next();
                default:
                    return false;
            }
        }
    }

    private sealed class FollowGuidanceAct(AutoPlayer player) : Act(player)
    {
        private Engine.Scene.SceneObject target = null!;
        private string hint = "";

        public FollowGuidanceAct Start()
        {
            state = 0;
            return this;
        }

        public override bool Next()
        {
            switch (state)
            {
                case 0:
                    p.guidance.Buttons(p.lit);
                    if (p.lit.Count > 0)
                    {
                        p.Activity = p.Phrase("pressing ", p.lit[0].Text);
                        p.Pause();
                        state = 1;
                        goto case 1;
                    }
                    if (p.guidance.Arrow() is not { } arrow)
                    {
                        p.Activity = "waiting for guidance";
                        p.finger.Lift();
                        p.wait.Start(0.5);
                        state = 3;
                        goto case 3;
                    }
                    p.Activity = p.Phrase("following the arrow: ", arrow.Hint);
                    target = arrow.Target;
                    hint = arrow.Hint;
                    p.walk.Start(this, 0.3f, 30);
                    state = 4;
                    goto case 4;
                case 1:
                    if (p.wait.Next()) return true;
                    p.press.Start(p.lit[0].Button);
                    state = 2;
                    goto case 2;
                case 2:
                    if (p.press.Next()) return true;
                    p.Pause();
                    state = 3;
                    goto case 3;
                case 3:
                    return p.wait.Next();
                case 4:
                    if (p.walk.Next()) return true;
                    // There, or as near as the floor lets it come: it stands still while the guidance asks for nothing new.
                    p.stand.Start(this, 0, p.lastWalkArrived || p.lastWalkFailed ? StandAtTarget : 0.2);
                    state = 5;
                    goto default;
                default:
                    return p.stand.Next();
            }
        }

        private bool Same() => p.guidance.Arrow() is { } now && now.Target == target && now.Hint == hint;

        public override System.Numerics.Vector3? WalkGoal() => Same() && p.guidance.Arrow() is { } now ? now.At : null;

        public override bool Holds(int which) => Same();
    }
}
