namespace Waystation.Engine.Scene;

/// <summary>
/// What a change of the tree touched, as handed to <see cref="Scene.Changed(SceneObject, SceneChange)"/>, the one
/// call every way of changing the tree makes. Each flag names the consumers it reaches.
/// </summary>
[Flags]
internal enum SceneChange : byte
{
    None = 0,

    /// <summary>Objects or components added, removed, destroyed or re-ordered: the hierarchy version moves (and with several cameras, the main one is chosen again).</summary>
    Tree = 1 << 0,

    /// <summary>The body above a collider may differ (a body attached or removed, an object re-parented): the bodies version moves.</summary>
    Bodies = 1 << 1,

    /// <summary>Behaviours joined the tree: they are put in the execution order and brought up to their object's activity.</summary>
    Joined = 1 << 2,

    /// <summary>A subtree changed its place (re-parented, sibling index set): its behaviours are placed in the execution order again.</summary>
    Moved = 1 << 3,

    /// <summary>The activity of a subtree or a component changed: cameras in it, the lifecycle, and the overlaps of colliders that stopped reporting.</summary>
    Activity = 1 << 4,

    /// <summary>A camera came, went or was switched: the main camera is chosen again.</summary>
    Cameras = 1 << 5,
}
