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
        ["content"] = ContentBench.Run,
        ["storage"] = StorageBench.Run,
        ["tweens"] = TweenBench.Run,
        ["player"] = PlayerBench.Run,
        ["carry"] = CarryBench.Run,
        ["render"] = RenderBench.Run,
        ["game"] = GameBench.Run,
    };

    private static int Main(string[] args)
    {
        if (args.Length == 0 || !args.All(Benches.ContainsKey))
        {
            Console.Error.WriteLine($"usage: bench <{string.Join("|", Benches.Keys)}>...");
            return 2;
        }
        foreach (var name in args) Benches[name]();
        return 0;
    }
}
