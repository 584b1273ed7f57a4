using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Waystation.Engine.Physics;

namespace Waystation.Engine.Scene;

/// <summary>
/// A piece of game logic on a scene object. Its <see cref="State"/> (see <see cref="BehaviourState"/>) follows
/// its object's activity and its own <see cref="Component.Enabled"/>; the engine calls the hooks in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the object is first active (at instantiation if it is active then);</item>
/// <item><see cref="OnEnable"/> each time object and behaviour become active and enabled;</item>
/// <item><see cref="OnFirstActive"/> once, before the behaviour's first physics or frame step;</item>
/// <item>per frame: <see cref="OnPhysicsStep"/> for each 0.02 s step followed by the trigger events,
/// then <see cref="OnFrame"/>, then <see cref="OnAfterFrame"/>;</item>
/// <item><see cref="OnDisable"/> when it stops being active and enabled;</item>
/// <item><see cref="OnDestroy"/> once, when it is removed or its object is destroyed.</item>
/// </list>
/// Only a running behaviour (started, active and enabled) takes steps and gets trigger events. Within every
/// pass, lower <see cref="ExecutionOrderAttribute"/> values run first; ties run in hierarchy order.
/// What the scene is given from outside (input, random numbers, the log, the store, the screen, text
/// measuring, drawing, the game's own services) is on <see cref="Scene.Services"/> of <see cref="World"/>,
/// the scene this behaviour lives in; the scene forwards the common ones (<c>World.Input</c>, <c>World.Log</c>, ...).
/// </summary>
public abstract class Behaviour : Component
{
    /// <summary>Where this behaviour stands in its life; only the scene's lifecycle changes it.</summary>
    public BehaviourState State { get; internal set; }

    // The scene's bookkeeping of the execution order: listed in the step lists, waiting to be placed there,
    // or listed at a place its tree has since moved away from.
    internal bool InOrder;
    internal bool OrderPending;
    internal bool OrderMoved;

    // What its type says about it, looked up once: the execution priority and the passes it has hooks for.
    private int priority;
    private int passMask = -1;

    /// <summary>The execution priority of this behaviour's type.</summary>
    public int ExecutionOrder => Priority;

    internal int Priority
    {
        get
        {
            if (passMask < 0) LoadTypeFacts();
            return priority;
        }
    }

    internal int PassMask
    {
        get
        {
            if (passMask < 0) LoadTypeFacts();
            return passMask;
        }
    }

    // A behaviour made over as new (a kept copy, see Scene.KeepCopiesOf) starts its life again, unborn and unlisted;
    // what its own class keeps is for the class to say.
    private protected sealed override bool RemakeOwnState(bool dryRun)
    {
        if (!RemakeAsNew(dryRun)) return false;
        if (dryRun) return true;
        State = BehaviourState.Unborn;
        (InOrder, OrderPending, OrderMoved) = (false, false, false);
        (priority, passMask) = (0, -1);
        return true;
    }

    /// <summary>
    /// For a class whose copies may be kept and made over as new (see <see cref="Scene.KeepCopiesOf"/>): sets every
    /// field the class keeps for itself (not its designer data, which the template gives) as its constructor leaves
    /// it, and returns true; with <paramref name="dryRun"/> it only returns whether it can. False, the default, for a
    /// class that cannot. A class that says yes and forgets a field carries state from one life into the next.
    /// </summary>
    protected virtual bool RemakeAsNew(bool dryRun) => false;

    private void LoadTypeFacts()
    {
        var type = GetType();
        priority = ExecutionOrderAttribute.Of(type);
        passMask = PassHooks.Of(type);
    }

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnFirstActive() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerStay(Collider other) { }
    protected virtual void OnTriggerLeave(Collider other) { }
    protected virtual void OnGui() { }
    protected virtual void OnDebugDraw() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    // The engine calls the hooks through these, so that game behaviours override them as plain protected members.
    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallFirstActive() => OnFirstActive();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallFrame() => OnFrame();
    internal void CallAfterFrame() => OnAfterFrame();
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallTriggerStay(Collider other) => OnTriggerStay(other);
    internal void CallTriggerLeave(Collider other) => OnTriggerLeave(other);
    internal void CallGui() => OnGui();
    internal void CallDebugDraw() => OnDebugDraw();
    internal void CallDisable() => OnDisable();
    internal void CallDestroy() => OnDestroy();

    private protected override void OnEnabledChanged() => Scene?.Changed(this, SceneChange.Activity);

    /// <summary>The scene this behaviour runs in; only valid while it is part of a live scene.</summary>
    protected Scene World => Scene ?? NotInScene();

    // As for the owner: the message is built apart, so that the getter inlines.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Scene NotInScene() => throw new InvalidOperationException($"{GetType().Name} is not in a scene.");

    /// <summary>Game time of the scene: the duration read here is that of the step being run.</summary>
    protected Platform.GameTime Time => World.Time;

    /// <summary>Runs <paramref name="action"/> after <paramref name="delaySeconds"/> of game time, unless this behaviour is destroyed first.</summary>
    public void Invoke(Action action, float delaySeconds) => World.Timers.Schedule(this, action, delaySeconds);

    /// <summary>Runs the parameterless method <paramref name="methodName"/> of this behaviour after a delay on game time.</summary>
    public void Invoke(string methodName, float delaySeconds) => Invoke(ResolveMethod(GetType(), methodName, this), delaySeconds);

    /// <summary>Drops every pending delayed invocation of this behaviour.</summary>
    public void CancelInvoke() => Scene?.Timers.Cancel(this);

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private static Action ResolveMethod(Type type, string name, Behaviour target)
    {
        var method = Methods.GetOrAdd((type, name), static key =>
        {
            for (var t = key.Item1; t is not null; t = t.BaseType)
            {
                var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m is not null) return m;
            }
            return null;
        });
        if (method is null)
            throw new MissingMethodException(type.Name, name);
        return method.CreateDelegate<Action>(target);
    }
}
