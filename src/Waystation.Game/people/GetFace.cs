using Waystation.Engine.Scene;

namespace Waystation.Game.People;

/// <summary>Names the parts of a character model: its face, its head joint and its body-part group.</summary>
public sealed class GetFace : Behaviour
{
    /// <summary>The face, a mesh whose material the person swaps for happy and sad looks.</summary>
    public SceneObject? face;

    /// <summary>The head joint of the ragdoll; the bed jumps it onto the pillow.</summary>
    public SceneObject? headJoint;

    /// <summary>One member of the body-part group; the group is it and all its siblings.</summary>
    public SceneObject? invBody;

    /// <summary>Shows or hides the whole body-part group.</summary>
    public void InvBody(bool isShow)
    {
        if (!invBody.Exists() || invBody.Parent is not { } group) return;
        foreach (var part in group.Children) part.SetActive(isShow);
    }
}
