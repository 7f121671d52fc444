using System;

namespace Engine.Scripting.Modules;

// Module "pb.buffer": a growable byte buffer for writing wire data by hand.
//
//   buffer.new([...]) -> b         a new buffer holding the given strings and buffers, in order
//   b:reset([...]) -> b            empty it, then append the given strings and buffers
//   b:pack(fmt, ...) -> b          append values in the pb.pack format (v d q s c b f F i j u x y I J U X Y ( ));
//                                  "#" with an offset puts the length of the bytes from there on in front of them
//   b:len(), #b -> byte count;  b:result([i [, j]]) -> bytes (string.sub positions);  b:tohex([i [, j]])
//   b:delete()                     empty it and drop its storage
//   buffer(...) is buffer.new(...); every method is also a module function taking the buffer first
//   (buffer.pack(b, fmt, ...), buffer.tohex(b), buffer.result(b), ...). Integers are written as 64-bit two's
//   complement varints: "v" and "i" of -1 take ten bytes, as the wire format wants for negative int32/int64.
internal sealed class PbBufferModule : NativeModule
{
    public static readonly BoxType BufferType = new("pb.Buffer");

    public PbBufferModule(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        BufferType.Register(Env, module.State, new[]
        {
            new BoxMember("reset", Reset, 1),
            new BoxMember("pack", Pack, 1),
            new BoxMember("len", Len, 1),
            new BoxMember("result", Result, 1),
            new BoxMember("tohex", ToHex, 1),
            new BoxMember("delete", Delete, 0),
        }, new[] { new BoxMember("__len", Len, 1) });
        module.Function("new", New, 1);
        module.Function("reset", Reset, 1);
        module.Function("pack", Pack, 1);
        module.Function("len", Len, 1);
        module.Function("result", Result, 1);
        module.Function("tohex", ToHex, 1);
        module.Function("delete", Delete, 0);
        // The module table is callable: buffer(...) makes a buffer.
        IntPtr L = module.State;
        LuaApi.lua_createtable(L, 0, 1);
        LuaStack.PushString(L, "__call");
        Env.PushWrapped(L, new CallbackCallable(CallNew), 1);
        LuaApi.lua_rawset(L, -3);
        LuaApi.lua_setmetatable(L, module.Table);
    }

    // Called as buffer(...): the module table comes first.
    private static int CallNew(IntPtr L)
    {
        LuaApi.lua_rotate(L, 1, -1);
        LuaApi.Pop(L, 1);
        return New(L);
    }

    private static ByteWriter Self(IntPtr L, string function) => BufferType.Check<ByteWriter>(L, 1, function);

    private static void Append(IntPtr L, ByteWriter b, int first, string function)
    {
        int top = LuaApi.lua_gettop(L);
        for (int i = first; i <= top; i++)
        {
            ByteWriter? other = BufferType.Test<ByteWriter>(L, i);
            if (other != null)
            {
                b.WriteBytes(other.WrittenSpan.ToArray());
            }
            else
            {
                b.WriteBytes(Args.Bytes(L, i, function));
            }
        }
    }

    private static int New(IntPtr L)
    {
        var b = new ByteWriter(64);
        Append(L, b, 1, "pb.buffer.new");
        BufferType.Push(L, b);
        return 1;
    }

    private static int Reset(IntPtr L)
    {
        ByteWriter b = Self(L, "buffer:reset");
        b.Truncate(0);
        Append(L, b, 2, "buffer:reset");
        LuaApi.lua_settop(L, 1);
        return 1;
    }

    private static int Pack(IntPtr L)
    {
        const string FN = "buffer:pack";
        ByteWriter b = Self(L, FN);
        int before = b.Count;
        try
        {
            PbFormat.Pack(L, Args.Bytes(L, 2, FN), 2, 3, b, FN);
        }
        catch
        {
            // A failed pack appends nothing.
            b.Truncate(before);
            throw;
        }
        LuaApi.lua_settop(L, 1);
        return 1;
    }

    private static int Len(IntPtr L)
    {
        LuaApi.lua_pushinteger(L, Self(L, "buffer:len").Count);
        return 1;
    }

    /// <summary>The range [i, j] of string.sub, clamped, as start and length.</summary>
    public static (int Start, int Length) Range(IntPtr L, int iArg, int jArg, int length, string function)
    {
        long i = Args.OptInteger(L, iArg, function, 1);
        long j = Args.OptInteger(L, jArg, function, -1);
        if (i < 0)
        {
            i = Math.Max(length + i + 1, 1);
        }
        else if (i == 0)
        {
            i = 1;
        }
        if (j < 0)
        {
            j = length + j + 1;
        }
        else if (j > length)
        {
            j = length;
        }
        return i > j ? (0, 0) : ((int)i - 1, (int)(j - i + 1));
    }

    private static int Result(IntPtr L)
    {
        ByteWriter b = Self(L, "buffer:result");
        (int start, int length) = Range(L, 2, 3, b.Count, "buffer:result");
        LuaStack.PushBytes(L, b.WrittenSpan.Slice(start, length));
        return 1;
    }

    private static int ToHex(IntPtr L)
    {
        ByteWriter b = Self(L, "buffer:tohex");
        (int start, int length) = Range(L, 2, 3, b.Count, "buffer:tohex");
        LuaStack.PushString(L, PbFormat.ToHex(b.WrittenSpan.Slice(start, length)));
        return 1;
    }

    private static int Delete(IntPtr L)
    {
        ByteWriter b = Self(L, "buffer:delete");
        b.Truncate(0);
        b.Reset();
        return 0;
    }
}
