using System;
using System.Buffers.Binary;
using K4os.Compression.LZ4;
using K4os.Compression.LZ4.Streams;

namespace Engine.Scripting.Modules;

// Module "lz4": LZ4 frames and raw blocks.
//
//   lz4.compress(data [, options | level]) -> frame
//       options: compression_level (0..16: 0-2 fast, 3-9 high, 10-12 optimal, above 12 as 12; default 0),
//       block_size (lz4.block_64KB, lz4.block_256KB, lz4.block_1MB, lz4.block_4MB, or the same in bytes; default
//       64 KiB), block_independent (default false: blocks may refer to earlier ones), content_checksum (default
//       true), block_checksum (default false), auto_flush (accepted; a whole frame is made at once anyway)
//   lz4.block_64KB 4, lz4.block_256KB 5, lz4.block_1MB 6, lz4.block_4MB 7   (the frame format's block size ids)
//   lz4.decompress(frames) -> string        concatenated frames and skippable frames are accepted; a truncated
//       frame, corrupt block or checksum mismatch is an error
//   lz4.block_compress(data [, acceleration]) -> block     (a raw block: the size is not stored)
//   lz4.block_compress_hc(data [, level]) -> block          level as for new_compression_stream_hc
//   lz4.block_decompress_safe(block, size) -> string       size: the decompressed size, or an upper bound
//   lz4.block_decompress_fast(block, size) -> string       the same checked decoder: the unchecked one would
//       trust the data, which scripts cannot promise
//   lz4.new_compression_stream([ring_buffer_size = 65536 [, accelerate]]) -> cs   the fast coder; accelerate
//       (1 or more) is accepted, the coder has one speed
//   lz4.new_compression_stream_hc([ring_buffer_size = 65536 [, compression_level]]) -> cs   high compression:
//       level 3..12 (default, and 0 or below, 9; 1-2 as 3; above 12 as 12)
//       cs:compress(data) -> block      data up to ring_buffer_size bytes (1024 to 4 MiB); later blocks may refer
//       to the 64 KiB before
//       cs:reset() -> cs                forget the history
//   lz4.new_decompression_stream([ring_buffer_size = 65536]) -> ds
//       ds:decompress_safe(block, size) -> data   the blocks of one compression stream, in order
//       ds:decompress_fast(block, size) -> data   the same checked decoder (see block_decompress_fast)
//       ds:reset() -> ds
//   lz4.max_output([bytes]) -> bytes   the output budget: the most bytes one decompress call may produce (default
//       64 MiB, 67108864; from 1 byte on). A frame that would decode past it is an error ("output over the budget
//       of N bytes"), found block by block: at most one block (4 MiB) more than the budget is ever allocated. A block size given above the budget allocates
//       only the budget: a block that decodes within it is returned, a larger one is an error. Large results are
//       let go when the call returns.
internal sealed class Lz4Module : NativeModule
{
    private static readonly BoxType s_Compressor = new("lz4.compression_stream");
    private static readonly BoxType s_Decompressor = new("lz4.decompression_stream");

    private const uint FRAME_MAGIC = 0x184D2204;
    private const uint SKIPPABLE_MASK = 0xFFFFFFF0;
    private const uint SKIPPABLE_MAGIC = 0x184D2A50;
    private const int MAX_BLOCK_OUTPUT = int.MaxValue / 2;

    // The frame decoder asks for room for a whole block before it knows how much the block holds.
    private const int MAX_FRAME_BLOCK = 4 << 20;

    private readonly ByteWriter m_Out = new(4096) { LimitOwner = "lz4" };
    private int m_MaxOutput = OutputBudget.DEFAULT_BYTES;

    public Lz4Module(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        module.Function("compress", Compress, 1);
        module.Function("decompress", Decompress, 1);
        module.Function("block_compress", BlockCompress, 1);
        module.Function("block_compress_hc", BlockCompressHc, 1);
        module.Function("block_decompress_safe", BlockDecompress, 1);
        module.Function("block_decompress_fast", BlockDecompress, 1);
        IntPtr L = module.State;
        s_Compressor.Register(Env, L, new[] { new BoxMember("compress", StreamCompress, 1), new BoxMember("reset", StreamReset, 1) }, default);
        s_Decompressor.Register(Env, L, new[] { new BoxMember("decompress_safe", StreamDecompress, 1), new BoxMember("decompress_fast", StreamDecompressFast, 1), new BoxMember("reset", StreamReset, 1) }, default);
        module.Function("new_compression_stream", NewCompressionStream, 1);
        module.Function("new_compression_stream_hc", NewCompressionStreamHc, 1);
        module.Function("new_decompression_stream", NewDecompressionStream, 1);
        module.Integer("block_64KB", 4);
        module.Integer("block_256KB", 5);
        module.Integer("block_1MB", 6);
        module.Integer("block_4MB", 7);
        module.Function("max_output", MaxOutput, 1);
    }

