using Engine.Scripting;

namespace Nemora.Client;

/// <summary>
/// The client's part in the script host: its exposure list (<c>DemoApi.cs</c>) joins every VM the host starts, after
/// the framework's, the VMs of a restart too.
/// </summary>
internal static class ClientScripts
{
    /// <summary>Adds the client's exposure list to the host's VMs; the boot starts the first one later.</summary>
    public static void Expose() => LuaManager.AddExposure(Generated.LuaExposure.Register);

    /// <summary>Adds the exposure list and starts the VM, for the scenes that run a script of their own.</summary>
    public static LuaEnv Start()
    {
        Expose();
        LuaManager.Initialize();
        return LuaManager.LuaEnv!;
    }
}
