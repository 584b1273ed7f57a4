using Waystation.Engine.Scene;
using Waystation.Game.Core.Hud;

namespace Waystation.Game.Core.Sound;

/// <summary>
/// The game's sound effects and the player's sound switch, remembered in the preference store under
/// "SoundOn" (1 on, 0 off; absent means on). Every effect goes through <see cref="Play"/>, which applies
/// the switch first, so a setting changed anywhere is honoured from the next effect on. Each call names the
/// scene it plays in: the switch and the speaker are that scene's.
/// </summary>
public static class GameSound
{
    public const string Key = "SoundOn";

    /// <summary>Whether effects are heard in <paramref name="scene"/>.</summary>
    public static bool IsOn(Scene scene) => !scene.Prefs.HasKey(Key) || scene.Prefs.GetInt(Key) != 0;

    /// <summary>Turns the effects of <paramref name="scene"/> on or off, storing the choice at once.</summary>
    public static void SetOn(Scene scene, bool on)
    {
        scene.Prefs.SetInt(Key, on ? 1 : 0);
        scene.Prefs.Flush();
        scene.Platform.Sound.Muted = !on;
    }

    /// <summary>Plays one effect in <paramref name="scene"/> unless its sound is switched off.</summary>
    public static void Play(Scene scene, SoundEffect effect)
    {
        var sound = scene.Platform.Sound;
        sound.Muted = !IsOn(scene);
        sound.Volume = GameSettings.Volume(scene.Prefs) / (float)GameSettings.FullVolume;
        sound.Play((int)effect);
    }
}
