/*
 * Compares Lua-facing native modules with a direct protobuf writer. Setup creates one Lua
 * environment, registers the modules, prepares shared test values as Lua globals and compiles one
 * looping Lua function per module call. Each script benchmark then enters Lua once and passes the
 * loop count, so the cost of crossing from C# is spread over 1,000 iterations. The compiled
 * functions live in that environment, which is disposed only at cleanup.
 */
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine.Scripting;
using Engine.Scripting.Modules;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Bench;

/// <summary>
/// Native Lua modules called from script loops (each operation is one module call), against the protobuf library's
/// own writer for the same message.
/// </summary>
[MemoryDiagnoser]
public class NativeModulesBench
{
    private const int CALLS = 1000;

    private LuaEnv m_Env = null!;
    private LuaFunction m_PbEncode = null!;
    private LuaFunction m_PbDecode = null!;
    private LuaFunction m_JsonEncode = null!;
    private LuaFunction m_JsonDecode = null!;
    private LuaFunction m_Lz4 = null!;
    private LuaFunction m_Zlib = null!;
    private LuaFunction m_Struct = null!;
    private readonly MemoryStream m_Stream = new();

    [GlobalSetup]
    public void Setup()
    {
        m_Env = new LuaEnv();
        NativeModules.RegisterAll(m_Env);
        // Builds the schema in memory and hands it to Lua as serialized bytes. The field numbers
        // and types must agree with the tags written by hand in LibraryWriterSameMessage, or the
        // two would no longer produce the same message.
        var file = new FileDescriptorProto { Name = "bench.proto", Package = "bench", Syntax = "proto3" };
        var item = new DescriptorProto { Name = "Item" };
        item.Field.Add(new FieldDescriptorProto { Name = "id", Number = 1, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Optional });
        item.Field.Add(new FieldDescriptorProto { Name = "name", Number = 2, Type = FieldDescriptorProto.Types.Type.String, Label = FieldDescriptorProto.Types.Label.Optional });
        item.Field.Add(new FieldDescriptorProto { Name = "values", Number = 3, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Repeated });
        file.MessageType.Add(item);
        var set = new FileDescriptorSet();
        set.File.Add(file);
        m_Env.SetGlobal("SET", set.ToByteArray());
        // These names are deliberately not local: the chunks compiled below are separate and can
        // reach them only as globals. The schema has to load before pb.encode can resolve
        // 'bench.Item'. The block is 18 characters repeated 230 times, 4,140 bytes.
        m_Env.DoString(@"
            pb, json, lz4, zlib, struct = require('pb'), require('rapidjson'), require('lz4'), require('zlib'), require('struct')
            assert(pb.load(SET))
            item = { id = 42, name = 'sword of the north', values = { 1, 2, 3, 400, 50000 } }
            wire = pb.encode('bench.Item', item)
            text = json.encode({ id = 42, name = 'sword', tags = { 'a', 'b' }, stats = { atk = 10, def = 2.5 } })
            block = string.rep('nemora bench data ', 230)");
        // Copying the function and its argument into locals outside the loop keeps global and
        // table lookups out of each iteration; the other loops do the same.
        m_PbEncode = Loop("local e, t = pb.encode, item for i = 1, n do e('bench.Item', t) end");
        m_PbDecode = Loop("local d, w = pb.decode, wire for i = 1, n do d('bench.Item', w) end");
        // The value comes from decoding text once per call, so that decode is shared by all 1,000
        // encodes.
        m_JsonEncode = Loop("local e, v = json.encode, json.decode(text) for i = 1, n do e(v) end");
        m_JsonDecode = Loop("local d, t = json.decode, text for i = 1, n do d(t) end");
        m_Lz4 = Loop("local c, b = lz4.block_compress, block for i = 1, n do c(b) end");
        m_Zlib = Loop("local c, b = zlib.compress, block for i = 1, n do c(b, 1) end");
        // One iteration is two module calls, since unpack reads the string that pack has just
        // made.
        m_Struct = Loop("local p, u = struct.pack, struct.unpack for i = 1, n do u('<ihd', p('<ihd', i, 7, 0.5)) end");
    }

    /// <summary>
    /// Running the chunk returns the inner function without executing the body, which may use the
    /// parameter n as its loop count.
    /// </summary>
    private LuaFunction Loop(string body) => m_Env.DoString<LuaFunction>("return function(n) " + body + " end")!;

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = CALLS)]
    public long LibraryWriterSameMessage()
    {
        long total = 0;
        for (int i = 0; i < CALLS; i++)
        {
            // Empties the stream but keeps its capacity, so after the first message no buffer
            // growth is measured.
            m_Stream.SetLength(0);
            var o = new CodedOutputStream(m_Stream, true);
            o.WriteTag(1, WireFormat.WireType.Varint);
            o.WriteInt32(42);
            o.WriteTag(2, WireFormat.WireType.LengthDelimited);
            o.WriteString("sword of the north");
            o.WriteTag(3, WireFormat.WireType.LengthDelimited);
            // Proto3 packs repeated integers into one field, so their byte length goes first: 1 +
            // 1 + 1 + 2 + 3 = 8 bytes.
            o.WriteLength(CodedOutputStream.ComputeInt32Size(1) + CodedOutputStream.ComputeInt32Size(2) + CodedOutputStream.ComputeInt32Size(3)
                + CodedOutputStream.ComputeInt32Size(400) + CodedOutputStream.ComputeInt32Size(50000));
            o.WriteInt32(1);
            o.WriteInt32(2);
            o.WriteInt32(3);
            o.WriteInt32(400);
            o.WriteInt32(50000);
            // The writer buffers its output, so the stream's length is right only after the flush:
            // 32 bytes per message.
            o.Flush();
            total += m_Stream.Length;
        }
        return total;
    }

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void PbEncode() => m_PbEncode.Call(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void PbDecode() => m_PbDecode.Call(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void JsonEncode() => m_JsonEncode.Call(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void JsonDecode() => m_JsonDecode.Call(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void Lz4BlockCompress4K() => m_Lz4.Call(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void ZlibCompress4K() => m_Zlib.Call(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public void StructPackUnpack() => m_Struct.Call(CALLS);
}
