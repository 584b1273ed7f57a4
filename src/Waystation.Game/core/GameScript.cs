using Waystation.Engine.Hosting;
using Waystation.Game.Player;
using Waystation.Game.Scanner;

namespace Waystation.Game.Core;

/// <summary>The play-script commands of the game: the engine's own, and each subsystem's, added in one place.</summary>
public static class GameScript
{
    public static ScriptCommands Commands { get; } = ScanCommands.Register(WalkCommands.Register(ScriptCommands.Generic));

    public static PlayScript Parse(string text, string file = "script") => PlayScript.Parse(text, file, Commands);

    public static PlayScript Load(string path) => PlayScript.Load(path, Commands);
}
