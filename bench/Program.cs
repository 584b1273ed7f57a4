namespace Waystation.Bench;

/// <summary>
/// Prints performance figures, one a line as "name value unit". Run in Release:
/// dotnet run -c Release --project bench -- engine
/// </summary>
internal static class Program
{
    private static readonly Dictionary<string, Action> Benches = new()
    {
        ["engine"] = EngineBench.Run,
        ["startup"] = StartupBench.Run,
        ["window-start"] = WindowStartBench.Run,
        ["content"] = ContentBench.Run,
        ["storage"] = StorageBench.Run,
        ["tweens"] = TweenBench.Run,
        ["player"] = PlayerBench.Run,
        ["carry"] = CarryBench.Run,
        ["labels"] = LabelBench.Run,
        ["render"] = RenderBench.Run,
        ["game"] = GameBench.Run,
        ["window"] = WindowBench.Run,
        ["bare"] = BareBench.Run,
        ["soak"] = SoakBench.Run,
        ["poses"] = PoseBench.Run,
    };

    private static int Main(string[] args)
    {
        // One seed of the soak, in a process of its own (the soak starts these).
        if (args is ["soak-seed", var seedText] && int.TryParse(seedText, out int seed))
        {
            SoakBench.RunSeed(seed);
            return 0;
        }
        if (args.Length == 0 || !args.All(Benches.ContainsKey))
        {
            Console.Error.WriteLine($"usage: bench <{string.Join("|", Benches.Keys)}>...");
            return 2;
        }
        foreach (var name in args) Benches[name]();
        return 0;
    }
}
