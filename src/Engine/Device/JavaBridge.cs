using System.Threading;

namespace Engine.Device;

/// <summary>
/// The platform's Java side as the engine sees it: one registry of classes by name. On the desktop it starts
/// with <see cref="DesktopJavaClasses"/>; tests and tools may register more.
/// </summary>
public static class JavaBridge
{
    private static JavaRegistry? s_Registry;

    /// <summary>The current registry, made with the desktop classes on first use.</summary>
    public static JavaRegistry registry
    {
        get
        {
            JavaRegistry? r = Volatile.Read(ref s_Registry);
            if (r != null)
            {
                return r;
            }
            r = DesktopJavaClasses.CreateRegistry();
            return Interlocked.CompareExchange(ref s_Registry, r, null) ?? r;
        }
    }

    /// <summary>Drops every registration and the classes' state; the next use starts from the desktop classes.</summary>
    public static void Reset() => Volatile.Write(ref s_Registry, null);
}