    private int MaxOutput(IntPtr L) => OutputBudget.Call(L, "lz4.max_output", ref m_MaxOutput);

    private LuaScriptError OverBudget(string function) => Args.Fail(function, $"output over the budget of {m_MaxOutput} bytes (set with lz4.max_output)");

    private LuaScriptError CorruptOrOverBudget(string function, int size, int allowed) => Args.Fail(function, size > allowed
        ? $"corrupt block, size too small, or output over the budget of {allowed} bytes (set with lz4.max_output)"
        : "corrupt block or size too small");

    private static int StreamBlockSize(IntPtr L, int index, string function) => Args.OptInt32(L, index, function, 65536, 1024, 4 << 20);

    private static int NewCompressionStream(IntPtr L)
    {
        const string FN = "lz4.new_compression_stream";
        int blockSize = StreamBlockSize(L, 1, FN);
        Args.OptInt32(L, 2, FN, 1, 1, int.MaxValue);
        s_Compressor.Push(L, new Lz4Stream(blockSize, LZ4Level.L00_FAST, true));
        return 1;
    }

    private static int NewCompressionStreamHc(IntPtr L)
    {
        const string FN = "lz4.new_compression_stream_hc";
        int blockSize = StreamBlockSize(L, 1, FN);
        long level = Args.OptInteger(L, 2, FN, 9);
        level = level <= 0 ? 9 : Math.Clamp(level, 3, 12);
        s_Compressor.Push(L, new Lz4Stream(blockSize, (LZ4Level)level, true));
        return 1;
    }

    private static int NewDecompressionStream(IntPtr L)
    {
        int blockSize = StreamBlockSize(L, 1, "lz4.new_decompression_stream");
        s_Decompressor.Push(L, new Lz4Stream(blockSize, LZ4Level.L00_FAST, false));
        return 1;
    }

    private static int StreamReset(IntPtr L)
    {
        Lz4Stream? stream = s_Compressor.Test<Lz4Stream>(L, 1) ?? s_Decompressor.Check<Lz4Stream>(L, 1, "stream:reset");
        stream.Reset();
        LuaApi.lua_settop(L, 1);
        return 1;
    }

    private int StreamCompress(IntPtr L)
    {
        const string FN = "compression_stream:compress";
        Lz4Stream stream = s_Compressor.Check<Lz4Stream>(L, 1, FN);
        ReadOnlySpan<byte> data = Args.Bytes(L, 2, FN);
        if (data.Length > stream.BlockSize)
        {
            throw Args.Bad(FN, 2, $"{data.Length} bytes are more than the stream's block size {stream.BlockSize}");
        }
        m_Out.Reset();
        try
        {
            stream.Compress(data, m_Out);
            m_Out.PushTo(L);
            return 1;
        }
        finally
        {
            m_Out.Release();
        }
    }

    private int StreamDecompress(IntPtr L) => StreamDecompress(L, "decompression_stream:decompress_safe");

    private int StreamDecompressFast(IntPtr L) => StreamDecompress(L, "decompression_stream:decompress_fast");

    private int StreamDecompress(IntPtr L, string FN)
    {
        Lz4Stream stream = s_Decompressor.Check<Lz4Stream>(L, 1, FN);
        ReadOnlySpan<byte> block = Args.Bytes(L, 2, FN);
        int size = Args.Int32(L, 3, FN, 0, stream.BlockSize);
        int allowed = Math.Min(size, m_MaxOutput);
        m_Out.Reset();
        try
        {
            if (!stream.Decompress(block, allowed, m_Out))
            {
                throw CorruptOrOverBudget(FN, size, allowed);
            }
            m_Out.PushTo(L);
            return 1;
        }
        finally
        {
            m_Out.Release();
        }
    }

