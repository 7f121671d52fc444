using System;

namespace Engine.Scripting.Modules;

/// <summary>The codec switches that pb.option sets, one set per VM, shared by "pb" and "pb.conv".</summary>
internal sealed unsafe class PbOptions
{
    private static readonly BoxType s_Box = new("pb.Options");
    private static readonly void* s_Key = System.Runtime.InteropServices.NativeMemory.Alloc(1);

    public bool EnumAsName { get; set; } = true;

    /// <summary>0: as integers, 1: as strings when beyond 32 bits, 2: as hex strings when beyond 32 bits.</summary>
    public int Int64Mode { get; set; }

    /// <summary>0: auto (proto3 gets defaults), 1: none, 2: every default, 3: the default table as metatable.</summary>
    public int DefaultsMode { get; set; }

    public bool Hooks { get; set; }

    public bool EncodeHooks { get; set; }

    public bool EncodeDefaults { get; set; }

    public bool DecodeDefaultArray { get; set; }

    public bool DecodeDefaultMessage { get; set; }

    /// <summary>The options of the VM of <paramref name="L"/>, made on first use and kept in its registry.</summary>
    public static PbOptions Of(LuaEnv env, IntPtr L)
    {
        s_Box.Register(env, L, default, default);
        LuaApi.lua_rawgetp(L, LuaApi.LUA_REGISTRYINDEX, s_Key);
        PbOptions? options = s_Box.Test<PbOptions>(L, -1);
        LuaApi.Pop(L, 1);
        if (options != null)
        {
            return options;
        }
        options = new PbOptions();
        s_Box.Push(L, options);
        LuaApi.lua_rawsetp(L, LuaApi.LUA_REGISTRYINDEX, s_Key);
        return options;
    }
}
