using System.Numerics;
using Waystation.Engine.Physics;
using Waystation.Engine.Scene;
using Waystation.Engine.UI;
using Waystation.Game.Economy;
using Waystation.Game.People;
using Waystation.Game.Scanner;

namespace Waystation.Game.Tutorial;

/// <summary>The arrow on the screen: which guide shows it, what it points at and where that stands, its hint, and whether its pointer shows.</summary>
public readonly record struct GuideArrow(string Guide, SceneObject Target, Vector3 At, string Hint, bool Pointer);

/// <summary>A button lit for the player to press: its caption and the screen point a press lands on (bottom-left origin).</summary>
public readonly record struct LitButton(string Text, Button Button, Vector2 Screen);

/// <summary>
/// What the screen's guidance shows now, and nothing the screen does not: the one arrow that shows with its
/// hint, and the buttons that are lit for pressing (the start control, the book's answers once they have popped
/// up, the upgrades the coins cover while the shop is open). The dump's tutorial section and the guided player
/// read it alike. The guides and controls are found once and again only when the tree has changed.
/// </summary>
public sealed class Guidance(Scene scene)
{
    public Scene Scene => scene;

    private long version = -1;
    private readonly List<Behaviour> guides = [];
    private readonly List<StartControl> starts = [];
    private readonly List<BookControl> books = [];

    private void Gather()
    {
        if (version == scene.HierarchyVersion) return;
        version = scene.HierarchyVersion;
        guides.Clear();
        starts.Clear();
        books.Clear();
        foreach (var root in scene.Roots) Visit(root);
    }

    // One walk of the tree for all three kinds; inactive objects too, since every use checks activity itself.
    private void Visit(SceneObject o)
    {
        if (o.IsDestroyed) return;
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case Guaid or AddGuid or RuleGuide: guides.Add((Behaviour)c); break;
                case StartControl s: starts.Add(s); break;
                case BookControl b: books.Add(b); break;
            }
        }
        for (int i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i));
    }

    /// <summary>The arrow that shows, if one does (the first guide's before the second's, before the rules').</summary>
    public GuideArrow? Arrow()
    {
        Gather();
        GuideArrow? found = null;
        int rank = int.MaxValue;
        foreach (var g in guides)
        {
            if (!g.Exists() || !GuideAim.Shown(g.Owner)) continue;
            var (name, order, target) = g switch
            {
                Guaid first => ("first", 0, first.Target),
                AddGuid second => ("second", 1, second.Target),
                RuleGuide rules => ("rules", 2, rules.Target),
                _ => ("", int.MaxValue, null),
            };
            if (target is null || order >= rank) continue;
            rank = order;
            bool pointer = GuideAim.Pointer(g.Owner) is { } p && p.ActiveInHierarchy;
            found = new GuideArrow(name, target, Leads(target), GuideAim.HintOf(g.Owner), pointer);
        }
        return found;
    }

    /// <summary>
    /// Where an arrow at <paramref name="target"/> leads the player: the middle of the trigger volume that takes
    /// the player there, the target's own or its parent's (a bed's marks float over the bed, and the player is
    /// taken in on its pad), else the target itself.
    /// </summary>
    public static Vector3 Leads(SceneObject target)
    {
        foreach (var o in (ReadOnlySpan<SceneObject?>)[target, target.Parent])
        {
            if (o is null) continue;
            foreach (var c in o.Components)
                if (c is Collider { isTrigger: true, Enabled: true } volume) return o.TransformPoint(volume.center);
        }
        return target.Position;
    }

    /// <summary>The buttons lit for pressing now, in screen order of the controls: start, the book's answers, the shop's rows.</summary>
    public void Buttons(List<LitButton> into)
    {
        Gather();
        into.Clear();
        foreach (var s in starts)
            if (s.Exists() && !s.Started) Add(into, s.button);
        foreach (var b in books)
        {
            // The answers count once they have popped up to full size: a press on a growing button is a guess.
            if (!b.Exists() || !b.Owner.ActiveInHierarchy) continue;
            foreach (var answer in (ReadOnlySpan<Button?>)[b.YesButton, b.NoButton])
                if (answer is not null && answer.Exists() && answer.Owner.LocalScale.X >= BookControl.ButtonScale - 1e-3f) Add(into, answer);
        }
        if (LevelUpUI.ins is { } shop && shop.Exists())
            foreach (var row in shop.btnsList) Add(into, row);
    }

    private void Add(List<LitButton> into, Button? button)
    {
        if (button is null || !button.Exists() || !button.Owner.ActiveInHierarchy || !button.IsInteractable) return;
        if (!QueueCommands.TryScreenPoint(scene, button, out var at)) return;
        if (at.X < 0 || at.Y < 0 || at.X > scene.ScreenWidth || at.Y > scene.ScreenHeight) return;
        string text = button.Owner.GetComponentInChildren<Text>() is { } caption ? caption.text : "";
        into.Add(new LitButton(text, button, at));
    }
}
