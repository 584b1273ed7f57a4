using System.Numerics;
using System.Reflection;
using Waystation.Engine.Hosting;
using Waystation.Engine.Rendering;
using Waystation.Engine.Scene;
using Waystation.Engine.Tweening;
using Waystation.Engine.UI;

namespace Waystation.Engine.Tests.Scene;

/// <summary>Copies of kept templates, destroyed and made over as new: a second life must start as a new copy's first.</summary>
public sealed class KeptCopiesTests
{
    /// <summary>A template of one kind of component: given designer data on a root and a child, then used in every way its API allows.</summary>
    private sealed record Kind(string Name, Func<Component> Make, Action<Component> Use);

    private static readonly Kind[] Kinds =
    [
        new("rect", () => new RectTransform { anchorMin = new(0, 1), sizeDelta = new(44, 44), pivot = new(0.2f, 0.7f) }, c =>
        {
            var r = (RectTransform)c;
            r.ApplyLayoutRemembered(new UIRect(new Vector2(3, 4), new Vector2(300, 200)), remembers: true);
            r.ApplyLayout(new UIRect(new Vector2(9, 9), new Vector2(90, 60)));
            (r.anchoredPosition, r.sizeDelta, r.anchorMax) = (new(5, 6), new(7, 8), new(1, 1));
        }),
        new("image", () => new Image { color = new Color(1, 0.5f, 0, 1), raycastTarget = false, fillAmount = 0.8f }, c =>
        {
            var i = (Image)c;
            (i.FillAmount, i.type, i.fillOrigin, i.fillClockwise, i.color) = (0.1f, ImageType.Filled, 2, false, Color.White);
            i.Enabled = false;
        }),
        new("text", () => new Text { text = "12", fontSize = 20 }, c =>
        {
            var t = (Text)c;
            (t.text, t.fontSize, t.richText, t.raycastTarget, t.alignment) = ("<color=#FF0000>999</color>", 40, false, true, TextAlignment.LowerLeft);
        }),
        new("mesh", () => new MeshRenderer { mesh = PrimitiveMesh.Sphere, size = new(0.3f, 0.3f, 0.2f) }, c =>
        {
            var m = (MeshRenderer)c;
            (m.offset, m.castShadow, m.mesh) = (Vector3.One, false, PrimitiveMesh.Cone);
        }),
        new("behaviour", () => new Counter { step = 2 }, c =>
        {
            var k = (Counter)c;
            k.step = 5;
            k.Enabled = false;
            k.Enabled = true;
        }),
    ];

    /// <summary>A behaviour with a life of its own: what it counted in one life must not show in the next.</summary>
    private sealed class Counter : Behaviour
    {
        public int step;
        private int created, enabled, started, frames, disabled;
        private Tween pulse;

        protected override void OnCreate() => created++;

        protected override void OnEnable() => enabled++;

        protected override void OnFirstActive()
        {
            started++;
            pulse = World.Tweens.Delay(0.5f, static () => { });
        }

        protected override void OnFrame() => frames += step;

        protected override void OnDisable() => disabled++;

        protected override bool RemakeAsNew(bool dryRun)
        {
            if (!dryRun) (created, enabled, started, frames, disabled, pulse) = (0, 0, 0, 0, 0, default);
            return true;
        }
    }

    public static TheoryData<string> KindNames => [.. Kinds.Select(k => k.Name)];

    private static Kind KindOf(string name) => Kinds.Single(k => k.Name == name);

    private static SceneObject Template(Kind kind)
    {
        var t = new SceneObject("Coin") { Tag = "Loot" };
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalScale = new Vector3(2, 2, 2);
        t.AddComponent(kind.Make());
        var child = new SceneObject("Shine");
        child.SetParent(t, keepWorld: false);
        child.SetActive(false);
        child.AddComponent(kind.Make());
        return t;
    }

    private static (HeadlessHost Host, SceneObject Holder, SceneObject Template) Build(Kind kind)
    {
        var host = new HeadlessHost();
        var holder = host.Scene.CreateObject("Holder");
        var template = Template(kind);
        host.Scene.KeepCopiesOf(template);
        return (host, holder, template);
    }

    [Theory]
    [MemberData(nameof(KindNames))]
    public void A_copy_used_destroyed_and_made_over_is_field_by_field_a_new_copy(string name)
    {
        var kind = KindOf(name);
        var (host, holder, template) = Build(kind);
        var scene = host.Scene;
        var first = scene.Instantiate(template, holder);
        host.RunFrames(2);

        // A life: moved, renamed, switched, re-tagged, its components used, then gone.
        first.Position = new Vector3(9, 8, 7);
        first.LocalRotation = Quaternion.CreateFromYawPitchRoll(1, 0.5f, 0.2f);
        (first.Name, first.Tag) = ("Spent", "Used");
        first.GetChild(0).SetActive(true);
        first.GetChild(0).LocalPosition = Vector3.One;
        _ = first.GetChild(0).Position;
        kind.Use(first.Components[0]);
        kind.Use(first.GetChild(0).Components[0]);
        host.RunFrames(2);
        scene.CreateObject("Since", holder);
        scene.Destroy(first);
        host.RunFrames(3);

        long returned = scene.HierarchyVersion;
        var again = scene.Instantiate(template, holder);
        var fresh = scene.Instantiate(template, holder);
        Assert.Same(first, again);
        Assert.NotSame(again, fresh);
        Assert.Equal(1, scene.CopiesMadeOver);
        // Each joined where a new copy joins: after the others.
        Assert.Equal(["Since", "Coin", "Coin"], holder.Children.Select(c => c.Name));

        AssertSameAsNew(again, fresh, holder, returned);
        host.RunFrames(2);
        AssertSameAsNew(again, fresh, holder, returned);
    }

