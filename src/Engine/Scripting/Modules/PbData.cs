using System;

namespace Engine.Scripting.Modules;

/// <summary>The "data" arguments of "pb": a string, a pb.Slice (its current view) or a pb.Buffer.</summary>
internal static class PbData
{
    public static ReadOnlySpan<byte> Of(IntPtr L, int index, string function)
    {
        if (LuaApi.lua_type(L, index) == LuaApi.LUA_TUSERDATA)
        {
            PbSlice? slice = PbSliceModule.SliceType.Test<PbSlice>(L, index);
            if (slice != null)
            {
                return slice.Data.AsSpan(slice.Pos, slice.End - slice.Pos);
            }
            ByteWriter? buffer = PbBufferModule.BufferType.Test<ByteWriter>(L, index);
            if (buffer != null)
            {
                return buffer.WrittenSpan;
            }
        }
        return Args.Bytes(L, index, function);
    }
}
