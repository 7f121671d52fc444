using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>Error reports of the effect components.</summary>
public static class TweenUtils
{
    /// <summary>Logs "[Tween Error] errorMsg = " with the host object and the message; nothing without a host object.</summary>
    public static void ErrorReport(EngineObject? hostObject, string errorMessage)
    {
        if (hostObject == null)
        {
            return;
        }
        Logger.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[Tween Error] errorMsg = {0}", hostObject + "=====" + errorMessage));
    }

    /// <summary>Where the host's template came from; the running game does not know it.</summary>
    public static string GetAssetPath(EngineObject? hostObject) => string.Empty;
}