    [Theory]
    // Made over no sooner than the second frame after the one it went in: a frame whose tween pass may have come
    // before it went, and the next, whose pass sees it gone and ends the tweens still aimed at it.
    [InlineData("gone a frame ago", 2)]
    // A delayed destruction still waiting for it would take the next copy with it.
    [InlineData("destruction waiting", 3)]
    // A component added in its life: it is no longer the template's shape.
    [InlineData("reshaped", 3)]
    public void A_copy_is_not_made_over_too_soon_nor_when_something_still_waits_for_it_or_it_changed_shape(string why, int framesGone)
    {
        var (host, holder, template) = Build(Kinds[0]);
        var scene = host.Scene;
        var copy = scene.Instantiate(template, holder);
        if (why == "destruction waiting") scene.Destroy(copy.GetChild(0), 5f);
        if (why == "reshaped") copy.GetChild(0).AddComponent(new Image());
        scene.Destroy(copy);
        host.RunFrames(framesGone);

        var next = scene.Instantiate(template, holder);
        Assert.NotSame(copy, next);
        Assert.Equal(0, scene.CopiesMadeOver);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void A_template_gone_with_its_level_lets_its_resting_copies_go_when_the_next_level_names_its_own()
    {
        var host = new HeadlessHost();
        var scene = host.Scene;
        SceneObject Level()
        {
            var level = scene.CreateObject("Level");
            // A template that lives in the level, as a level's own pieces do.
            var template = scene.CreateObject("Brush", level);
            template.AddComponent(Kinds[3].Make());
            template.SetActive(false);
            scene.KeepCopiesOf(template);
            for (int i = 0; i < 3; i++) scene.Destroy(scene.Instantiate(template, level));
            host.RunFrames(1);
            return level;
        }

        var first = Level();
        Assert.Equal(3, scene.CopiesResting);
        scene.Destroy(first);
        host.RunFrames(1);
        Level();
        Assert.Equal(3, scene.CopiesResting);
    }

    private sealed class Plain : Behaviour;

    [Fact]
    public void A_template_with_a_kind_that_cannot_be_made_over_is_refused_by_name()
    {
        var host = new HeadlessHost();
        var t = Template(Kinds[1]);
        t.GetChild(0).AddComponent(new Plain());
        var e = Assert.Throws<InvalidOperationException>(() => host.Scene.KeepCopiesOf(t));
        Assert.Equal("Copies of 'Coin' cannot be kept: its Plain on 'Shine' cannot be made over as new.", e.Message);
    }

    /// <summary>Every field of every object and component of the two trees, public or private, base classes included.</summary>
    private static void AssertSameAsNew(SceneObject made, SceneObject fresh, SceneObject holder, long returned)
    {
        var pairs = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Pair(made, fresh, pairs);
        foreach (var (a, b) in pairs) CompareFields(a, b, pairs, holder, returned);
    }

    private static void Pair(SceneObject a, SceneObject b, Dictionary<object, object> pairs)
    {
        pairs[a] = b;
        Assert.Equal(b.Components.Count, a.Components.Count);
        for (int i = 0; i < a.Components.Count; i++) pairs[a.Components[i]] = b.Components[i];
        Assert.Equal(b.ChildCount, a.ChildCount);
        for (int i = 0; i < a.ChildCount; i++) Pair(a.GetChild(i), b.GetChild(i), pairs);
    }

    private static void CompareFields(object a, object b, Dictionary<object, object> pairs, SceneObject holder, long returned)
    {
        Assert.Equal(b.GetType(), a.GetType());
        for (var t = a.GetType(); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                object? x = f.GetValue(a), y = f.GetValue(b);
                string where = $"{t.Name}.{f.Name} of {a}";
                if (t == typeof(SceneObject) && f.Name is "<SubtreeVersion>k__BackingField" or "activeVersion")
                {
                    // Stamps of when the tree changed or the activity was worked out: the two copies came in at
                    // different moments, so a stamp can only be asked to be as a new copy's is, or newer than
                    // anything the first life stamped.
                    Assert.True(Equals(x, y) || ((long)x! > returned && (long)y! > returned), $"{where}: {x} made over, {y} new, returned at {returned}");
                    continue;
                }
                switch (x)
                {
                    case null:
                        Assert.True(y is null, where);
                        break;
                    case SceneObject or Component when pairs.TryGetValue(x, out var counterpart):
                        Assert.True(ReferenceEquals(counterpart, y), where);
                        break;
                    case System.Collections.IList list when y is System.Collections.IList other:
                        Assert.True(list.Count == other.Count, where);
                        for (int i = 0; i < list.Count; i++)
                            Assert.True(ReferenceEquals(list[i] is { } item && pairs.TryGetValue(item, out var c) ? c : list[i], other[i]), where);
                        break;
                    case Tween tween:
                        // Two copies each start tweens of their own: the handles differ, what they say of them must not.
                        var twin = (Tween)y!;
                        Assert.True((tween.IsAlive, tween.IsPlaying, tween.IsComplete) == (twin.IsAlive, twin.IsPlaying, twin.IsComplete), where);
                        break;
                    case ValueType or string:
                        Assert.True(Equals(x, y), $"{where}: {x} made over, {y} new");
                        break;
                    default:
                        // Outside both trees (their parent, the scene, a template): the very same object.
                        Assert.True(ReferenceEquals(x, y) || ReferenceEquals(x, holder), where);
                        break;
                }
            }
        }
    }
}
