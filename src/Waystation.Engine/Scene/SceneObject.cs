using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Waystation.Engine.Mathematics;

namespace Waystation.Engine.Scene;

/// <summary>
/// A node of the scene tree: a name, a tag, an active flag, a transform and attached components.
/// Children keep fixed indices; re-parenting makes an object the last child of its new parent.
/// An object outside any scene is part of a template.
/// </summary>
public sealed partial class SceneObject
{
    // Most objects of a model are leaves: they all share this empty list, which is never changed, and an object
    // gets a list of its own with its first child (see ChildListToAdd).
    private static readonly List<SceneObject> NoChildren = [];
    private List<SceneObject> children = NoChildren;
    private readonly List<Component> components = [];
    private SceneObject? parent;
    private bool activeSelf = true;

    public SceneObject(string name = "Object") => Name = name;

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>The scene this object lives in, or null for template objects.</summary>
    public Scene? Scene { get; internal set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Marked for destruction at the end of this frame (or later, after a delay).</summary>
    public bool IsMarkedForDestruction { get; internal set; }

    public SceneObject? Parent => parent;

    public int ChildCount => children.Count;

    public SceneObject GetChild(int index) => children[index];

    /// <summary>The children in index order. A struct view, so a foreach over it allocates nothing.</summary>
    public ReadOnlyView<SceneObject> Children => new(children);

    public ReadOnlyView<Component> Components => new(components);

    // ---- activity ----

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        // Asked many times a frame (every collider, solid and interface element) of objects whose activity
        // seldom changes: the answer holds until the scene's tree or an object's activity changes.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Scene is { } scene && activeVersion == scene.ActivityVersion && scene.Remembers(Memo.Activity) ? activeKnown : WorkOutActive();
    }

    private bool WorkOutActive()
    {
        bool active = !IsDestroyed;
        for (var o = this; active && o is not null; o = o.parent)
            if (!o.activeSelf) active = false;
        if (Scene is { } s)
        {
            activeVersion = s.ActivityVersion;
            activeKnown = active;
        }
        return active;
    }

    /// <summary>
    /// The scene's hierarchy version as of the last change of the tree within this object's subtree (an object or
    /// component below it, or on it, added, removed, destroyed, moved or re-ordered): a cache of the subtree alone
    /// need not be rebuilt while it stays.
    /// </summary>
    public long SubtreeVersion { get; internal set; }

