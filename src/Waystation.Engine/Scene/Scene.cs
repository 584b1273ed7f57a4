using System.Numerics;
using Waystation.Engine.Input;
using Waystation.Engine.Physics;
using Waystation.Engine.Platform;
using Waystation.Engine.Rendering;
using Waystation.Engine.Storage;
using Waystation.Engine.Tweening;

namespace Waystation.Engine.Scene;

/// <summary>
/// A live scene: the object tree, the frame loop and what the loop drives (the lifecycle of the behaviours,
/// delayed invocations, physics, tweens). Everything the scene is given from outside lives on
/// <see cref="Services"/>; the members <see cref="Input"/>, <see cref="Random"/>, <see cref="Log"/>,
/// <see cref="Platform"/>, <see cref="Prefs"/>, <see cref="Data"/> and the screen size forward to it.
/// <para>
/// One frame (<see cref="RunFrame"/>) runs these passes in order:
/// <list type="number">
/// <item>the clock advances and input is sampled;</item>
/// <item>first-active steps of everything that became active since the last frame;</item>
/// <item>one physics step for every 0.02 s of scaled time, each: first-active steps, the physics pass,
/// then trigger events;</item>
/// <item>first-active steps, then the frame pass;</item>
/// <item>due delayed invocations (and delayed destructions);</item>
/// <item>the tween pass;</item>
/// <item>first-active steps, then the after-frame pass;</item>
/// <item>destruction of the objects marked during the frame;</item>
/// <item>the preference store's timed flush.</item>
/// </list>
/// The GUI and debug-drawing passes run when the window draws (<see cref="RunGuiPass"/>, <see cref="RunDebugDrawPass"/>).
/// </para>
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];
    private readonly List<SceneObject> destroyQueue = [];
    private double physicsAccumulator;

    // The live scene's cameras (few), and the main camera worked out from them until one of them comes,
    // goes, is switched, changes its main mark or its activity, or cameras change places in the tree.
    private readonly List<Camera> cameras = [];

    /// <summary>The live cameras, in the order they joined.</summary>
    internal IReadOnlyList<Camera> LiveCameras => cameras;

    /// <summary>What the scene's cameras see, for skipping work no picture shows.</summary>
    public CameraViews Views => views ??= new CameraViews(this);

    private CameraViews? views;
    private Camera? mainCamera;
    private bool mainCameraKnown;
    private long mainCameraMarks;

    public Scene(SceneServices? services = null)
    {
        Services = services ?? new SceneServices();
        Services.Complete();
        Lifecycle = new Lifecycle(this);
        Tweens = new TweenManager(Time, Log);
        Physics = new PhysicsWorld(this);
    }

    /// <summary>What the scene is given from outside: input, random, log, platform, store, data folder, screen, text, drawing.</summary>
    public SceneServices Services { get; }

    public GameTime Time { get; } = new();

    public PhysicsWorld Physics { get; }

    /// <summary>The scene's tweens, stamped with its game time.</summary>
    public TweenManager Tweens { get; }

    public IInput Input { get => Services.Input; set => Services.Input = value; }

    public RandomSource Random => Services.Random;

    public Log Log => Services.Log;

    public PlatformServices Platform => Services.Platform;

    public PreferenceStore Prefs => Services.Prefs;

    /// <summary>The per-user data folder for JSON records.</summary>
    public DataFolder Data => Services.Data;

    /// <summary>Size of the screen or window in pixels.</summary>
    public int ScreenWidth { get => Services.ScreenWidth; set => Services.ScreenWidth = value; }

    public int ScreenHeight { get => Services.ScreenHeight; set => Services.ScreenHeight = value; }

    public ReadOnlyView<SceneObject> Roots => new(roots);

    internal List<SceneObject> RootList => roots;

    internal Lifecycle Lifecycle { get; }

    internal Timers Timers { get; } = new();

    /// <summary>Delayed invocations and delayed destructions still waiting.</summary>
    public int PendingTimers => Timers.Count;

    /// <summary>Grows with every change of the tree; renderers use it to know when to gather again.</summary>
    public long HierarchyVersion { get; private set; }

    /// <summary>
    /// Moves on whenever a rectangle's size or place is set through its properties: with the hierarchy version and the
    /// screen, what tells a canvas that its switched-off parts may need placing again.
    /// </summary>
    internal long LayoutVersion { get; private set; }

    internal void LayoutChanged() => LayoutVersion++;

    /// <summary>
    /// Grows whenever the body above a collider may have changed: a body attached or removed, or an object
    /// re-parented. Adding or destroying a tree leaves the ancestors of every other collider as they were.
    /// </summary>
    internal long BodiesVersion { get; private set; }

    /// <summary>
    /// Gives <paramref name="o"/> and every object above it the current hierarchy version as their subtree version:
    /// their subtrees hold the change. Called after the change for the place it went to, and before it for the place
    /// it leaves, which is out of reach afterwards.
    /// </summary>
    internal void StampSubtrees(SceneObject? o)
    {
        for (; o is not null; o = o.Parent) o.SubtreeVersion = HierarchyVersion;
    }

    /// <summary>A subtree is about to lose an object or a child (a move away, a destruction): its objects and those above are stamped anew.</summary>
    internal void SubtreeLeaving(SceneObject? from)
    {
        HierarchyVersion++;
        StampSubtrees(from);
    }

    /// <summary>
    /// Grows with every change of the tree or of an object's activity: what an object's
    /// <see cref="SceneObject.ActiveInHierarchy"/> is kept against.
    /// </summary>
    internal long ActivityVersion { get; private set; }

    /// <summary>The memos switched off on this scene; each answer is then worked out afresh, as a test's oracle.</summary>
    internal Memo MemosOff { get; set; }

    /// <summary>Whether the memo is on (the default).</summary>
    internal bool Remembers(Memo memo) => (MemosOff & memo) == 0;

    // ---- the one producer of change signals ----

    /// <summary>The change of one subtree, after the tree already shows it.</summary>
    internal void Changed(SceneObject subtree, SceneChange what) => Changed(new ReadOnlySpan<SceneObject>(in subtree), null, what);

    /// <summary>The change of one component (attached, or switched on or off), after the tree already shows it.</summary>
    internal void Changed(Component component, SceneChange what) => Changed(default, component, what);

    /// <summary>
    /// The one call every way of changing the tree makes, once the tree shows the change: it fans out, in this
    /// order, to the versions (and the main camera they imply), the execution order, the cameras in a subtree
    /// whose activity changed, the lifecycle's catching up, and physics. Colliders that stopped reporting lose
    /// their overlaps at once, without a leave event, so that one coming back before the next physics step
    /// enters afresh.
    /// </summary>
    internal void Changed(ReadOnlySpan<SceneObject> trees, Component? component, SceneChange what)
    {
        if ((what & (SceneChange.Tree | SceneChange.Activity)) != 0) ActivityVersion++;
        if ((what & SceneChange.Tree) != 0)
        {
            if (cameras.Count > 1) mainCameraKnown = false;
            HierarchyVersion++;
            foreach (var root in trees) StampSubtrees(root);
            if (component is not null) StampSubtrees(component.Owner);
        }
        if ((what & SceneChange.Bodies) != 0) BodiesVersion++;
        if ((what & SceneChange.Cameras) != 0) mainCameraKnown = false;

        var behaviour = component as Behaviour;
        if ((what & SceneChange.Joined) != 0)
        {
            if (behaviour is not null) Lifecycle.OrderAdd(behaviour);
            foreach (var root in trees) Lifecycle.OrderAddTree(root);
        }
        if ((what & SceneChange.Moved) != 0)
            foreach (var root in trees) Lifecycle.OrderMoveTree(root);

        if ((what & SceneChange.Activity) != 0 && mainCameraKnown)
            foreach (var root in trees)
                if (AnyCameraIn(root)) { mainCameraKnown = false; break; }

        if ((what & (SceneChange.Joined | SceneChange.Activity)) != 0)
        {
            if (behaviour is not null) Lifecycle.Refresh(behaviour);
            if (!trees.IsEmpty) Lifecycle.RefreshTrees(trees);
        }
        if ((what & SceneChange.Activity) != 0) Physics.DropUnreportedPairs();
    }

    private bool AnyCameraIn(SceneObject subtree)
    {
        foreach (var cam in cameras)
            if (cam.Owner.IsChildOf(subtree)) return true;
        return false;
    }

    // ---- building the tree ----

    /// <summary>Creates an empty object at the top level or under <paramref name="parent"/>.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        Attach([o], parent);
        return o;
    }

    /// <summary>Adds a tree built outside any scene at the top level; its behaviours are created in execution order.</summary>
    public void Add(SceneObject root, SceneObject? parent = null) => Attach(new ReadOnlySpan<SceneObject>(in root), parent);

    /// <summary>
    /// Adds several trees at the top level at once, as a scene file does: every object is in place before
    /// the first creation step runs, and creation steps run in execution order across all of them.
    /// </summary>
    public void AddAll(IReadOnlyList<SceneObject> newRoots) => Attach(newRoots as SceneObject[] ?? [.. newRoots], null);

    /// <summary>Copies a template (or any tree) into this scene, under <paramref name="parent"/> or at the top level.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) =>
        Instantiate(template, parent, null, null);

    /// <summary>Copies a template placed at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null) =>
        Instantiate(template, parent, position, rotation);

    /// <summary>Trees copied into this scene so far (see <see cref="Instantiate(SceneObject, SceneObject?)"/>): what tells a frame that spawned from one that did not.</summary>
    public long CopiesMade { get; private set; }

    /// <summary>
    /// From now on, a destroyed copy of <paramref name="template"/> is kept and made over as new for a later copy of
    /// it, instead of a new tree being copied: for templates copied all game long whose copies nothing holds on to
    /// once they are gone. A made-over copy is, field by field, what a new copy would be, and it enters the scene as
    /// one does; it is made over only once it has been gone for a whole frame and no delayed destruction waits for it.
    /// </summary>
    /// <exception cref="InvalidOperationException">A component of the template's tree is of a kind that cannot be made over.</exception>
    public void KeepCopiesOf(SceneObject template) => (pool ??= new CopyPool()).Keep(template);

    private CopyPool? pool;

    /// <summary>Of <see cref="CopiesMade"/>, those that were kept copies made over as new (see <see cref="KeepCopiesOf"/>).</summary>
    public long CopiesMadeOver => pool?.MadeOver ?? 0;

    /// <summary>Destroyed copies waiting to be made over, of every kept template.</summary>
    internal int CopiesResting => pool?.RestingCount ?? 0;

    private SceneObject Instantiate(SceneObject template, SceneObject? parent, Vector3? position, Quaternion? rotation)
    {
        if (template.IsDestroyed) throw new InvalidOperationException($"Template '{template.Name}' no longer exists.");
        CopiesMade++;
        var copy = pool?.Take(template, Time.FrameCount, Timers) ?? Instantiation.CopyTree(template);
        pool?.Made(copy, template);
        Attach(new ReadOnlySpan<SceneObject>(in copy), parent, position, rotation);
        return copy;
    }

    /// <summary>
    /// The one attach routine: puts trees built outside any scene into this one (under <paramref name="parent"/>
    /// or at the top level), optionally placed, then their components enter the scene and their behaviours
    /// are brought up together in execution order.
    /// </summary>
    private void Attach(ReadOnlySpan<SceneObject> trees, SceneObject? parent, Vector3? position = null, Quaternion? rotation = null)
    {
        foreach (var root in trees)
        {
            if (root.Scene is not null) throw new InvalidOperationException($"'{root.Name}' already belongs to a scene.");
            if (root.Parent is not null) throw new InvalidOperationException($"'{root.Name}' is not the root of its tree.");
        }
        if (parent is not null && parent.Scene != this) throw new InvalidOperationException($"'{parent.Name}' is not in this scene.");
        foreach (var root in trees)
        {
            if (parent is null) roots.Add(root);
            else
            {
                root.SetParentRaw(parent);
                parent.ChildListToAdd().Add(root);
            }
            SetScene(root);
            root.InvalidateTransformForced();
            if (position is { } p) root.Position = p;
            if (rotation is { } r) root.Rotation = r;
        }
        foreach (var root in trees) EnterComponents(root);
        Changed(trees, null, SceneChange.Tree | SceneChange.Joined);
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

    /// <summary>Finds an object by its absolute path from the top level, for example "HUD/Canvas/Score".</summary>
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
            if (!mainCameraKnown || mainCameraMarks != MainMarks() || !Remembers(Memo.MainCamera))
            {
                mainCamera = ChooseMainCamera();
                mainCameraMarks = MainMarks();
                mainCameraKnown = true;
            }
            return mainCamera;
        }
    }

    internal void CameraEntered(Camera cam)
    {
        cameras.Add(cam);
        Changed(cam, SceneChange.Cameras);
    }

    internal void CameraLeft(Camera cam)
    {
        cameras.Remove(cam);
        Changed(cam, SceneChange.Cameras);
    }

    // The main marks are designer fields that game code may flip at any time, so they are compared on every ask.
    private long MainMarks()
    {
        long marks = cameras.Count;
        for (int i = 0; i < cameras.Count && i < 56; i++)
            if (cameras[i].isMain) marks |= 1L << (i + 8);
        return marks;
    }

    private Camera? ChooseMainCamera()
    {
        Camera? main = null, any = null;
        foreach (var cam in cameras)
        {
            if (!cam.Enabled || cam.IsDestroyed || !cam.Owner.ActiveInHierarchy) continue;
            if (any is null || CompareHierarchy(cam, any) < 0) any = cam;
            if (cam.isMain && (main is null || CompareHierarchy(cam, main) < 0)) main = cam;
        }
        return main ?? any;
    }

    /// <summary>The main camera found by walking the whole tree, as <see cref="MainCamera"/> must always answer.</summary>
    internal Camera? FindMainCameraInTree()
    {
        Camera? main = null, any = null;
        foreach (var r in roots)
        {
            FindCamera(r, ref main, ref any);
            if (main is not null) return main;
        }
        return any;
    }

    private static void FindCamera(SceneObject o, ref Camera? main, ref Camera? any)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        foreach (var c in o.ComponentList)
        {
            if (c is Camera cam && cam.Enabled && !cam.IsDestroyed)
            {
                if (cam.isMain) { main = cam; return; }
                any ??= cam;
            }
        }
        foreach (var child in o.ChildList)
        {
            FindCamera(child, ref main, ref any);
            if (main is not null) return;
        }
    }

    /// <summary>
    /// Which of two components of this scene's tree comes first in hierarchy order (an object's own
    /// components in attaching order, then its children's, depth first).
    /// </summary>
    internal int CompareHierarchy(Component a, Component b)
    {
        if (ReferenceEquals(a, b)) return 0;
        SceneObject oa = a.Owner, ob = b.Owner;
        if (oa == ob) return FirstOf(oa.ComponentList, a, b);
        int da = Depth(oa), db = Depth(ob);
        SceneObject x = oa, y = ob;
        for (; da > db; da--) x = x.Parent!;
        if (x == ob) return 1;
        for (; db > da; db--) y = y.Parent!;
        if (y == oa) return -1;
        while (x.Parent != y.Parent)
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return FirstOf(x.Parent?.ChildList ?? roots, x, y);
    }

    private static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private static int FirstOf<T>(List<T> list, T a, T b) where T : class
    {
        foreach (var item in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list))
        {
            if (ReferenceEquals(item, a)) return -1;
            if (ReferenceEquals(item, b)) return 1;
        }
        throw new InvalidOperationException("Hierarchy order asked of objects outside the scene tree.");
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
        SubtreeLeaving(o.Parent);
        o.DetachRaw();
        MarkTree(o);
        Changed(o, SceneChange.Tree);
        pool?.Gone(o, Time.FrameCount);
    }

    // The lists as they stood before their components were retired (a destroy step may change them), one stretch
    // for each object of the walk, kept from one destruction to the next so that retiring a tree copies into them.
    private readonly List<Component> retiringComponents = [];
    private readonly List<SceneObject> retiringChildren = [];

    private void RetireTree(SceneObject o)
    {
        int first = retiringComponents.Count;
        retiringComponents.AddRange(o.ComponentList);
        int end = retiringComponents.Count;
        for (int i = first; i < end; i++)
            if (retiringComponents[i] is { IsDestroyed: false } c) Lifecycle.Retire(c);
        retiringComponents.RemoveRange(first, end - first);
        first = retiringChildren.Count;
        retiringChildren.AddRange(o.ChildList);
        end = retiringChildren.Count;
        for (int i = first; i < end; i++) RetireTree(retiringChildren[i]);
        retiringChildren.RemoveRange(first, end - first);
    }

    private static void MarkTree(SceneObject o)
    {
        o.MarkDestroyed();
        foreach (var c in o.ChildList) MarkTree(c);
    }

    // ---- the frame loop ----

    /// <summary>Runs one frame of <paramref name="frameSeconds"/> (capped at a third of a second): the passes listed on <see cref="Scene"/>.</summary>
    public void RunFrame(float frameSeconds)
    {
        float scaled = AdvanceClock(frameSeconds);

        Input.Sample();
        Lifecycle.RunPendingStarts();

        physicsAccumulator += scaled;
        while (physicsAccumulator >= GameTime.PhysicsStep - 1e-7)
        {
            physicsAccumulator -= GameTime.PhysicsStep;
            RunPhysicsStep();
        }

        Time.DeltaTime = scaled;
        Lifecycle.RunPendingStarts();
        Lifecycle.RunPass(Pass.Frame);

        Timers.RunDue(this);
        Tweens.Update(scaled);

        Time.DeltaTime = scaled;
        Lifecycle.RunPendingStarts();
        Lifecycle.RunPass(Pass.AfterFrame);
        views?.ReviewSkipped();

        DestroyMarked();

        // Unscaled, so changes made while the game is paused reach the disk too.
        Prefs.Tick(Time.UnscaledNow);
    }

    private float AdvanceClock(float frameSeconds)
    {
        float unscaled = Math.Clamp(frameSeconds, 0f, GameTime.MaxFrame);
        float scaled = unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.FrameDeltaTime = scaled;
        Time.UnscaledNow += unscaled;
        Time.Now += scaled;
        Timers.Now = Time.Now;
        return scaled;
    }

    private void RunPhysicsStep()
    {
        Time.InPhysicsStep = true;
        Time.DeltaTime = GameTime.PhysicsStep;
        Time.PhysicsNow += GameTime.PhysicsStep;
        Time.PhysicsStepCount++;
        Lifecycle.RunPendingStarts();
        Lifecycle.RunPass(Pass.Physics);
        Physics.Step();
        Time.InPhysicsStep = false;
    }

    /// <summary>The immediate-mode GUI pass: drawn by the desktop after the scene.</summary>
    public void RunGuiPass() => Lifecycle.RunPass(Pass.Gui);

    /// <summary>The debug-drawing pass of the development tools.</summary>
    public void RunDebugDrawPass() => Lifecycle.RunPass(Pass.DebugDraw);
}
