using Engine.Scripting;

namespace Nemora;

/// <summary>Exposes the framework's classes to a new VM, one exposure list per subsystem.</summary>
public static class ScriptApi
{
    /// <summary>Registers every subsystem's exposed classes with <paramref name="env"/>.</summary>
    public static void RegisterAll(LuaEnv env)
    {
        CoreApi.Register(env);
        StartupApi.Register(env);
    }
}
