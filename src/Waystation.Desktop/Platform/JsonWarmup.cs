using System.Text.Json;

namespace Waystation.Desktop.Platform;

/// <summary>
/// The JSON reader's first use costs a start tens of milliseconds (its assembly, its tables, code compiled for it),
/// and a returning player's start reads the store with it before the window can open. So a thread of its own reads
/// a text shaped like the store as soon as the program starts, while the main thread reads the command line and
/// takes the profile; the store's reading then finds that code ready.
/// </summary>
internal static class JsonWarmup
{
    private const string StoreShaped = """{"version": 1, "int": {"Coin": 5}, "float": {"Volume": 0.5}, "string": {"WindowSize": "540x960"}, "bool": {}}""";

    public static void Start() => new Thread(Read) { IsBackground = true, Name = "json warm-up" }.Start();

    private static void Read()
    {
        using var doc = JsonDocument.Parse(System.Text.Encoding.UTF8.GetBytes(StoreShaped));
        foreach (var section in doc.RootElement.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                _ = section.Value.TryGetInt32(out _);
                continue;
            }
            foreach (var entry in section.Value.EnumerateObject())
            {
                _ = entry.Value.ValueKind switch
                {
                    JsonValueKind.Number => entry.Value.TryGetDouble(out var d) ? d : 0,
                    JsonValueKind.String => entry.Value.GetString()?.Length ?? 0,
                    _ => 0,
                };
                _ = entry.Value.GetRawText();
            }
        }
    }
}
