using Raylib_cs;
using Waystation.Engine.Platform;

namespace Waystation.Desktop.Platform;

/// <summary>
/// Saves the screen as PNG files at the end of the frame in which they were asked for. raylib's own
/// screenshot call keeps only the file name, so the screen is read into an image and that is exported.
/// </summary>
public sealed class RaylibScreenCapture(Log log) : IScreenCapture
{
    private readonly List<string> pending = [];

    public int Saved { get; private set; }

    public void Request(string path) => pending.Add(path);

    /// <summary>Writes every pending capture; call after drawing and before the frame is shown. False if any failed.</summary>
    public bool WritePending()
    {
        if (pending.Count == 0) return true;
        bool ok = true;
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var path in pending)
            {
                try
                {
                    var full = Path.GetFullPath(path);
                    var dir = Path.GetDirectoryName(full);
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    if (Raylib.ExportImage(image, full)) Saved++;
                    else
                    {
                        ok = false;
                        log.Line($"could not save the screen capture to '{full}'");
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    ok = false;
                    log.Line($"could not save the screen capture to '{path}': {e.Message}");
                }
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
            pending.Clear();
        }
        return ok;
    }
}
