using Raylib_cs;
using Waystation.Engine.Platform;

namespace Waystation.Desktop.Platform;

/// <summary>The light haptic pulse as a short gamepad rumble; without a gamepad nothing happens.</summary>
public sealed class GamepadHaptics : IHaptics
{
    public int Pulses { get; private set; }

    public void Pulse()
    {
        Pulses++;
        if (Raylib.IsGamepadAvailable(0)) Raylib.SetGamepadVibration(0, 0.25f, 0.25f, 0.06f);
    }
}
