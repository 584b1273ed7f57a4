using System.Numerics;
using Waystation.Engine.Animation;
using Waystation.Engine.Ragdoll;
using Waystation.Engine.Scene;
using Waystation.Game.Animation;

namespace Waystation.Game.Tests.Animation;

/// <summary>A bare person rig as the character models lay it out: child 1 the ragdoll, child 2 the animated character.</summary>
public static class TestBody
{
    public static SceneObject Build(string rig = GameRigs.Person)
    {
        GameRigs.Register();
        var root = new SceneObject("Model");
        new SceneObject("Shadow").SetParent(root, false);
        var ragdoll = new SceneObject("Ragdoll");
        ragdoll.SetParent(root, false);
        var pelvis = new SceneObject("Pelvis");
        pelvis.SetParent(ragdoll, false);
        foreach (var n in RagdollController.BodyNames.Skip(1)) new SceneObject(n).SetParent(pelvis, false);
        var character = new SceneObject("Character");
        character.SetParent(root, false);
        character.AddComponent(new Animator { rig = rig });
        ragdoll.AddComponent(new RagdollController { target = character });

        SceneObject Part(string name, SceneObject parent, Vector3 at)
        {
            var p = new SceneObject(name);
            p.SetParent(parent, false);
            p.LocalPosition = at;
            return p;
        }
        var hips = Part("Hips", character, new(0, 0.9f, 0));
        var torso = Part("Torso", hips, new(0, 0.05f, 0));
        Part("Head", torso, new(0, 0.55f, 0));
        foreach (var (side, x) in new[] { ("L", -0.25f), ("R", 0.25f) })
        {
            var arm = Part("Arm" + side, torso, new(x, 0.48f, 0));
            Part("Forearm" + side, arm, new(0, -0.3f, 0));
            var leg = Part("Leg" + side, hips, new(x * 0.4f, -0.05f, 0));
            Part("Shin" + side, leg, new(0, -0.42f, 0));
        }
        return root;
    }
}
