namespace Engine;

/// <summary>Special values of <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims.</summary>
    public static int NeverSleep => -1;

    /// <summary>The device's own setting applies.</summary>
    public static int SystemSetting => -2;
}
