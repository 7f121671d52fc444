using System;
using System.Collections.Generic;

namespace Engine.Scripting.Modules;

/// <summary>
/// The native Lua modules that scripts <c>require</c> by name: protocol buffers ("pb" and its helpers), "zlib",
/// "lz4", "rapidjson", binary packing ("pack", "struct") and timer wheels ("timeouts", "timeout").
/// Each file's header comment gives the module's script API.
/// </summary>
public static class NativeModules
{
    /// <summary>The module names, in the order <see cref="RegisterAll"/> registers them.</summary>
    public static IReadOnlyList<string> Names { get; } = new[]
    {
        "pb", "pb.buffer", "pb.conv", "pb.slice", "zlib", "lz4", "rapidjson", "pack", "struct", "timeouts", "timeout",
    };

    /// <summary>Registers every module with <paramref name="env"/> so that <c>require(name)</c> opens it.</summary>
    public static void RegisterAll(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        foreach (string name in Names)
        {
            Register(env, name);
        }
    }

    /// <summary>Registers one module by name; false when the name is not one of <see cref="Names"/>.</summary>
    public static bool Register(LuaEnv env, string name)
    {
        ArgumentNullException.ThrowIfNull(env);
        NativeModule? module = Create(env, name);
        if (module == null)
        {
            return false;
        }
        env.AddBuildin(name, module.Open);
        return true;
    }

    private static NativeModule? Create(LuaEnv env, string name) => name switch
    {
        "pb" => new PbModule(env),
        "pb.buffer" => new PbBufferModule(env),
        "pb.conv" => new PbConvModule(env),
        "pb.slice" => new PbSliceModule(env),
        "zlib" => new ZlibModule(env),
        "lz4" => new Lz4Module(env),
        "rapidjson" => new RapidJsonModule(env),
        "struct" => new StructModule(env),
        "pack" => new PackModule(env),
        "timeouts" => new TimeoutsModule(env),
        "timeout" => new TimeoutModule(env),
        _ => null,
    };
}
