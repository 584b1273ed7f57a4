/*
 * Checks that a dump stays readable JSON when a pref or a coordinate is NaN or infinite, with null
 * in place of that number and its neighbours unchanged.
 */
using System.Numerics;
using System.Text.Json;
using Waystation.Engine.Hosting;
using Waystation.Engine.Scene;

namespace Waystation.Engine.Tests.Hosting;

public class StateDumpTests
{
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Numbers_that_json_cannot_hold_are_written_as_null(float bad)
    {
        var host = new HeadlessHost();
        host.Scene.Prefs.SetFloat("Volume", bad);
        host.Scene.Prefs.SetFloat("Fine", 0.25f);
        var o = new SceneObject("Far") { LocalPosition = new Vector3(bad, 1, 2) };
        host.Scene.AddAll([o]);
        host.RunFrame();

        using var dump = JsonDocument.Parse(new StateDump().ToJson(host));
        var prefs = dump.RootElement.GetProperty("prefs");
        Assert.Equal(JsonValueKind.Null, prefs.GetProperty("Volume").ValueKind);
        Assert.Equal(0.25, prefs.GetProperty("Fine").GetDouble());
        // Single also fails the test if the object is missing or listed twice.
        var far = dump.RootElement.GetProperty("objects").EnumerateArray().Single(e => e.GetProperty("path").GetString() == "Far");
        // Layout is stripped so that only values and order count; the null replaces the bad x
        // alone, not the whole position.
        Assert.Equal("[null,1,2]", far.GetProperty("position").GetRawText().Replace(" ", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal));
    }
}
