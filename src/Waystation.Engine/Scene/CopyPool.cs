namespace Waystation.Engine.Scene;

/// <summary>
/// Destroyed copies of the templates a game named (<see cref="Scene.KeepCopiesOf"/>), made over as new for the next
/// copy of the same template instead of copied again: a template copied all game long then makes no garbage.
/// </summary>
/// <remarks>
/// A copy made over is what a new copy would be, field by field: its objects and components are set back as their
/// constructors leave them, the designer data is copied from the template as a copy takes it, and the copy then
/// enters the scene by the one attach routine, so it joins every list at the end, as a new copy does. A copy is
/// only kept when its tree still has the template's shape, and only made over once it has been gone for a whole
/// frame (so that every tween still aimed at it has seen it go and ended) and no delayed destruction waits for it.
/// What the game holds on to is the game's business: it names only templates whose copies it lets go of when they go.
/// </remarks>
internal sealed class CopyPool
{
    private readonly Dictionary<SceneObject, Queue<Resting>> resting = new(ReferenceEqualityComparer.Instance);

    // The live copies of kept templates, by their roots, with their templates: kept here rather than on every object.
    private readonly Dictionary<SceneObject, SceneObject> live = new(ReferenceEqualityComparer.Instance);

    private readonly record struct Resting(SceneObject Copy, long Frame);

    /// <summary>Copies made over so far, rather than copied.</summary>
    public long MadeOver { get; private set; }

    public bool Keeps(SceneObject template) => resting.ContainsKey(template);

    /// <summary>Copies resting, of every kept template.</summary>
    public int RestingCount => resting.Values.Sum(q => q.Count);

    /// <summary>Keeps the copies of <paramref name="template"/> from now on.</summary>
    /// <exception cref="InvalidOperationException">A component of the template cannot be made over.</exception>
    public void Keep(SceneObject template)
    {
        if (resting.ContainsKey(template)) return;
        // A template destroyed with its level would hold its resting copies for good; the next level's templates
        // are named here, so that is where they are let go.
        foreach (var gone in resting.Keys.Where(t => t.IsDestroyed).ToList()) resting.Remove(gone);
        if (Instantiation.NotRemakeable(template) is { } c)
            throw new InvalidOperationException($"Copies of '{template.Name}' cannot be kept: its {c.GetType().Name} on '{c.Owner.Name}' cannot be made over as new.");
        resting.Add(template, new Queue<Resting>());
    }

    /// <summary>A copy of <paramref name="template"/> was made (or made over); it is kept when it goes if the template is.</summary>
    public void Made(SceneObject copy, SceneObject template)
    {
        if (resting.ContainsKey(template)) live[copy] = template;
    }

    /// <summary>The tree of <paramref name="root"/> has just been destroyed, at frame <paramref name="frame"/>: a kept copy at its root rests.</summary>
    public void Gone(SceneObject root, long frame)
    {
        if (live.Count == 0) return;
        if (live.Remove(root, out var template))
        {
            if (!template.IsDestroyed && Instantiation.SameShape(root, template)) resting[template].Enqueue(new Resting(root, frame));
            return;
        }
        // Kept copies inside a larger tree go with it, for good.
        Forget(root);
    }

    private void Forget(SceneObject o)
    {
        foreach (var child in o.ChildList)
        {
            live.Remove(child);
            if (live.Count == 0) return;
            Forget(child);
        }
    }

    /// <summary>The oldest copy of <paramref name="template"/> that may be made over at frame <paramref name="frame"/>, made over; null when none may.</summary>
    public SceneObject? Take(SceneObject template, long frame, Timers timers)
    {
        if (!resting.TryGetValue(template, out var queue)) return null;
        while (queue.TryPeek(out var r) && r.Frame + 1 < frame)
        {
            queue.Dequeue();
            // A delayed destruction still due for it would take the new copy with it: that one is let go.
            if (timers.Destroys(r.Copy)) continue;
            Instantiation.Remake(r.Copy, template);
            MadeOver++;
            return r.Copy;
        }
        return null;
    }
}
