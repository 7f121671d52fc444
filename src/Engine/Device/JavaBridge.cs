namespace Engine.Device;

/// <summary>
/// The platform's Java side as the engine sees it: one registry of classes by name per engine host. On the
/// desktop it starts with <see cref="DesktopJavaClasses"/>; tests and tools may register more. A new host starts
/// from a fresh registry.
/// </summary>
public static class JavaBridge
{
    private static readonly HostScoped<JavaRegistry> s_Registry = new(DesktopJavaClasses.CreateRegistry);

    /// <summary>The current host's registry, made with the desktop classes on first use.</summary>
    public static JavaRegistry registry => s_Registry.Value;

    /// <summary>Drops every registration and the classes' state; the next use starts from the desktop classes.</summary>
    public static void Reset() => s_Registry.Reset();
}
