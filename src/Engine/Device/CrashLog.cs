using System;

namespace Engine.Device;

/// <summary>The last log lines and the application's identity, for crash reports.</summary>
internal static class CrashLog
{
    public static void Start()
    {
    }

    public static void Stop()
    {
    }

    public static string[] Recent() => Array.Empty<string>();

    public static string ApplicationLine() => "";
}
