using Waystation.Engine.Platform;
using Waystation.Engine.Scene;
using Waystation.Game.Core.Boot;

namespace Waystation.Game.Core.Sound;

/// <summary>
/// The game's sound effects and the player's sound switch, remembered in the preference store under
/// "SoundOn" (1 on, 0 off; absent means on). Every effect goes through <see cref="Play"/>, which applies
/// the switch first, so a setting changed anywhere is honoured from the next effect on.
/// </summary>
public static class GameSound
{
    public const string Key = "SoundOn";

    /// <summary>Whether effects are heard. Setting it stores the choice at once.</summary>
    public static bool On
    {
        get => !MainControl.main.Exists() || !MainControl.GameScene.Prefs.HasKey(Key) || MainControl.GameScene.Prefs.GetInt(Key) != 0;
        set
        {
            if (!MainControl.main.Exists()) return;
            var scene = MainControl.GameScene;
            scene.Prefs.SetInt(Key, value ? 1 : 0);
            scene.Prefs.Flush();
            scene.Platform.Sound.Muted = !value;
        }
    }

    /// <summary>Plays one effect unless the sound is switched off; nothing before the game has started.</summary>
    public static void Play(SoundEffect effect)
    {
        if (!MainControl.main.Exists()) return;
        var sound = MainControl.GameScene.Platform.Sound;
        sound.Muted = !On;
        sound.Play((int)effect);
    }
}
