using Raylib_cs;
using Waystation.Engine.Platform;
using Waystation.Game.Core.Sound;

namespace Waystation.Desktop.Platform;

/// <summary>
/// The effects through the audio device, made once at start-up. Without a device (a machine with no sound
/// card, a virtual display) the game runs silently: nothing is loaded and every request is counted and dropped.
/// </summary>
public sealed unsafe class RaylibSound : ISound, IDisposable
{
    private readonly Sound[] sounds = [];
    private readonly bool ready;

    public RaylibSound()
    {
        if (!SoundDeviceLikely()) return;
        Raylib.InitAudioDevice();
        ready = Raylib.IsAudioDeviceReady();
        if (!ready) return;
        var effects = Enum.GetValues<SoundEffect>();
        sounds = new Sound[effects.Length];
        foreach (var effect in effects)
        {
            var samples = SoundSynth.Make(effect);
            fixed (short* data = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SoundSynth.SampleRate, SampleSize = 16, Channels = 1, Data = data };
                // The sound keeps its own copy of the samples.
                sounds[(int)effect] = Raylib.LoadSoundFromWave(wave);
            }
        }
    }

    // Without a sound card or a sound server the audio library only prints errors on the way to failing.
    private static bool SoundDeviceLikely()
    {
        if (Environment.GetEnvironmentVariable("WAYSTATION_NO_SOUND") == "1") return false;
        if (!OperatingSystem.IsLinux()) return true;
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    /// <summary>Whether an audio device is playing the effects.</summary>
    public bool Ready => ready;

    public bool Muted { get; set; }

    private float volume = 1f;

    /// <summary>The device's master volume: every effect at once, from the next sample on.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
            if (value == volume) return;
            volume = value;
            if (ready) Raylib.SetMasterVolume(value);
        }
    }

    public int Plays { get; private set; }

    public void Play(int effect)
    {
        if (Muted) return;
        Plays++;
        if (!ready || effect < 0 || effect >= sounds.Length) return;
        Raylib.PlaySound(sounds[effect]);
    }

    public void Dispose()
    {
        if (!ready) return;
        foreach (var s in sounds) Raylib.UnloadSound(s);
        Raylib.CloseAudioDevice();
    }
}
