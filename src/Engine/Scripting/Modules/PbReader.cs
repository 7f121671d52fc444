using System;
using System.Buffers.Binary;

namespace Engine.Scripting.Modules;

/// <summary>Reads wire data from a span; malformed data throws a script error naming the offset.</summary>
internal ref struct PbReader
{
    private readonly ReadOnlySpan<byte> m_Data;
    private readonly int m_Base;

    public PbReader(ReadOnlySpan<byte> data, int baseOffset = 0)
    {
        m_Data = data;
        m_Base = baseOffset;
        Pos = 0;
    }

    public int Pos { get; set; }

    public readonly int Length => m_Data.Length;

    public readonly bool AtEnd => Pos >= m_Data.Length;

    /// <summary>Offset in the outermost data, for messages.</summary>
    public readonly int Offset => m_Base + Pos;

    public readonly int BaseOffset => m_Base;

    public readonly PbDecodeException Error(string what) => new($"{what} at offset {Offset}");

    public bool TryVarint(out ulong value)
    {
        ulong v = 0;
        for (int shift = 0, i = Pos; shift < 70 && i < m_Data.Length; shift += 7, i++)
        {
            byte b = m_Data[i];
            if (shift == 63 && b > 1)
            {
                break;
            }
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                Pos = i + 1;
                value = v;
                return true;
            }
        }
        value = 0;
        return false;
    }

    public ulong Varint()
    {
        if (!TryVarint(out ulong v))
        {
            throw Error("invalid varint value");
        }
        return v;
    }

    public uint Fixed32()
    {
        if (m_Data.Length - Pos < 4)
        {
            throw Error("truncated fixed32");
        }
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(m_Data[Pos..]);
        Pos += 4;
        return v;
    }

    public ulong Fixed64()
    {
        if (m_Data.Length - Pos < 8)
        {
            throw Error("truncated fixed64");
        }
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(m_Data[Pos..]);
        Pos += 8;
        return v;
    }

    public ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || m_Data.Length - Pos < count)
        {
            throw Error("truncated data");
        }
        ReadOnlySpan<byte> s = m_Data.Slice(Pos, count);
        Pos += count;
        return s;
    }

    /// <summary>A length-delimited value: its bytes, and the offset where they start.</summary>
    public ReadOnlySpan<byte> LengthDelimited(out int offset)
    {
        ulong n = Varint();
        if (n > (ulong)(m_Data.Length - Pos))
        {
            throw Error("invalid length");
        }
        offset = Offset;
        return Take((int)n);
    }

    /// <summary>Skips a value of the given wire type (groups included).</summary>
    public void Skip(int wireType, int number, int depth = 0)
    {
        switch (wireType)
        {
            case PbWire.VARINT:
                Varint();
                break;
            case PbWire.FIXED64:
                Fixed64();
                break;
            case PbWire.FIXED32:
                Fixed32();
                break;
            case PbWire.LEN:
                LengthDelimited(out _);
                break;
            case PbWire.START_GROUP:
                if (depth > 100)
                {
                    throw Error("groups nested too deeply");
                }
                while (true)
                {
                    if (AtEnd)
                    {
                        throw Error("unterminated group");
                    }
                    ulong tag = Varint();
                    int wt = (int)(tag & 7);
                    if (wt == PbWire.END_GROUP)
                    {
                        if ((int)(tag >> 3) != number)
                        {
                            throw Error("mismatched end of group");
                        }
                        return;
                    }
                    Skip(wt, (int)(tag >> 3), depth + 1);
                }
            default:
                throw Error($"invalid wire type {wireType}");
        }
    }
}
