using System;
using Google.FlatBuffers;

namespace Nemora.OcclusionCulling;

/// <summary>
/// A table of a FlatBuffers buffer read with every offset checked against the buffer first: a field whose vtable
/// entry, value or vector lies outside the bytes reads as absent, so damaged data never reads outside the file.
/// </summary>
internal readonly struct FlatTable
{
    private readonly ByteBuffer? m_Bb;
    private readonly int m_Pos;
    private readonly int m_VTable;
    private readonly int m_VTableLength;

    private FlatTable(ByteBuffer bb, int pos, int vtable, int vtableLength)
    {
        m_Bb = bb;
        m_Pos = pos;
        m_VTable = vtable;
        m_VTableLength = vtableLength;
    }

    public bool IsValid => m_Bb != null;

    public ByteBuffer? Buffer => m_Bb;

    /// <summary>The table at <paramref name="pos"/>, or an invalid one when its vtable does not fit the buffer.</summary>
    public static FlatTable At(ByteBuffer bb, int pos)
    {
        int length = bb.Length;
        if (pos < bb.Position || pos > length - 4)
        {
            return default;
        }
        long vtable = (long)pos - bb.GetInt(pos);
        if (vtable < bb.Position || vtable > length - 4)
        {
            return default;
        }
        int vtableLength = bb.GetUshort((int)vtable);
        if (vtableLength < 4 || (vtableLength & 1) != 0 || vtableLength > length - (int)vtable)
        {
            return default;
        }
        return new FlatTable(bb, pos, (int)vtable, vtableLength);
    }

    /// <summary>The root table of a buffer whose root offset sits at the buffer's position.</summary>
    public static FlatTable Root(ByteBuffer bb)
    {
        if (bb.Position > bb.Length - 4)
        {
            return default;
        }
        long pos = (long)bb.Position + (uint)bb.GetInt(bb.Position);
        return pos > int.MaxValue ? default : At(bb, (int)pos);
    }

    /// <summary>The absolute position of field <paramref name="slot"/> with <paramref name="size"/> bytes there, or 0.</summary>
    private int Field(int slot, int size)
    {
        if (m_Bb == null)
        {
            return 0;
        }
        int entry = 4 + 2 * slot;
        if (entry > m_VTableLength - 2)
        {
            return 0;
        }
        int offset = m_Bb.GetUshort(m_VTable + entry);
        if (offset == 0 || offset > m_Bb.Length - m_Pos || size > m_Bb.Length - m_Pos - offset)
        {
            return 0;
        }
        return m_Pos + offset;
    }

    public float GetFloat(int slot)
    {
        int at = Field(slot, 4);
        return at == 0 ? 0f : m_Bb!.GetFloat(at);
    }

    public int GetInt(int slot)
    {
        int at = Field(slot, 4);
        return at == 0 ? 0 : m_Bb!.GetInt(at);
    }

    public ushort GetUshort(int slot)
    {
        int at = Field(slot, 2);
        return at == 0 ? (ushort)0 : m_Bb!.GetUshort(at);
    }

    public byte GetByte(int slot)
    {
        int at = Field(slot, 1);
        return at == 0 ? (byte)0 : m_Bb!.Get(at);
    }

    public bool GetBool(int slot) => GetByte(slot) != 0;

    /// <summary>The start and element count of vector <paramref name="slot"/>; false when absent or not inside the buffer.</summary>
    public bool GetVector(int slot, int elementSize, out int start, out int count)
    {
        start = 0;
        count = 0;
        int at = Field(slot, 4);
        if (at == 0)
        {
            return false;
        }
        ByteBuffer bb = m_Bb!;
        long vector = (long)at + (uint)bb.GetInt(at);
        if (vector > bb.Length - 4)
        {
            return false;
        }
        uint n = (uint)bb.GetInt((int)vector);
        long first = vector + 4;
        if (n > (ulong)(bb.Length - first) / (ulong)elementSize)
        {
            return false;
        }
        start = (int)first;
        count = (int)n;
        return true;
    }

    /// <summary>The table that element <paramref name="index"/> of a table vector points to, or an invalid one.</summary>
    public FlatTable GetTableElement(int start, int index)
    {
        ByteBuffer bb = m_Bb!;
        int at = start + 4 * index;
        long pos = (long)at + (uint)bb.GetInt(at);
        return pos > int.MaxValue ? default : At(bb, (int)pos);
    }
}
