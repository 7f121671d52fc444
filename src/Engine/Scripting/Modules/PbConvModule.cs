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
internal sealed class PbConvModule : NativeModule
{
    public PbConvModule(LuaEnv env)
        : base(env)
    {
    }

    protected override void Build(ModuleBuilder module)
    {
        module.Function("encode_int32", L => Push(L, (int)Args.Integer(L, 1, "conv.encode_int32")), 1);
        module.Function("decode_int32", L => Push(L, (int)Args.Integer(L, 1, "conv.decode_int32")), 1);
        module.Function("encode_uint32", L => Push(L, (uint)Args.Integer(L, 1, "conv.encode_uint32")), 1);
        module.Function("decode_uint32", L => Push(L, (uint)Args.Integer(L, 1, "conv.decode_uint32")), 1);
        module.Function("encode_sint32", L => Push(L, (uint)PbWire.ZigZag((int)Args.Integer(L, 1, "conv.encode_sint32"))), 1);
        module.Function("decode_sint32", L => Push(L, (int)PbWire.UnZigZag((uint)Args.Integer(L, 1, "conv.decode_sint32"))), 1);
        module.Function("encode_sint64", L => Push(L, (long)PbWire.ZigZag(Args.Integer(L, 1, "conv.encode_sint64"))), 1);
        module.Function("decode_sint64", L => Push(L, PbWire.UnZigZag((ulong)Args.Integer(L, 1, "conv.decode_sint64"))), 1);
        module.Function("encode_float", L => Push(L, BitConverter.SingleToUInt32Bits((float)Args.Number(L, 1, "conv.encode_float"))), 1);
        module.Function("decode_float", L => PushNumber(L, BitConverter.UInt32BitsToSingle((uint)Args.Integer(L, 1, "conv.decode_float"))), 1);
        module.Function("encode_double", L => Push(L, (long)BitConverter.DoubleToUInt64Bits(Args.Number(L, 1, "conv.encode_double"))), 1);
        module.Function("decode_double", L => PushNumber(L, BitConverter.UInt64BitsToDouble((ulong)Args.Integer(L, 1, "conv.decode_double"))), 1);
    }

    private static int Push(IntPtr L, long value)
    {
        LuaApi.lua_pushinteger(L, value);
        return 1;
    }

    private static int PushNumber(IntPtr L, double value)
    {
        LuaApi.lua_pushnumber(L, value);
        return 1;
    }
}
