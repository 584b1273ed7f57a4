using System.Globalization;
using Waystation.Engine.Input;
using Waystation.Engine.Scene;
using Waystation.Engine.Storage;

namespace Waystation.Game.Core.DevTools;

/// <summary>
/// The developer's screen capture: P saves the screen as a PNG in a folder per screen size under the data
/// folder, freezes game time so the moment can be looked at, and logs the file once it is written. The next
/// key press (P or any other) lets time run again.
/// </summary>
public sealed class ScreenShot : Behaviour
{
    public const string FolderSuffix = "_Screenshot";

    private static readonly Key[] AnyKey = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    /// <summary>How the line that tells of a saved screenshot begins: news for the player, not a fault.</summary>
    public const string SavedNotice = "***截图成功:";

    private bool frozen;
    private float resumeScale = 1f;

    /// <summary>Whether the last capture froze game time and no key has been pressed since.</summary>
    public bool Frozen => frozen;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (frozen)
        {
            if (!AnyKeyDown(input)) return;
            frozen = false;
            World.Time.TimeScale = resumeScale;
            return;
        }
        if (input.KeyDown(Key.P)) Capture();
    }

    private static bool AnyKeyDown(IInput input)
    {
        foreach (var key in AnyKey)
            if (input.KeyDown(key)) return true;
        return false;
    }

    private void Capture()
    {
        var scene = World;
        resumeScale = scene.Time.TimeScale;
        scene.Time.TimeScale = 0;
        frozen = true;

        string size = scene.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "x" + scene.ScreenHeight.ToString(CultureInfo.InvariantCulture);
        string folder = Path.Combine(scene.Data.FolderPath, StoragePaths.AppName + FolderSuffix, size);
        string file = size + "_" + Guid.NewGuid().ToString("D") + ".png";
        int count;
        try
        {
            Directory.CreateDirectory(folder);
            count = Directory.GetFiles(folder).Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scene.Log.Line("***截图失败:" + file + "  |***" + e.Message);
            return;
        }
        var log = scene.Log;
        scene.Platform.ScreenCapture.Request(Path.Combine(folder, file), error => log.Line(error is null
            ? SavedNotice + file + "  |***存放路径" + folder + "  |***该尺寸数量" + (count + 1).ToString(CultureInfo.InvariantCulture)
            : "***截图失败:" + file + "  |***" + error));
    }
}
