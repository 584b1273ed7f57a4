namespace Waystation.Engine.Storage;

/// <summary>
/// Where the preference store and the data folder live. The store sits outside the data folder, so
/// clearing the data folder never erases it. A profile directory moves both (tests, second profiles).
/// </summary>
public sealed record StoragePaths(string PreferencesFile, string DataFolder)
{
    public const string AppName = "Waystation";

    public const string PreferencesFileName = "prefs.json";

    /// <summary>The data folder's name inside a profile directory.</summary>
    public const string ProfileDataFolderName = "data";

    /// <summary>Both locations inside one directory: DIR/prefs.json and DIR/data/.</summary>
    public static StoragePaths ForProfile(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        var dir = Path.GetFullPath(directory);
        return new StoragePaths(Path.Combine(dir, PreferencesFileName), Path.Combine(dir, ProfileDataFolderName));
    }

    /// <summary>
    /// Makes the profile directory ready (created when missing). Returns one line saying why it cannot be
    /// used (it is a file, it cannot be created), or null.
    /// </summary>
    public static string? PrepareProfile(string directory)
    {
        var shown = Platform.OneLine.Escape(directory);
        try
        {
            var full = Path.GetFullPath(directory);
            if (File.Exists(full)) return $"--profile '{shown}' is a file, not a folder";
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"--profile '{shown}' cannot be used: {Platform.OneLine.Escape(e.Message)}";
        }
    }

    /// <summary>
    /// Why the program must not write one of its own outputs (a recording, a dump, a screenshot) at
    /// <paramref name="path"/>, or null when it may: the path lies in the data folder, or resolves through links to
    /// the store, its temporary file, the profile's lock or a kept damaged copy. A new file beside the store is
    /// allowed: it destroys nothing, and scripts that keep a run's dumps with its profile rely on it.
    /// </summary>
    public string? OutputProblem(string path) => OutputProblem(path, PreferencesFile, DataFolder);

    /// <inheritdoc cref="OutputProblem(string)"/>
    public static string? OutputProblem(string path, string preferencesFile, string? dataFolder)
    {
        string target, storeFolder;
        try
        {
            target = Resolved(path);
            storeFolder = Resolved(Path.GetDirectoryName(Path.GetFullPath(preferencesFile))!);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // A path the system cannot name is reported by the write that tries it.
            return null;
        }
        var store = Path.GetFileName(preferencesFile);
        if (SameName(Path.GetDirectoryName(target), storeFolder))
        {
            var name = Path.GetFileName(target);
            if (SameName(name, store)) return "is the preference store";
            if (SameName(name, Path.GetFileName(AtomicFile.TempPathFor(preferencesFile)))) return "is the preference store's temporary file";
            if (SameName(name, ProfileLock.FileName)) return "is the profile's lock file";
            if (name.StartsWith(store + ".damaged-", NameComparison)) return "is a kept copy of a damaged store";
        }
        if (dataFolder is not null && Inside(target, Resolved(dataFolder))) return $"is inside the game's data folder '{Platform.OneLine.Escape(dataFolder)}'";
        return null;
    }

    private static StringComparison NameComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool SameName(string? a, string? b) => a is not null && b is not null && string.Equals(a, b, NameComparison);

    private static bool Inside(string path, string folder) =>
        SameName(path, folder) || path.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, NameComparison);

    /// <summary>The full path with every link on the way followed, as far as the path exists.</summary>
    internal static string Resolved(string path)
    {
        var full = Path.GetFullPath(path);
        // A loop of links ends here; the path as far as it was followed is what is compared.
        for (int hops = 0; hops < 40; hops++)
        {
            var root = Path.GetPathRoot(full)!;
            var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
            var current = root;
            string? followed = null;
            for (int i = 0; i < parts.Length && followed is null; i++)
            {
                var next = Path.Combine(current, parts[i]);
                string? link = null;
                try
                {
                    link = new FileInfo(next).LinkTarget;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
                if (link is not null) followed = Path.Combine([Path.GetFullPath(link, current), .. parts[(i + 1)..]]);
                current = next;
            }
            if (followed is null) return full;
            full = Path.GetFullPath(followed);
        }
        return full;
    }

    /// <summary>The profile directory when one is given, the current user's locations otherwise.</summary>
    public static StoragePaths Resolve(string? profileDirectory) =>
        profileDirectory is null ? ForCurrentUser() : ForProfile(profileDirectory);

    /// <summary>The current user's locations on this operating system.</summary>
    public static StoragePaths ForCurrentUser()
    {
        var os = OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Unix;
        return ForUser(os, Environment.GetEnvironmentVariable, f => Environment.GetFolderPath(f, Environment.SpecialFolderOption.DoNotVerify));
    }

    internal enum HostOs
    {
        Unix,
        MacOS,
        Windows,
    }

    internal static StoragePaths ForUser(HostOs os, Func<string, string?> env, Func<Environment.SpecialFolder, string> folder)
    {
        switch (os)
        {
            case HostOs.Windows:
                // Settings roam with the user; bulky data stays on the machine.
                return new StoragePaths(
                    Path.Combine(folder(Environment.SpecialFolder.ApplicationData), AppName, PreferencesFileName),
                    Path.Combine(folder(Environment.SpecialFolder.LocalApplicationData), AppName, "Data"));
            case HostOs.MacOS:
            {
                var home = Home(env, folder);
                return new StoragePaths(
                    Path.Combine(home, "Library", "Preferences", AppName, PreferencesFileName),
                    Path.Combine(home, "Library", "Application Support", AppName));
            }
            default:
            {
                var home = Home(env, folder);
                var config = XdgBase(env, "XDG_CONFIG_HOME") ?? Path.Combine(home, ".config");
                var data = XdgBase(env, "XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share");
                return new StoragePaths(Path.Combine(config, AppName, PreferencesFileName), Path.Combine(data, AppName));
            }
        }
    }

    // The base directory rules: an unset or empty variable means the default, and a relative path is
    // invalid and ignored.
    private static string? XdgBase(Func<string, string?> env, string name)
    {
        var v = env(name);
        return string.IsNullOrEmpty(v) || !Path.IsPathRooted(v) ? null : v;
    }

    private static string Home(Func<string, string?> env, Func<Environment.SpecialFolder, string> folder)
    {
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = folder(Environment.SpecialFolder.UserProfile);
        // With no home at all the files go beside the program rather than into the root directory.
        return string.IsNullOrEmpty(home) ? AppContext.BaseDirectory : home;
    }
}
