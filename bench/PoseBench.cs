using System.Globalization;
using Waystation.Game.Autoplay;
using Waystation.Game.Core.Boot;

namespace Waystation.Bench;

/// <summary>
/// The pose audit over twenty minutes of headless autoplay on each of eight seeds, a look at every shown body
/// every half second: prints each seed's count per kind and its first findings, then the totals per kind.
/// </summary>
internal static class PoseBench
{
    private const double Seconds = 20 * 60;
    private const int Seeds = 8;

    public static void Run()
    {
        var totals = new int[Enum.GetValues<PoseFault>().Length];
        long looked = 0;
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var profile = Path.Combine(Path.GetTempPath(), "waystation-poses-" + Guid.NewGuid().ToString("N"));
            try
            {
                var audit = PoseAudit.Soak(GameContent.FindAssets(), seed, profile, Seconds);
                looked += audit.Looked;
                var line = string.Join(", ", Enum.GetValues<PoseFault>().Select(f => $"{f} {audit.Count(f)}"));
                Console.WriteLine($"seed {seed}: {audit.Looked} bodies looked at: {line}");
                foreach (var f in Enum.GetValues<PoseFault>()) totals[(int)f] += audit.Count(f);
                foreach (var group in audit.Findings.GroupBy(f => f.Fault))
                    foreach (var finding in group.Take(3))
                        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"seed {seed}:   {finding.Time:0.0} s {finding.Fault}: {finding.Person}: {finding.Detail}"));
            }
            finally
            {
                try { Directory.Delete(profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        Figures.Print("poses-bodies-looked", looked, "bodies");
        foreach (var f in Enum.GetValues<PoseFault>()) Figures.Print($"poses-{f.ToString().ToLowerInvariant()}", totals[(int)f], "moments");
    }
}