    // The activity last worked out, and the scene's activity version it holds for.
    private long activeVersion = -1;
    private bool activeKnown;

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        activeSelf = active;
        Scene?.Changed(this, SceneChange.Activity);
    }

    // ---- hierarchy ----

    /// <summary>The object's position among its parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get => Siblings?.IndexOf(this) ?? 0;
        set
        {
            var list = Siblings;
            if (list is null) return;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Scene?.Changed(this, SceneChange.Tree | SceneChange.Moved);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    private List<SceneObject>? Siblings => parent?.children ?? Scene?.RootList;

    /// <summary>
    /// Moves this object under <paramref name="newParent"/> (null: the top level of its scene) as the last child.
    /// With <paramref name="keepWorld"/> the world placement is kept; otherwise the local values are kept.
    /// </summary>
    public void SetParent(SceneObject? newParent, bool keepWorld = true)
    {
        if (newParent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{newParent!.Name}' lies inside '{Name}'.");
        if (newParent is not null && newParent.Scene != Scene)
            throw new InvalidOperationException("Objects cannot be re-parented across scenes or templates.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorld)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        Scene?.SubtreeLeaving(parent);
        if (parent is not null) parent.children.Remove(this);
        else Scene?.RootList.Remove(this);
        parent = newParent;
        if (newParent is not null) newParent.ChildListToAdd().Add(this);
        else Scene?.RootList.Add(this);

        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        InvalidateTransform();
        Scene?.Changed(this, SceneChange.Tree | SceneChange.Bodies | SceneChange.Moved | SceneChange.Activity);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;

    /// <summary>Detaches this object to the top level of its scene, keeping its world placement.</summary>
    public void DetachFromParent() => SetParent(null, keepWorld: true);

    /// <summary>Finds a descendant by a slash-separated path of child names, for example "Decor/Plant1".</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current.children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant with this name, depth first in hierarchy order.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in children)
        {
            if (c.Name == name) return c;
            var f = c.FindDescendant(name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The slash-separated names from the top level down to this object.</summary>
    public string Path => parent is null ? Name : parent.Path + "/" + Name;

    public bool IsChildOf(SceneObject ancestor)
    {
        for (var p = this; p is not null; p = p.parent)
            if (p == ancestor) return true;
        return false;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (with its designer data set) and returns it, typed.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    /// <summary>Attaches a component. In a live scene a behaviour on an active object is created and enabled at once.</summary>
    public Component AddComponent(Component component)
    {
        Attach(component);
        return component;
    }

    private void Attach(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' no longer exists.");
        component.Attach(this);
        components.Add(component);
        if (Scene is { } scene)
        {
            component.OnSceneEnter(scene);
            scene.Changed(component, SceneChange.Tree | SceneChange.Joined | BodiesIf(component));
        }
    }

    /// <summary>Removes a component at once: it gets no further steps or events.</summary>
    public void RemoveComponent(Component component)
    {
        if (!components.Contains(component)) return;
        Scene?.Lifecycle.Retire(component);
        components.Remove(component);
        component.MarkDestroyed();
        Scene?.Changed(component, SceneChange.Tree | BodiesIf(component));
    }

    private static SceneChange BodiesIf(Component component) => component is Physics.Body ? SceneChange.Bodies : SceneChange.None;

    public T? GetComponent<T>() where T : class
    {
        // For a sealed type the exact type test answers, and it is far cheaper than a general cast.
        if (SealedType<T>.Is)
        {
            foreach (var c in CollectionsMarshal.AsSpan(components))
                if (c.GetType() == typeof(T) && !c.IsDestroyed) return Unsafe.As<T>(c);
            return null;
        }
        foreach (var c in CollectionsMarshal.AsSpan(components))
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    private static class SealedType<T>
    {
        public static readonly bool Is = typeof(T).IsSealed && !typeof(T).IsInterface;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>The first component of type T on this object or a descendant, in hierarchy order (this object first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, in hierarchy order.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(results);
        foreach (var child in children)
            child.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy) GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The first component of type T on this object or an ancestor, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    // ---- engine internals ----

    internal List<SceneObject> ChildList => children;

    /// <summary>The list of children to add to, made with room for <paramref name="room"/> (or as lists grow) when the object had none.</summary>
    internal List<SceneObject> ChildListToAdd(int room = 0)
    {
        if (ReferenceEquals(children, NoChildren)) children = room > 0 ? new List<SceneObject>(room) : [];
        return children;
    }

    internal List<Component> ComponentList => components;

    internal void SetParentRaw(SceneObject? p) => parent = p;

    internal void SetActiveRaw(bool active) => activeSelf = active;

    /// <summary>Takes over what a copy takes of <paramref name="source"/> itself: its name, tag, active flag and local transform.</summary>
    internal void TakeFrom(SceneObject source)
    {
        Name = source.Name;
        Tag = source.Tag;
        SetActiveRaw(source.ActiveSelf);
        LocalPosition = source.LocalPosition;
        LocalRotation = source.LocalRotation;
        LocalScale = source.LocalScale;
    }

    /// <summary>Sets a destroyed object back as its constructor left it, out of any scene, for a kept copy made over as new.</summary>
    internal void Remake()
    {
        IsDestroyed = false;
        IsMarkedForDestruction = false;
        Scene = null;
        activeSelf = true;
        Tag = "Untagged";
        RemakeTransform();
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in components) c.MarkDestroyed();
    }

    internal void DetachRaw()
    {
        if (parent is not null) parent.children.Remove(this);
        else Scene?.RootList.Remove(this);
        parent = null;
    }

    public override string ToString() => Name;
}
