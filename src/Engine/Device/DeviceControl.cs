using System;

namespace Engine.Device;

/// <summary>Phone hardware controls. The desktop has neither a vibrator nor a backlight to drive: both are logged no-ops.</summary>
public static class DeviceControl
{
    private static readonly HostScoped<State> s_State = new(() => new State());

    /// <summary>Vibrates the phone briefly; logged only on the desktop.</summary>
    public static void Vibrate() => DeviceLog.Info("[DeviceControl] Vibrate (no vibrator on the desktop)");

    /// <summary>
    /// The application's screen brightness from 0 to 1, or -1 for the system setting. Stored and logged; the
    /// desktop screen does not change.
    /// </summary>
    public static float brightness
    {
        get => s_State.Value.Brightness;
        set
        {
            float v = float.IsNaN(value) || value < 0f ? -1f : Math.Min(1f, value);
            s_State.Value.Brightness = v;
            DeviceLog.Info("[DeviceControl] Brightness " + (v < 0f ? "system" : v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)) + " (not applied on the desktop)");
        }
    }

    private sealed class State
    {
        public float Brightness = -1f;
    }
}
