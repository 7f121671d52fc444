using System;

namespace Engine.Scripting.Modules;

// Module "zlib": deflate data in zlib, gzip or raw containers.
//
//   zlib.compress(data [, level [, windowBits]]) -> string
//   zlib.decompress(data [, windowBits])         -> string       (truncated or corrupt input: error)
//   zlib.deflate([level [, windowBits]])         -> stream
//       stream(input [, flush]) -> deflated, eof, bytes_in, bytes_out
//       flush: nil (buffer), "sync" / "full" (emit everything so far), "finish" (end the stream; eof = true).
//       stream() or stream(nil) finishes the stream too. Once finished, a call with anything but "" (or nil) is an
//       error starting with "IllegalState".
//   zlib.inflate([windowBits])                   -> stream
//       stream(input) -> inflated, eof, bytes_in, bytes_out   (eof once the compressed stream is complete; a call
//       after eof is an error starting with "IllegalState"). gzip: members may follow one another; the end is
//       seen when the input ends with a member's trailer, so gzip data must not be followed by other bytes
//       (one stream reads concatenated members as one, where the library stops at each member's end).
//   Corrupt or truncated compressed data is an error starting with "InvalidInput"; a stream that met it (or went
//   over the output budget) cannot go on ("IllegalState").
//   zlib.crc32() / zlib.adler32()                -> checksum
//       checksum(data) -> value (running);  checksum(other_checksum) -> value of the concatenation;  checksum() -> value
//   zlib.crc32(data [, crc]) / zlib.adler32(data [, adler]) -> value;  also (crc, data) order
//   zlib.version() -> major, minor, patch
//   zlib.max_output([bytes]) -> bytes   the output budget: the most bytes one decompress or inflate-stream call
//       may produce (default 64 MiB, 67108864; from 1 byte on). Data that would inflate past it is an error
//       ("output over the budget of N bytes"), raised before more is allocated; an inflate stream that went over
//       cannot go on. Large results are let go when the call returns.
//   constants BEST_SPEED 1, BEST_COMPRESSION 9, DEFAULT_COMPRESSION -1, NO_COMPRESSION 0
// The library puts no limit on what inflating produces; the output budget is ours, against untrusted data.
// compress and decompress are the one-call forms of the library's lzlib compatibility; the rest of that layer
// (lzlib's low-level functions) is left out.
//
// level: -1 or 0..9. windowBits: 8..15 zlib, 24..31 (16 + bits) gzip, -15..-8 raw deflate, 40..47 (32 + bits)
// detect zlib or gzip when inflating (the default for inflating; 15 for deflating). The window is always 32 KiB
// when compressing, which every decoder accepts. bytes_in of an inflate stream counts the input the decoder took.
internal sealed class ZlibModule : NativeModule
{
    /// <summary>The start of every error about corrupt or truncated compressed data.</summary>
    public const string INVALID_INPUT = "InvalidInput: ";

    private static readonly BoxType s_Deflate = new("zlib.deflate");
    private static readonly BoxType s_Inflate = new("zlib.inflate");
    private static readonly BoxType s_Checksum = new("zlib.checksum");

    private readonly ByteWriter m_Out = new(4096) { LimitOwner = "zlib" };
    private int m_MaxOutput = OutputBudget.DEFAULT_BYTES;

    public ZlibModule(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        IntPtr L = module.State;
        s_Deflate.Register(Env, L, default, new[] { new BoxMember("__call", DeflateCall, 4) });
        s_Inflate.Register(Env, L, default, new[] { new BoxMember("__call", InflateCall, 4) });
        s_Checksum.Register(Env, L, default, new[] { new BoxMember("__call", ChecksumCall, 1) });
        module.Function("compress", Compress, 1);
        module.Function("decompress", Decompress, 1);
        module.Function("deflate", NewDeflate, 1);
        module.Function("inflate", NewInflate, 1);
        module.Function("crc32", Crc32, 1);
        module.Function("adler32", Adler32, 1);
        module.Function("version", Version, 3);
        module.Function("max_output", MaxOutput, 1);
        module.Integer("BEST_SPEED", 1);
        module.Integer("BEST_COMPRESSION", 9);
        module.Integer("DEFAULT_COMPRESSION", -1);
        module.Integer("NO_COMPRESSION", 0);
        module.String("_VERSION", "1.3.1");
    }

    private static int Level(IntPtr L, int index, string function) => Args.OptInt32(L, index, function, -1, -1, 9);