    private int Compress(IntPtr L)
    {
        const string FN = "lz4.compress";
        ReadOnlySpan<byte> data = Args.Bytes(L, 1, FN);
        var settings = new LZ4EncoderSettings { BlockSize = 65536, ChainBlocks = true, ContentChecksum = true };
        if (LuaApi.lua_type(L, 2) == LuaApi.LUA_TNUMBER)
        {
            settings.CompressionLevel = (LZ4Level)Math.Min(Args.Int32(L, 2, FN, 0, 16), 12);
        }
        else if (Args.OptTable(L, 2, FN))
        {
            if (Args.Field(L, 2, "compression_level") != LuaApi.LUA_TNIL)
            {
                settings.CompressionLevel = (LZ4Level)Math.Min(OptionInt(L, FN, "compression_level", 0, 16), 12);
            }
            LuaApi.Pop(L, 1);
            if (Args.Field(L, 2, "block_size") != LuaApi.LUA_TNIL)
            {
                int size = OptionInt(L, FN, "block_size", 0, 4 << 20);
                settings.BlockSize = size switch
                {
                    0 or 4 or (64 << 10) => 64 << 10,
                    5 or (256 << 10) => 256 << 10,
                    6 or (1 << 20) => 1 << 20,
                    7 or (4 << 20) => 4 << 20,
                    _ => throw Args.Bad(FN, 2, "block_size must be lz4.block_64KB, lz4.block_256KB, lz4.block_1MB or lz4.block_4MB (or 65536, 262144, 1048576, 4194304)"),
                };
            }
            LuaApi.Pop(L, 1);
            settings.ChainBlocks = !Args.BoolField(L, 2, "block_independent");
            if (Args.Field(L, 2, "content_checksum") != LuaApi.LUA_TNIL)
            {
                settings.ContentChecksum = LuaApi.lua_toboolean(L, -1) != 0;
            }
            LuaApi.Pop(L, 1);
            settings.BlockChecksum = Args.BoolField(L, 2, "block_checksum");
        }
        m_Out.Reset();
        try
        {
            LZ4Frame.Encode(data, m_Out, settings);
            m_Out.PushTo(L);
            return 1;
        }
        finally
        {
            m_Out.Release();
        }
    }

    private static int OptionInt(IntPtr L, string function, string name, int min, int max)
    {
        unsafe
        {
            int ok;
            long v = LuaApi.lua_tointegerx(L, -1, &ok);
            if (ok == 0 || v < min || v > max)
            {
                throw Args.Bad(function, 2, $"option '{name}' must be an integer in [{min}, {max}]");
            }
            return (int)v;
        }
    }

    private int Decompress(IntPtr L)
    {
        const string FN = "lz4.decompress";
        ReadOnlySpan<byte> data = Args.Bytes(L, 1, FN);
        m_Out.Reset();
        m_Out.Limit = (int)Math.Min((long)m_MaxOutput + MAX_FRAME_BLOCK, Array.MaxLength);
        try
        {
            DecodeFrames(data);
            m_Out.PushTo(L);
            return 1;
        }
        finally
        {
            m_Out.Limit = Array.MaxLength;
            m_Out.Release();
        }
    }

    private void DecodeFrames(ReadOnlySpan<byte> data)
    {
        const string FN = "lz4.decompress";
        int pos = 0;
        if (data.IsEmpty)
        {
            throw Args.Fail(FN, "empty input is not an LZ4 frame");
        }
        while (pos < data.Length)
        {
            if (data.Length - pos < 4)
            {
                throw Args.Fail(FN, "truncated frame");
            }
            uint magic = BinaryPrimitives.ReadUInt32LittleEndian(data[pos..]);
            if ((magic & SKIPPABLE_MASK) == SKIPPABLE_MAGIC)
            {
                if (data.Length - pos < 8)
                {
                    throw Args.Fail(FN, "truncated skippable frame");
                }
                long skip = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
                if (skip > data.Length - pos - 8)
                {
                    throw Args.Fail(FN, "truncated skippable frame");
                }
                pos += 8 + (int)skip;
                continue;
            }
            if (magic != FRAME_MAGIC)
            {
                throw Args.Fail(FN, "not an LZ4 frame (bad magic number)");
            }
            int end = FrameEnd(data, pos);
            try
            {
                LZ4Frame.Decode(data[pos..end], m_Out, 0);
            }
            catch (LuaScriptError)
            {
                throw OverBudget(FN);
            }
            catch (Exception e) when (e is not LuaException)
            {
                throw Args.Fail(FN, "corrupt frame (" + e.Message + ")");
            }
            if (m_Out.Count > m_MaxOutput)
            {
                throw OverBudget(FN);
            }
            pos = end;
        }
    }

