namespace Engine.Device;

/// <summary>
/// The platform's Java side as the engine sees it: one registry of classes by name per engine host (in its slot
/// store). On the desktop it starts with <see cref="DesktopJavaClasses"/>; tests and tools may register more. A new
/// host starts from a fresh registry.
/// </summary>
public static class JavaBridge
{
    /// <summary>The current host's registry, made with the desktop classes on first use. Throws when no host runs.</summary>
    public static JavaRegistry registry => EngineHost.Require().Slots.Get(static _ => DesktopJavaClasses.CreateRegistry());

    /// <summary>Drops every registration and the classes' state; the next use starts from the desktop classes.</summary>
    public static void Reset() => HostSlots.Current?.Reset<JavaRegistry>();
}
