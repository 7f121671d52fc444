using Engine.Scripting;

namespace Nemora;

/// <summary>The classes of start-up and updates that scripts see.</summary>
public static class StartupApi
{
    public static void Register(LuaEnv env)
    {
        env.Binder.Register(typeof(AppConfigManager), typeof(UpdateManager));
    }
}