    /// <summary>
    /// Walks a frame's header and blocks without decoding, so that a cut frame is an error rather than a short
    /// result; returns the offset just past it. The decoder checks the checksums.
    /// </summary>
    private static int FrameEnd(ReadOnlySpan<byte> data, int pos)
    {
        const string FN = "lz4.decompress";
        int p = pos + 4;
        if (data.Length - p < 3)
        {
            throw Args.Fail(FN, "truncated frame header");
        }
        byte flg = data[p];
        if ((flg >> 6) != 1)
        {
            throw Args.Fail(FN, "unsupported frame version");
        }
        bool blockChecksum = (flg & 0x10) != 0;
        bool contentSize = (flg & 0x08) != 0;
        bool contentChecksum = (flg & 0x04) != 0;
        bool dictId = (flg & 0x01) != 0;
        int header = 2 + (contentSize ? 8 : 0) + (dictId ? 4 : 0) + 1;
        if (data.Length - p < header)
        {
            throw Args.Fail(FN, "truncated frame header");
        }
        p += header;
        while (true)
        {
            if (data.Length - p < 4)
            {
                throw Args.Fail(FN, "truncated frame");
            }
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data[p..]);
            p += 4;
            if (size == 0)
            {
                break;
            }
            long length = (size & 0x7FFFFFFF) + (blockChecksum ? 4 : 0);
            if (data.Length - p < length)
            {
                throw Args.Fail(FN, "truncated frame");
            }
            p += (int)length;
        }
        if (contentChecksum)
        {
            if (data.Length - p < 4)
            {
                throw Args.Fail(FN, "truncated frame");
            }
            p += 4;
        }
        return p;
    }

    private int BlockCompress(IntPtr L)
    {
        const string FN = "lz4.block_compress";
        ReadOnlySpan<byte> data = Args.Bytes(L, 1, FN);
        Args.OptInt32(L, 2, FN, 1, 1, 65537);
        return EncodeBlock(L, data, LZ4Level.L00_FAST);
    }

    private int BlockCompressHc(IntPtr L)
    {
        const string FN = "lz4.block_compress_hc";
        ReadOnlySpan<byte> data = Args.Bytes(L, 1, FN);
        long level = Args.OptInteger(L, 2, FN, 9);
        level = level <= 0 ? 9 : Math.Clamp(level, 3, 12);
        return EncodeBlock(L, data, (LZ4Level)level);
    }

    private int EncodeBlock(IntPtr L, ReadOnlySpan<byte> data, LZ4Level level)
    {
        m_Out.Reset();
        try
        {
            Span<byte> target = m_Out.GetSpan(LZ4Codec.MaximumOutputSize(data.Length));
            int n = LZ4Codec.Encode(data, target, level);
            if (n < 0)
            {
                throw new LuaScriptError("lz4: block compression failed");
            }
            LuaStack.PushBytes(L, target[..n]);
            return 1;
        }
        finally
        {
            m_Out.Release();
        }
    }

    private int BlockDecompress(IntPtr L)
    {
        const string FN = "lz4.block_decompress_safe";
        ReadOnlySpan<byte> block = Args.Bytes(L, 1, FN);
        int size = Args.Int32(L, 2, FN, 0, MAX_BLOCK_OUTPUT);
        // The size may be a generous upper bound: only the budget is allocated for it.
        int allowed = Math.Min(size, m_MaxOutput);
        m_Out.Reset();
        try
        {
            Span<byte> target = m_Out.GetSpan(Math.Max(allowed, 1))[..allowed];
            int n = LZ4Codec.Decode(block, target);
            if (n < 0)
            {
                throw CorruptOrOverBudget(FN, size, allowed);
            }
            LuaStack.PushBytes(L, target[..n]);
            return 1;
        }
        finally
        {
            m_Out.Release();
        }
    }
}
