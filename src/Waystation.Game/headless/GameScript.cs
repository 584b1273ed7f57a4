using Waystation.Engine.Hosting;
using Waystation.Game.Economy;
using Waystation.Game.Player;
using Waystation.Game.Scanner;

namespace Waystation.Game.Headless;

/// <summary>The play-script commands of the game: the engine's own, and each subsystem's, added in one place.</summary>
public static class GameScript
{
    /// <summary>Each subsystem adds its commands here; the engine's own come first.</summary>
    private static readonly Func<ScriptCommands, ScriptCommands>[] Subsystems =
    [
        WalkCommands.Register,
        People.EscortCommands.Register,
        Stations.StationCommands.Register,
        ZoneCommands.Register,
        ScanCommands.Register,
        People.QueueCommands.Register,
        Autoplay.RecordCommands.Register,
    ];

    public static ScriptCommands Commands { get; } = Subsystems.Aggregate(ScriptCommands.Generic, (set, add) => add(set));

    public static PlayScript Parse(string text, string file = "script") => PlayScript.Parse(text, file, Commands);

    public static PlayScript Load(string path) => PlayScript.Load(path, Commands);
}
