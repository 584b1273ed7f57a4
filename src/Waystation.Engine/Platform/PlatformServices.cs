namespace Waystation.Engine.Platform;

/// <summary>One light selection-type feedback pulse.</summary>
public interface IHaptics
{
    void Pulse();
}

/// <summary>The analytics service: initialisation only; nothing is sent.</summary>
public interface IAnalytics
{
    void Initialise();
}

/// <summary>Saves a capture of the screen as a PNG at the end of the frame.</summary>
public interface IScreenCapture
{
    /// <summary>
    /// Asks for a capture to <paramref name="path"/>. <paramref name="done"/>, when given, hears the outcome once
    /// the file is written or has failed: null for written, else the reason; the capture then logs nothing itself.
    /// </summary>
    void Request(string path, Action<string?>? done = null);
}

/// <summary>The platform's services for one scene. Headless defaults record what they were asked.</summary>
public sealed class PlatformServices
{
    public IHaptics Haptics { get; init; } = new RecordingHaptics();
    public ISound Sound { get; init; } = new RecordingSound();
    public IAnalytics Analytics { get; init; } = new RecordingAnalytics();
    public IScreenCapture ScreenCapture { get; init; } = new RecordingScreenCapture();
    public IDisplay Display { get; init; } = new RecordingDisplay();
}

/// <summary>Counts the pulses it is asked for.</summary>
/// <summary>Haptics that count the pulses they gave, for state dumps.</summary>
public interface ICountingHaptics : IHaptics
{
    int Pulses { get; }
}

/// <summary>Counts the pulses it passes on to the real device.</summary>
public sealed class CountingHaptics(IHaptics device) : ICountingHaptics
{
    public int Pulses { get; private set; }

    public void Pulse()
    {
        Pulses++;
        device.Pulse();
    }
}

public sealed class RecordingHaptics : ICountingHaptics
{
    public int Pulses { get; private set; }
    public void Pulse() => Pulses++;
}

/// <summary>Counts initialisations; sends nothing.</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public int Initialisations { get; private set; }
    public void Initialise() => Initialisations++;
}

/// <summary>
/// Keeps the requested paths and answers each at once. Without <see cref="WriteFile"/> it writes no file and
/// reports success; with it, that stands in for the screen and an exception it throws is a failed write.
/// </summary>
public sealed class RecordingScreenCapture : IScreenCapture
{
    public List<string> Requests { get; } = [];

    public Action<string>? WriteFile { get; set; }

    public void Request(string path, Action<string?>? done = null)
    {
        Requests.Add(path);
        string? error = null;
        try
        {
            WriteFile?.Invoke(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
        }
        done?.Invoke(error);
    }
}
