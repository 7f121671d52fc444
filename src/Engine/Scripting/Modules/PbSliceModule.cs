using System;

namespace Engine.Scripting.Modules;

// Module "pb.slice": reading wire data by hand, with nested views for length-delimited values.
//
//   slice.new(data [, i [, j]]) -> s        a view of data[i..j] (string.sub positions), cursor at its start
//   s:reset([data [, i [, j]]]) -> s        start again (empty without data)
//   s:unpack(fmt, ...) -> values            read at the cursor in the pb.unpack format; "@" gives the cursor
//                                           relative to the current view (1 = its first byte)
//   s:enter() -> s                          enter the length-delimited value at the cursor
//   s:enter(i, j) -> s                      enter the range [i, j] of the current view
//   s:leave([n = 1]) -> s, level            leave n views; the outer cursor is past the left range
//   s:level() -> depth (1 = outermost view);  s:level(n) -> cursor, start, end of the n-th view (positions in
//                                           the data, 1-based; end inclusive; n < 0 counts from the innermost)
//   s:len(), #s -> bytes left in the current view;  s:result([i [, j]]) -> bytes of the current view;  s:tohex()
//   s:delete()                              drop the data
//   every method is also a module function taking the slice first (slice.unpack(s, fmt, ...), ...)
internal sealed class PbSliceModule : NativeModule
{
    public static readonly BoxType SliceType = new("pb.Slice");

    public PbSliceModule(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        SliceType.Register(Env, module.State, new[]
        {
            new BoxMember("reset", Reset, 1),
            new BoxMember("unpack", Unpack),
            new BoxMember("enter", Enter, 1),
            new BoxMember("leave", Leave, 2),
            new BoxMember("level", Level),
            new BoxMember("len", Len, 1),
            new BoxMember("result", Result, 1),
            new BoxMember("tohex", ToHex, 1),
            new BoxMember("delete", Delete, 0),
        }, new[] { new BoxMember("__len", Len, 1) });
        module.Function("new", New, 1);
        module.Function("reset", Reset, 1);
        module.Function("unpack", Unpack);
        module.Function("enter", Enter, 1);
        module.Function("leave", Leave, 2);
        module.Function("level", Level);
        module.Function("len", Len, 1);
        module.Function("result", Result, 1);
        module.Function("tohex", ToHex, 1);
        module.Function("delete", Delete, 0);
    }

    private static void Load(IntPtr L, PbSlice s, int dataArg, string function)
    {
        s.Views.Clear();
        if (Args.IsNoneOrNil(L, dataArg))
        {
            s.Data = Array.Empty<byte>();
            s.Views.Add((0, 0, 0));
            return;
        }
        ReadOnlySpan<byte> data = Args.Bytes(L, dataArg, function);
        (int start, int length) = PbBufferModule.Range(L, dataArg + 1, dataArg + 2, data.Length, function);
        s.Data = data.Slice(start, length).ToArray();
        s.Views.Add((0, length, 0));
    }

    private static int New(IntPtr L)
    {
        var s = new PbSlice();
        Load(L, s, 1, "pb.slice.new");
        SliceType.Push(L, s);
        return 1;
    }

    private static PbSlice Self(IntPtr L, string function) => SliceType.Check<PbSlice>(L, 1, function);

    private static int Reset(IntPtr L)
    {
        PbSlice s = Self(L, "slice:reset");
        Load(L, s, 2, "slice:reset");
        LuaApi.lua_settop(L, 1);
        return 1;
    }

    private static int Unpack(IntPtr L)
    {
        const string FN = "slice:unpack";
        PbSlice s = Self(L, FN);
        ReadOnlySpan<byte> fmt = Args.Bytes(L, 2, FN);
        ReadOnlySpan<byte> view = s.Data.AsSpan(s.Start, s.End - s.Start);
        int pos = s.Pos - s.Start;
        int n;
        try
        {
            n = PbFormat.Unpack(L, fmt, 2, 3, view, ref pos, FN);
        }
        catch (PbDecodeException e)
        {
            throw Args.Fail(FN, e.Message);
        }
        s.Pos = s.Start + pos;
        return n;
    }

    private static int Enter(IntPtr L)
    {
        const string FN = "slice:enter";
        PbSlice s = Self(L, FN);
        int start;
        int end;
        if (Args.IsNoneOrNil(L, 2))
        {
            var r = new PbReader(s.Data.AsSpan(s.Start, s.End - s.Start)) { Pos = s.Pos - s.Start };
            try
            {
                ReadOnlySpan<byte> inner = r.LengthDelimited(out int at);
                start = s.Start + at;
                end = start + inner.Length;
            }
            catch (PbDecodeException e)
            {
                throw Args.Fail(FN, e.Message);
            }
        }
        else
        {
            (int offset, int length) = PbBufferModule.Range(L, 2, 3, s.End - s.Start, FN);
            start = s.Start + offset;
            end = start + length;
        }
        // The outer cursor moves past what was entered, so reading goes on after leave.
        s.Pos = Math.Max(s.Pos, end);
        s.Views.Add((start, end, start));
        LuaApi.lua_settop(L, 1);
        return 1;
    }

    private static int Leave(IntPtr L)
    {
        const string FN = "slice:leave";
        PbSlice s = Self(L, FN);
        long n = Args.OptInteger(L, 2, FN, 1);
        if (n < 0)
        {
            throw Args.Bad(FN, 2, "count must not be negative");
        }
        int keep = (int)Math.Max(1, s.Views.Count - Math.Min(n, s.Views.Count));
        s.Views.RemoveRange(keep, s.Views.Count - keep);
        LuaApi.lua_settop(L, 1);
        LuaApi.lua_pushinteger(L, s.Views.Count);
        return 2;
    }

    private static int Level(IntPtr L)
    {
        const string FN = "slice:level";
        PbSlice s = Self(L, FN);
        if (Args.IsNoneOrNil(L, 2))
        {
            LuaApi.lua_pushinteger(L, s.Views.Count);
            return 1;
        }
        long n = Args.Integer(L, 2, FN);
        if (n < 0)
        {
            n += s.Views.Count + 1;
        }
        if (n < 1 || n > s.Views.Count)
        {
            return 0;
        }
        (int start, int end, int pos) = s.Views[(int)n - 1];
        LuaApi.lua_pushinteger(L, pos + 1);
        LuaApi.lua_pushinteger(L, start + 1);
        LuaApi.lua_pushinteger(L, end);
        return 3;
    }

    private static int Len(IntPtr L)
    {
        PbSlice s = Self(L, "slice:len");
        LuaApi.lua_pushinteger(L, s.End - s.Pos);
        return 1;
    }

    private static int Result(IntPtr L)
    {
        PbSlice s = Self(L, "slice:result");
        (int start, int length) = PbBufferModule.Range(L, 2, 3, s.End - s.Start, "slice:result");
        LuaStack.PushBytes(L, s.Data.AsSpan(s.Start + start, length));
        return 1;
    }

    private static int ToHex(IntPtr L)
    {
        PbSlice s = Self(L, "slice:tohex");
        (int start, int length) = PbBufferModule.Range(L, 2, 3, s.End - s.Start, "slice:tohex");
        LuaStack.PushString(L, PbFormat.ToHex(s.Data.AsSpan(s.Start + start, length)));
        return 1;
    }

    private static int Delete(IntPtr L)
    {
        PbSlice s = Self(L, "slice:delete");
        s.Data = Array.Empty<byte>();
        s.Views.Clear();
        s.Views.Add((0, 0, 0));
        return 0;
    }
}