    private static ZFormat Format(IntPtr L, int index, string function, bool inflating)
    {
        if (Args.IsNoneOrNil(L, index))
        {
            return inflating ? ZFormat.Auto : ZFormat.Zlib;
        }
        long bits = Args.Integer(L, index, function);
        if (bits >= 8 && bits <= 15)
        {
            return ZFormat.Zlib;
        }
        if (bits == 0 && inflating)
        {
            return ZFormat.Zlib;
        }
        if (bits >= 24 && bits <= 31)
        {
            return ZFormat.Gzip;
        }
        if (bits >= -15 && bits <= -8)
        {
            return ZFormat.Raw;
        }
        if (inflating && bits >= 40 && bits <= 47)
        {
            return ZFormat.Auto;
        }
        throw Args.Bad(function, index, $"invalid window bits {bits}");
    }

    private int Compress(IntPtr L)
    {
        const string FN = "zlib.compress";
        ReadOnlySpan<byte> data = Args.Bytes(L, 1, FN);
        int level = Level(L, 2, FN);
        ZFormat format = Format(L, 3, FN, false);
        m_Out.Reset();
        try
        {
            using (var encoder = ZDeflater.Create(m_Out, format, level))
            {
                encoder.Write(data);
            }
            if (m_Out.Count == 0)
            {
                ZDeflater.WriteEmpty(m_Out, format);
            }
            m_Out.PushTo(L);
            return 1;
        }
        finally
        {
            m_Out.Release();
        }
    }

    private int MaxOutput(IntPtr L) => OutputBudget.Call(L, "zlib.max_output", ref m_MaxOutput);

    private int Decompress(IntPtr L)
    {
        const string FN = "zlib.decompress";
        ReadOnlySpan<byte> data = Args.Bytes(L, 1, FN);
        ZFormat format = Format(L, 2, FN, true);
        m_Out.Reset();
        m_Out.Limit = m_MaxOutput;
        using var inflater = new ZInflater(format);
        try
        {
            inflater.Run(data, m_Out);
            if (!inflater.Ended)
            {
                throw new LuaScriptError(INVALID_INPUT + "truncated compressed data") { Unpositioned = true };
            }
            m_Out.PushTo(L);
            return 1;
        }
        catch (LuaScriptError e) when (!e.Message.StartsWith(FN, StringComparison.Ordinal) && !e.Message.StartsWith(INVALID_INPUT, StringComparison.Ordinal))
        {
            throw Args.Fail(FN, e.Message);
        }
        finally
        {
            m_Out.Limit = Array.MaxLength;
            m_Out.Release();
        }
    }

    private int NewDeflate(IntPtr L)
    {
        const string FN = "zlib.deflate";
        int level = Level(L, 1, FN);
        ZFormat format = Format(L, 2, FN, false);
        s_Deflate.Push(L, new ZDeflater(format, level));
        return 1;
    }

    private int NewInflate(IntPtr L)
    {
        s_Inflate.Push(L, new ZInflater(Format(L, 1, "zlib.inflate", true)));
        return 1;
    }

    private static int DeflateCall(IntPtr L)
    {
        const string FN = "deflate stream";
        ZDeflater deflater = s_Deflate.Check<ZDeflater>(L, 1, FN);
        DropSelf(L);
        // No input at all finishes the stream, as the flush mode "finish" does.
        bool noInput = Args.IsNoneOrNil(L, 1);
        ReadOnlySpan<byte> input = Args.OptBytes(L, 1, FN, default);
        string? mode = Args.OptString(L, 2, FN, null);
        bool flush = false;
        bool finish = noInput;
        switch (mode)
        {
            case null:
            case "none":
                break;
            case "sync":
            case "full":
                flush = true;
                break;
            case "finish":
                finish = true;
                break;
            default:
                throw Args.Bad(FN, 2, $"invalid flush mode '{mode}' (expected 'sync', 'full' or 'finish')");
        }
        if (deflater.Finished)
        {
            if (!input.IsEmpty)
            {
                throw new LuaScriptError("IllegalState: calling a deflate stream that is already finished") { Unpositioned = true };
            }
            LuaStack.PushString(L, "");
            LuaApi.lua_pushboolean(L, 1);
            LuaApi.lua_pushinteger(L, deflater.BytesIn);
            LuaApi.lua_pushinteger(L, deflater.BytesOut);
            return 4;
        }
        deflater.Run(input, flush, finish);
        deflater.Sink.PushTo(L);
        deflater.Sink.Reset();
        LuaApi.lua_pushboolean(L, deflater.Finished ? 1 : 0);
        LuaApi.lua_pushinteger(L, deflater.BytesIn);
        LuaApi.lua_pushinteger(L, deflater.BytesOut);
        return 4;
    }

