using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The native modules that scripts expect to <c>require</c>, registered by name in this order. Until their
/// implementations are in, each opens as an empty table and says so in the log.
/// </summary>
internal static class LuaNativeModules
{
    public static readonly string[] NAMES =
    {
        "pb", "pb.buffer", "pb.conv", "pb.slice", "zlib", "lz4", "rapidjson", "pack", "struct", "timeouts", "timeout",
    };

    public static void RegisterAll(LuaEnv env)
    {
        foreach (string name in NAMES)
        {
            string moduleName = name;
            env.AddBuildin(moduleName, L =>
            {
                Logger.LogWarning("[LuaManager] native module " + moduleName + " is not yet available");
                using LuaTable module = env.NewTable();
                module.Push(L);
                return 1;
            });
        }
    }
}
