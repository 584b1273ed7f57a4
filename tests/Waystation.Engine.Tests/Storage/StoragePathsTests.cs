/*
 * Checks where the preference store and the data folder end up, for each platform and for a
 * profile directory. The platform cases hand ForUser one lambda for environment variables and one
 * for system folders, so the expected paths follow from values set in the test. Backslashes become
 * slashes before a comparison, so one expected string serves whichever separator the paths use.
 * The profile case works on disk: it runs a headless host in a temporary folder and then reads the
 * store back.
 */
using Waystation.Engine.Hosting;
using Waystation.Engine.Storage;
using static Waystation.Engine.Storage.StoragePaths;

namespace Waystation.Engine.Tests.Storage;

public class StoragePathsTests
{
    /// <summary>
    /// The last lambda answers the same path for whatever folder is asked, so a result under
    /// /fallback/home shows that HOME was not used.
    /// </summary>
    private static StoragePaths Unix(string? configHome, string? dataHome, string? home = "/home/ada") =>
        ForUser(HostOs.Unix, name => name switch
        {
            "XDG_CONFIG_HOME" => configHome,
            "XDG_DATA_HOME" => dataHome,
            "HOME" => home,
            _ => null,
        }, _ => "/fallback/home");

    [Theory]
    [InlineData(null, null, "/home/ada/.config/Waystation/prefs.json", "/home/ada/.local/share/Waystation")]
    [InlineData("/cfg", "/dat", "/cfg/Waystation/prefs.json", "/dat/Waystation")]
    // Empty means unset; a relative path is invalid and ignored.
    [InlineData("", "", "/home/ada/.config/Waystation/prefs.json", "/home/ada/.local/share/Waystation")]
    [InlineData("rel/cfg", "./dat", "/home/ada/.config/Waystation/prefs.json", "/home/ada/.local/share/Waystation")]
    public void Linux_locations_follow_the_base_directory_rules(string? configHome, string? dataHome, string prefs, string data)
    {
        var p = Unix(configHome, dataHome);
        Assert.Equal(prefs, p.PreferencesFile.Replace('\\', '/'));
        Assert.Equal(data, p.DataFolder.Replace('\\', '/'));
    }

    [Fact]
    public void Without_HOME_the_user_profile_folder_is_used()
    {
        Assert.Equal("/fallback/home/.config/Waystation/prefs.json", Unix(null, null, home: null).PreferencesFile.Replace('\\', '/'));
    }

    [Theory]
    [InlineData("Unix")]
    [InlineData("MacOS")]
    [InlineData("Windows")]
    public void The_store_is_never_inside_the_data_folder(string os)
    {
        var p = ForUser(Enum.Parse<HostOs>(os), name => name == "HOME" ? "/home/ada" : null, f => "/sys/" + f);
        // The closing separator limits the prefix test to real children: without it "/a/data.json"
        // would count as inside "/a/data".
        var data = p.DataFolder.TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
        Assert.False(p.PreferencesFile.StartsWith(data, StringComparison.Ordinal), $"{p.PreferencesFile} is inside {p.DataFolder}");
        Assert.Contains(AppName, p.PreferencesFile);
        Assert.Contains(AppName, p.DataFolder);
    }

    [Fact]
    public void A_profile_directory_holds_both_the_store_and_the_data_folder()
    {
        using var dir = new TempFolder();
        var paths = ForProfile(dir.Path);
        Assert.Equal(dir.File("prefs.json"), paths.PreferencesFile);
        Assert.Equal(dir.File("data"), paths.DataFolder);
        Assert.True(Path.IsPathRooted(ForProfile("some/relative/dir").PreferencesFile));

        var host = HeadlessHost.ForProfile(dir.Path);
        host.Scene.Prefs.SetInt("Level", 2);
        host.Scene.Data.SaveRecord("normal0.json", new SampleRecord());
        // The host has to quit before the files are looked for below.
        host.Quit();

        Assert.True(File.Exists(dir.File("prefs.json")));
        Assert.True(File.Exists(Path.Combine(dir.Path, "data", "normal0.json")));
        // Clearing the data folder leaves the store alone.
        foreach (var f in host.Scene.Data.ListFiles()) File.Delete(f);
        // Opens the store again from disk, so the 2 comes from the file and not from the host's
        // memory.
        Assert.Equal(2, PreferenceStore.Open(dir.File("prefs.json")).GetInt("Level"));
    }
}