    private int InflateCall(IntPtr L)
    {
        const string FN = "inflate stream";
        ZInflater inflater = s_Inflate.Check<ZInflater>(L, 1, FN);
        DropSelf(L);
        ReadOnlySpan<byte> input = Args.OptBytes(L, 1, FN, default);
        if (inflater.Broken)
        {
            throw new LuaScriptError("IllegalState: the inflate stream " + inflater.BrokenReason + " earlier") { Unpositioned = true };
        }
        if (inflater.Ended)
        {
            throw new LuaScriptError("IllegalState: calling an inflate stream after its end (eof)") { Unpositioned = true };
        }
        m_Out.Reset();
        m_Out.Limit = m_MaxOutput;
        try
        {
            inflater.Run(input, m_Out);
            m_Out.PushTo(L);
        }
        catch (LuaScriptError e) when (!e.Message.StartsWith(INVALID_INPUT, StringComparison.Ordinal))
        {
            throw Args.Fail(FN, e.Message);
        }
        finally
        {
            m_Out.Limit = Array.MaxLength;
            m_Out.Release();
        }
        LuaApi.lua_pushboolean(L, inflater.Ended ? 1 : 0);
        LuaApi.lua_pushinteger(L, inflater.BytesIn);
        LuaApi.lua_pushinteger(L, inflater.BytesOut);
        return 4;
    }

    private static int ChecksumCall(IntPtr L)
    {
        const string FN = "checksum";
        ZChecksum sum = s_Checksum.Check<ZChecksum>(L, 1, FN);
        DropSelf(L);
        if (!Args.IsNoneOrNil(L, 1))
        {
            ZChecksum? other = s_Checksum.Test<ZChecksum>(L, 1);
            if (other != null)
            {
                if (other.IsCrc != sum.IsCrc)
                {
                    throw Args.Bad(FN, 1, "cannot combine a crc32 with an adler32");
                }
                sum.Value = sum.IsCrc ? Checksums.Crc32Combine(sum.Value, other.Value, other.Length) : Checksums.Adler32Combine(sum.Value, other.Value, other.Length);
                sum.Length += other.Length;
            }
            else
            {
                ReadOnlySpan<byte> data = Args.Bytes(L, 1, FN);
                sum.Value = sum.IsCrc ? Checksums.Crc32(sum.Value, data) : Checksums.Adler32(sum.Value, data);
                sum.Length += data.Length;
            }
        }
        LuaApi.lua_pushinteger(L, sum.Value);
        return 1;
    }

    // A called object gets itself first; the script's arguments follow. Numbering them as the script sees them.
    private static void DropSelf(IntPtr L)
    {
        LuaApi.lua_rotate(L, 1, -1);
        LuaApi.Pop(L, 1);
    }

    private static int Crc32(IntPtr L) => Checksum(L, true, "zlib.crc32");

    private static int Adler32(IntPtr L) => Checksum(L, false, "zlib.adler32");

    private static int Checksum(IntPtr L, bool crc, string function)
    {
        int top = LuaApi.lua_gettop(L);
        if (top == 0)
        {
            s_Checksum.Push(L, new ZChecksum(crc));
            return 1;
        }
        int dataIndex = 1;
        int startIndex = 2;
        if (LuaApi.lua_type(L, 1) == LuaApi.LUA_TNUMBER && LuaApi.lua_type(L, 2) == LuaApi.LUA_TSTRING)
        {
            dataIndex = 2;
            startIndex = 1;
        }
        ReadOnlySpan<byte> data = Args.Bytes(L, dataIndex, function);
        long start = Args.OptInteger(L, startIndex, function, crc ? 0 : 1);
        if (start < 0 || start > uint.MaxValue)
        {
            throw Args.Bad(function, startIndex, "checksum out of range");
        }
        uint value = crc ? Checksums.Crc32((uint)start, data) : Checksums.Adler32((uint)start, data);
        LuaApi.lua_pushinteger(L, value);
        return 1;
    }

    private static int Version(IntPtr L)
    {
        LuaApi.lua_pushinteger(L, 1);
        LuaApi.lua_pushinteger(L, 3);
        LuaApi.lua_pushinteger(L, 1);
        return 3;
    }
}
