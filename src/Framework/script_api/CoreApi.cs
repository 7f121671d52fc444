using Engine.Scripting;

namespace Nemora;

/// <summary>The classes of the core runtime that scripts see.</summary>
public static class CoreApi
{
    public static void Register(LuaEnv env)
    {
        LuaBinder binder = env.Binder;
        binder.Register(
            typeof(Logger),
            typeof(DontDestroyOnLoadRoot),
            typeof(ResourceManager),
            typeof(LoadOperation),
            typeof(LoadAssetOperation),
            typeof(LoadLevelOperation),
            typeof(LuaManager),
            typeof(LuaBehaviour),
            typeof(LuaExtendBehaviour),
            typeof(LuaExtension),
            typeof(GameLuaExtension));
        // Their calls also read as methods of the engine objects they extend.
        binder.RegisterExtensions(typeof(LuaExtension));
        binder.RegisterExtensions(typeof(GameLuaExtension));
    }
}
