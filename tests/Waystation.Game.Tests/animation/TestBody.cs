using Waystation.Engine.Scene;
using Waystation.Game.Animation;

namespace Waystation.Game.Tests.Animation;

/// <summary>The engine tests' bare body, driven by one of the game's rigs (the person's unless told).</summary>
public static class TestBody
{
    public static SceneObject Build(string rig = GameRigs.Person)
    {
        GameRigs.Register();
        return Engine.Tests.Animation.TestBody.Build(rig);
    }
}
