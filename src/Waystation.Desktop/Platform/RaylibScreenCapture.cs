using Raylib_cs;
using Waystation.Engine.Platform;

namespace Waystation.Desktop.Platform;

/// <summary>
/// Saves the screen as PNG files at the end of the frame in which they were asked for. raylib's own
/// screenshot call keeps only the file name, so the screen is read into an image and that is exported.
/// </summary>
public sealed class RaylibScreenCapture(Log log) : IScreenCapture
{
    private readonly List<(string Path, Action<string?>? Done)> pending = [];

    public int Saved { get; private set; }

    public void Request(string path, Action<string?>? done = null) => pending.Add((path, done));

    /// <summary>Writes every pending capture; call after drawing and before the frame is shown. False if any failed.</summary>
    public bool WritePending()
    {
        if (pending.Count == 0) return true;
        // A callback may ask for the next capture; that one belongs to the next frame.
        var batch = pending.ToArray();
        pending.Clear();
        bool ok = true;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in batch)
            {
                string? error = null;
                try
                {
                    var full = Path.GetFullPath(path);
                    var dir = Path.GetDirectoryName(full);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (Raylib.ExportImage(image, full)) Saved++;
                    else error = $"could not save the screen capture to '{full}'";
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    error = $"could not save the screen capture to '{path}': {e.Message}";
                }
                if (error is not null) ok = false;
                // Whoever asked with a callback reports the outcome in its own words.
                if (done is not null) done(error);
                else if (error is not null) log.Line(error);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return ok;
    }
}
