using System.Numerics;
using Waystation.Engine.Input;
using Waystation.Engine.Physics;
using Waystation.Engine.Platform;
using Waystation.Engine.Rendering;
using Waystation.Engine.Storage;
using Waystation.Engine.Tweening;

namespace Waystation.Engine.Scene;

/// <summary>
/// A live scene: the object tree, its services and the frame loop. One frame runs, in this order:
/// input is sampled; pending first-active steps; the physics steps (each behaviour's physics step,
/// then trigger events) for every 0.02 s of scaled time; frame steps; due delayed invocations and
/// the tween pass; after-frame steps; destruction of the objects marked during the frame.
/// Pending first-active steps also run before every later pass.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<SceneObject> destroyQueue = [];
    private double physicsAccumulator;
    private Camera? mainCamera;

    public Scene(SceneServices? services = null)
    {
        services ??= new SceneServices();
        Input = services.Input ?? new ScriptedInput();
        Random = services.Random ?? new RandomSource(0);
        Log = services.Log ?? new Log();
        Platform = services.Platform ?? new PlatformServices();
        Prefs = services.Prefs ?? new PreferenceStore();
        Data = services.Data ?? DataFolder.InTemporaryFolder(Log);
        ScreenWidth = services.ScreenWidth;
        ScreenHeight = services.ScreenHeight;
        Lifecycle = new Lifecycle(this);
        Tweens = new TweenManager(Time, Log);
        Physics = new PhysicsWorld(this);
    }

    public GameTime Time { get; } = new();

    public IInput Input { get; set; }

    public RandomSource Random { get; }

    public Log Log { get; }

    public PlatformServices Platform { get; }

    public PreferenceStore Prefs { get; }

    /// <summary>The per-user data folder for JSON records.</summary>
    public DataFolder Data { get; }

    public PhysicsWorld Physics { get; }

    /// <summary>The scene's tweens, stamped with its game time.</summary>
    public TweenManager Tweens { get; }

    /// <summary>Size of the screen or window in pixels.</summary>
    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public ReadOnlyView<SceneObject> Roots => new(roots);

    internal List<SceneObject> RootList => roots;

    internal Lifecycle Lifecycle { get; }

    internal Timers Timers { get; } = new();

    /// <summary>Delayed invocations and delayed destructions still waiting.</summary>
    public int PendingTimers => Timers.Count;

    /// <summary>Called whenever objects or components are added, removed or re-ordered.</summary>
    internal void MarkHierarchyChanged()
    {
        Lifecycle.MarkOrderDirty();
        mainCamera = null;
        HierarchyVersion++;
    }

    /// <summary>Grows with every change of the tree; renderers use it to know when to gather again.</summary>
    public long HierarchyVersion { get; private set; }

    // ---- building the tree ----

    /// <summary>Creates an empty object at the top level or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is null) Add(o);
        else
        {
            if (parent.Scene != this) throw new InvalidOperationException($"'{parent.Name}' is not in this scene.");
            o.SetParentRaw(parent);
            parent.ChildList.Add(o);
            Adopt(o);
        }
        return o;
    }

    /// <summary>Adds a tree built outside any scene at the top level; its behaviours are created in execution order.</summary>
    public void Add(SceneObject root, SceneObject? parent = null)
    {
        if (root.Scene is not null) throw new InvalidOperationException($"'{root.Name}' already belongs to a scene.");
        if (root.Parent is not null) throw new InvalidOperationException($"'{root.Name}' is not the root of its tree.");
        if (parent is null) roots.Add(root);
        else
        {
            if (parent.Scene != this) throw new InvalidOperationException($"'{parent.Name}' is not in this scene.");
            root.SetParentRaw(parent);
            parent.ChildList.Add(root);
        }
        Adopt(root);
    }

    /// <summary>
    /// Adds several trees at the top level at once, as a scene file does: every object is in place before
    /// the first creation step runs, and creation steps run in execution order across all of them.
    /// </summary>
    public void AddAll(IReadOnlyList<SceneObject> newRoots)
    {
        foreach (var root in newRoots)
        {
            if (root.Scene is not null) throw new InvalidOperationException($"'{root.Name}' already belongs to a scene.");
            if (root.Parent is not null) throw new InvalidOperationException($"'{root.Name}' is not the root of its tree.");
        }
        foreach (var root in newRoots)
        {
            roots.Add(root);
            SetScene(root);
            root.InvalidateTransformForced();
        }
        MarkHierarchyChanged();
        foreach (var root in newRoots) EnterComponents(root);
        Lifecycle.RefreshTrees(newRoots);
    }

    private void Adopt(SceneObject root)
    {
        SetScene(root);
        root.InvalidateTransformForced();
        MarkHierarchyChanged();
        EnterComponents(root);
        Lifecycle.RefreshTree(root);
    }

    private void SetScene(SceneObject o)
    {
        o.Scene = this;
        foreach (var c in o.ChildList) SetScene(c);
    }

    private void EnterComponents(SceneObject o)
    {
        foreach (var c in o.ComponentList) c.OnSceneEnter(this);
        foreach (var child in o.ChildList) EnterComponents(child);
    }

    /// <summary>Copies a template (or any tree) into this scene, under <paramref name="parent"/> or at the top level.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) =>
        Instantiate(template, parent, null, null);

    /// <summary>Copies a template placed at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Instantiate(template, parent, position, rotation);

    private SceneObject Instantiate(SceneObject template, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Template '{template.Name}' no longer exists.");
        var copy = Instantiation.CopyTree(template);
        if (parent is null) roots.Add(copy);
        else
        {
            if (parent.Scene != this) throw new InvalidOperationException($"'{parent.Name}' is not in this scene.");
            copy.SetParentRaw(parent);
            parent.ChildList.Add(copy);
        }
        SetScene(copy);
        copy.InvalidateTransformForced();
        if (position is { } p) copy.Position = p;
        if (rotation is { } r) copy.Rotation = r;
        MarkHierarchyChanged();
        EnterComponents(copy);
        Lifecycle.RefreshTree(copy);
        return copy;
    }

    /// <summary>Finds an object by its absolute path from the top level, for example "HUD/Canvas/Coin".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var r in roots)
        {
            if (r.Name != first || r.IsDestroyed) continue;
            if (slash < 0) return r;
            var found = r.Find(path[(slash + 1)..]);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first active object with this name anywhere in the tree, in hierarchy order.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var r in roots)
        {
            var f = FindByName(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    private static SceneObject? FindByName(SceneObject o, string name)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.ChildList)
        {
            var f = FindByName(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Calls <paramref name="visit"/> for every object of the tree, in hierarchy order.</summary>
    public void ForEachObject(Action<SceneObject> visit)
    {
        foreach (var r in roots.ToArray()) Visit(r, visit);
    }

    private static void Visit(SceneObject o, Action<SceneObject> visit)
    {
        visit(o);
        foreach (var c in o.ChildList) Visit(c, visit);
    }

    /// <summary>The scene's main camera: the first live camera marked main, else the first live camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            if (mainCamera is { IsActiveAndEnabled: true }) return mainCamera;
            mainCamera = null;
            Camera? any = null;
            foreach (var r in roots)
            {
                FindCamera(r, ref any);
                if (mainCamera is not null) return mainCamera;
            }
            return mainCamera = any;
        }
    }

    private void FindCamera(SceneObject o, ref Camera? any)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var c in o.ComponentList)
        {
            if (c is Camera cam && cam.Enabled && !cam.IsDestroyed)
            {
                if (cam.isMain) { mainCamera = cam; return; }
                any ??= cam;
            }
        }
        foreach (var child in o.ChildList)
        {
            FindCamera(child, ref any);
            if (mainCamera is not null) return;
        }
    }

    // ---- destruction ----

    /// <summary>Destroys the object and its subtree at the end of this frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.IsMarkedForDestruction) return;
        if (obj.Scene != this) throw new InvalidOperationException($"'{obj.Name}' is not in this scene.");
        obj.IsMarkedForDestruction = true;
        destroyQueue.Add(obj);
    }

    /// <summary>Destroys the object after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds <= 0) Destroy(obj);
        else Timers.ScheduleDestroy(obj, delaySeconds);
    }

    private void DestroyMarked()
    {
        // Objects marked while destroying (an OnDestroy that destroys another) are handled in the same pass.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var o = destroyQueue[i];
            if (!o.IsDestroyed) DestroyNow(o);
        }
        destroyQueue.Clear();
    }

    private void DestroyNow(SceneObject o)
    {
        RetireTree(o);
        o.DetachRaw();
        MarkTree(o);
        MarkHierarchyChanged();
    }

    private void RetireTree(SceneObject o)
    {
        foreach (var c in o.ComponentList.ToArray())
            if (!c.IsDestroyed) Lifecycle.Retire(c);
        foreach (var child in o.ChildList.ToArray()) RetireTree(child);
    }

    private static void MarkTree(SceneObject o)
    {
        o.MarkDestroyed();
        foreach (var c in o.ChildList) MarkTree(c);
    }

    // ---- the frame loop ----

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (capped at a third of a second).</summary>
    public void RunFrame(float frameSeconds)
    {
        float unscaled = Math.Clamp(frameSeconds, 0f, GameTime.MaxFrame);
        float scaled = unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.FrameDeltaTime = scaled;
        Time.UnscaledNow += unscaled;
        Time.Now += scaled;
        Timers.Now = Time.Now;

        // 1. Input.
        Input.Sample();

        // 2. First-active steps of everything that became active since the last frame.
        Lifecycle.RunPendingStarts();

        // 3. Physics steps.
        physicsAccumulator += scaled;
        while (physicsAccumulator >= GameTime.PhysicsStep - 1e-7)
        {
            physicsAccumulator -= GameTime.PhysicsStep;
            RunPhysicsStep();
        }

        // 4. Frame steps.
        Time.DeltaTime = scaled;
        Lifecycle.RunPendingStarts();
        RunPass(Pass.Frame);

        // 5. Delayed invocations, then tweens.
        Timers.RunDue(this);
        Tweens.Update(scaled);

        // 6. After-frame steps.
        Time.DeltaTime = scaled;
        Lifecycle.RunPendingStarts();
        RunPass(Pass.AfterFrame);

        // 7. Destruction.
        DestroyMarked();

        // Unscaled, so changes made while the game is paused reach the disk too.
        Prefs.Tick(Time.UnscaledNow);
    }

    private void RunPhysicsStep()
    {
        Time.InPhysicsStep = true;
        Time.DeltaTime = GameTime.PhysicsStep;
        Time.PhysicsNow += GameTime.PhysicsStep;
        Time.PhysicsStepCount++;
        Lifecycle.RunPendingStarts();
        RunPass(Pass.Physics);
        Physics.Step();
        Time.InPhysicsStep = false;
    }

    /// <summary>The immediate-mode GUI pass: drawn by the desktop after the scene.</summary>
    public void RunGuiPass() => RunPass(Pass.Gui);

    /// <summary>The debug-drawing pass of the development tools.</summary>
    public void RunDebugDrawPass() => RunPass(Pass.DebugDraw);

    private enum Pass
    {
        Physics,
        Frame,
        AfterFrame,
        Gui,
        DebugDraw,
    }

    private void RunPass(Pass pass)
    {
        var items = Lifecycle.Snapshot(out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                var b = items[i];
                // A behaviour disabled, destroyed or not yet started by an earlier one in this pass is skipped.
                if (!b.Live || !b.Started || b.IsDestroyed) continue;
                switch (pass)
                {
                    case Pass.Physics: b.CallPhysicsStep(); break;
                    case Pass.Frame: b.CallFrame(); break;
                    case Pass.AfterFrame: b.CallAfterFrame(); break;
                    case Pass.Gui: b.CallGui(); break;
                    case Pass.DebugDraw: b.CallDebugDraw(); break;
                }
            }
        }
        finally
        {
            Lifecycle.ReleaseSnapshot(count);
        }
    }
}

/// <summary>What a scene is built with; anything left unset gets a headless default.</summary>
public sealed class SceneServices
{
    public IInput? Input { get; init; }
    public RandomSource? Random { get; init; }
    public Log? Log { get; init; }
    public PlatformServices? Platform { get; init; }
    public PreferenceStore? Prefs { get; init; }
    public DataFolder? Data { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
}
