using System;

namespace Engine.Scripting.Modules;

// Module "pb.conv": the value conversions of the wire format, on Lua integers and numbers.
//
//   conv.encode_int32(v) -> v cut to 32 bits and sign-extended (as an int32 varint carries it)
//   conv.decode_int32(v) -> the low 32 bits as a signed value
//   conv.encode_uint32(v), conv.decode_uint32(v) -> the low 32 bits as an unsigned value
//   conv.encode_sint32(v) / conv.decode_sint32(v) -> zigzag of a 32-bit value and back
//   conv.encode_sint64(v) / conv.decode_sint64(v) -> zigzag of a 64-bit value and back
//   conv.encode_float(f) -> the 32 bits of a float;  conv.decode_float(bits) -> float
//   conv.encode_double(d) -> the 64 bits of a double (an integer);  conv.decode_double(bits) -> number
// Integer arguments may be "#"-prefixed decimal or hex strings ("#-5", "#0xFF"). 64-bit results (the sint64
// pair and encode_double) follow pb.option's int64_as_string / int64_as_hexstring beyond 32 bits.
internal sealed class PbConvModule : NativeModule
{
    private PbOptions m_Options = null!;

    public PbConvModule(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        m_Options = PbOptions.Of(Env, module.State);
        module.Function("encode_int32", L => Push(L, (int)Integer(L, "conv.encode_int32")), 1);
        module.Function("decode_int32", L => Push(L, (int)Integer(L, "conv.decode_int32")), 1);
        module.Function("encode_uint32", L => Push(L, (uint)Integer(L, "conv.encode_uint32")), 1);
        module.Function("decode_uint32", L => Push(L, (uint)Integer(L, "conv.decode_uint32")), 1);
        module.Function("encode_sint32", L => Push(L, (uint)PbWire.ZigZag((int)Integer(L, "conv.encode_sint32"))), 1);
        module.Function("decode_sint32", L => Push(L, (int)PbWire.UnZigZag((uint)Integer(L, "conv.decode_sint32"))), 1);
        module.Function("encode_sint64", L => Push64(L, (long)PbWire.ZigZag(Integer(L, "conv.encode_sint64")), true), 1);
        module.Function("decode_sint64", L => Push64(L, PbWire.UnZigZag((ulong)Integer(L, "conv.decode_sint64")), false), 1);
        module.Function("encode_float", L => Push(L, BitConverter.SingleToUInt32Bits((float)Args.Number(L, 1, "conv.encode_float"))), 1);
        module.Function("decode_float", L => PushNumber(L, BitConverter.UInt32BitsToSingle((uint)Integer(L, "conv.decode_float"))), 1);
        module.Function("encode_double", L => Push64(L, (long)BitConverter.DoubleToUInt64Bits(Args.Number(L, 1, "conv.encode_double")), true), 1);
        module.Function("decode_double", L => PushNumber(L, BitConverter.UInt64BitsToDouble((ulong)Integer(L, "conv.decode_double"))), 1);
    }

    private static long Integer(IntPtr L, string function)
    {
        if (LuaApi.lua_type(L, 1) == LuaApi.LUA_TSTRING && PbCodec.TryParseInteger(Args.RawBytes(L, 1), out long v))
        {
            return v;
        }
        return Args.Integer(L, 1, function);
    }

    private static int Push(IntPtr L, long value)
    {
        LuaApi.lua_pushinteger(L, value);
        return 1;
    }

    private int Push64(IntPtr L, long value, bool unsigned)
    {
        PbCodec.PushInt64(L, value, unsigned, m_Options);
        return 1;
    }

    private static int PushNumber(IntPtr L, double value)
    {
        LuaApi.lua_pushnumber(L, value);
        return 1;
    }
}
