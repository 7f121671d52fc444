using System;

namespace Engine.Device;

/// <summary>Phone hardware controls. The desktop has neither a vibrator nor a backlight to drive: both are logged no-ops.</summary>
public static class DeviceControl
{
    /// <summary>Vibrates the phone briefly; logged only on the desktop.</summary>
    public static void Vibrate() => DeviceLog.Info("[DeviceControl] Vibrate (no vibrator on the desktop)");

    /// <summary>
    /// The application's screen brightness from 0 to 1, or -1 for the system setting. Stored and logged; the
    /// desktop screen does not change.
    /// </summary>
    public static float brightness
    {
        get => HostSlots.Current?.Get<State>().Brightness ?? -1f;
        set
        {
            float v = float.IsNaN(value) || value < 0f ? -1f : Math.Min(1f, value);
            if (HostSlots.Current is { } slots)
            {
                slots.Get<State>().Brightness = v;
            }
            DeviceLog.Info("[DeviceControl] Brightness " + (v < 0f ? "system" : v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)) + " (not applied on the desktop)");
        }
    }

    // The host's setting (its slot store): a new host starts from the system setting.
    private sealed class State
    {
        public float Brightness = -1f;
    }
}
