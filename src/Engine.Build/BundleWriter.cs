/*
 * Collects named assets, scenes and dependency names in memory, then lays them out as one byte
 * array: a fixed header, a table of entries, and the payloads at aligned offsets. The Add methods
 * validate names and share one key set that catches repeats; ToArray does the layout and leaves
 * the collected lists unchanged. The table holds payload offsets, so its size is measured before
 * it is written, and the measuring and writing code must agree byte for byte. Checksums cover the
 * header, the table and each payload separately.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.IO.Hashing;
using System.Text;
using Engine.Assets.Serialization;

namespace Engine.Assets.Build;

/// <summary>
/// Writes one bundle file: its name, assets (name, type name, payload), scene paths with their payloads and the
/// names of the bundles it depends on. Entries are written in the order added, so the same calls give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly string m_Name;
    private readonly List<(string Name, string Type, byte[] Payload)> m_Assets = new();
    private readonly List<(string Path, byte[] Payload)> m_Scenes = new();
    private readonly List<string> m_Dependencies = new();
    /// <summary>
    /// Holds keys of all three kinds, told apart by the prefixes "a:", "s:" and "d:", so a scene
    /// and a dependency may share a name. Comparison is ordinal, so names that differ only in case
    /// count as different.
    /// </summary>
    private readonly HashSet<string> m_Keys = new(StringComparer.Ordinal);

    public BundleWriter(string bundleName)
    {
        CheckName(bundleName, nameof(bundleName));
        m_Name = bundleName;
    }

    /// <summary>The bundle's name.</summary>
    public string Name => m_Name;

    /// <summary>Adds an asset; <paramref name="typeName"/> is the full name of its engine type.</summary>
    public void AddAsset(string name, string typeName, byte[] payload)
    {
        CheckName(name, nameof(name));
        CheckName(typeName, nameof(typeName));
        ArgumentNullException.ThrowIfNull(payload);
        // The type is part of the key: two assets may share a name if their types differ.
        if (!m_Keys.Add("a:" + typeName + ":" + name))
        {
            throw new ArgumentException($"Bundle \"{m_Name}\" already holds the {typeName} \"{name}\".", nameof(name));
        }

        // The array is kept by reference and read only in ToArray, so the caller must not change
        // it before then.
        m_Assets.Add((name, typeName, payload));
    }

    /// <summary>Adds a scene under its path.</summary>
    public void AddScene(string path, byte[] payload)
    {
        CheckName(path, nameof(path));
        ArgumentNullException.ThrowIfNull(payload);
        if (!m_Keys.Add("s:" + path))
        {
            throw new ArgumentException($"Bundle \"{m_Name}\" already holds the scene \"{path}\".", nameof(path));
        }

        m_Scenes.Add((path, payload));
    }

    /// <summary>Records that this bundle's assets refer to assets of bundle <paramref name="name"/>.</summary>
    public void AddDependency(string name)
    {
        CheckName(name, nameof(name));
        // Unlike assets and scenes, a repeated dependency is ignored instead of throwing.
        if (m_Keys.Add("d:" + name))
        {
            m_Dependencies.Add(name);
        }
    }

    /// <summary>The bundle's bytes.</summary>
    public byte[] ToArray()
    {
        using var table = new MemoryStream();
        WriteString(table, m_Name);
        // Payload offsets go into the table, so the payload start must be known before the first
        // entry is written.
        long payloadStart = Align(BundleFormat.HEADER_SIZE + MeasureTable());
        long cursor = payloadStart;
        foreach ((string name, string type, byte[] payload) in m_Assets)
        {
            WriteString(table, name);
            WriteString(table, type);
            WriteRange(table, ref cursor, payload);
        }

        foreach ((string path, byte[] payload) in m_Scenes)
        {
            WriteString(table, path);
            WriteRange(table, ref cursor, payload);
        }

        foreach (string dependency in m_Dependencies)
        {
            WriteString(table, dependency);
        }

        byte[] tableBytes = table.ToArray();
        // The cursor was aligned after the last payload, so the length includes any trailing
        // padding; padding bytes stay zero from the array's allocation.
        long length = cursor;
        var bundle = new byte[length];
        Span<byte> header = bundle.AsSpan(0, BundleFormat.HEADER_SIZE);
        BinaryPrimitives.WriteUInt32LittleEndian(header, BundleFormat.MAGIC);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], BundleFormat.VERSION);
        BinaryPrimitives.WriteUInt16LittleEndian(header[6..], BundleFormat.HEADER_SIZE);
        BinaryPrimitives.WriteUInt32LittleEndian(header[12..], Crc32.HashToUInt32(tableBytes));
        BinaryPrimitives.WriteUInt64LittleEndian(header[16..], BundleFormat.HEADER_SIZE);
        BinaryPrimitives.WriteUInt64LittleEndian(header[24..], (ulong)tableBytes.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(header[32..], (ulong)payloadStart);
        BinaryPrimitives.WriteUInt64LittleEndian(header[40..], (ulong)length);
        BinaryPrimitives.WriteUInt32LittleEndian(header[48..], (uint)m_Assets.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[52..], (uint)m_Scenes.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(header[56..], (uint)m_Dependencies.Count);
        // Must come after the other header fields, since it covers the first 60 bytes, including
        // the table's checksum.
        BinaryPrimitives.WriteUInt32LittleEndian(header[60..], Crc32.HashToUInt32(header[..60]));
        tableBytes.CopyTo(bundle.AsSpan(BundleFormat.HEADER_SIZE));

        // Repeats the order and alignment WriteRange used; any difference would put payloads away
        // from their recorded offsets.
        long at = payloadStart;
        foreach ((_, _, byte[] payload) in m_Assets)
        {
            payload.CopyTo(bundle.AsSpan((int)at));
            at = Align(at + payload.Length);
        }

        foreach ((_, byte[] payload) in m_Scenes)
        {
            payload.CopyTo(bundle.AsSpan((int)at));
            at = Align(at + payload.Length);
        }

        return bundle;
    }

    /// <summary>
    /// Must mirror what ToArray writes. An asset "a" of type "T" takes 5 + 5 + 20 = 30 bytes.
    /// </summary>
    private long MeasureTable()
    {
        long size = StringSize(m_Name);
        foreach ((string name, string type, _) in m_Assets)
        {
            size += StringSize(name) + StringSize(type) + 20;
        }

        foreach ((string path, _) in m_Scenes)
        {
            size += StringSize(path) + 20;
        }

        foreach (string dependency in m_Dependencies)
        {
            size += StringSize(dependency);
        }

        return size;
    }

    /// <summary>
    /// Writes a 20-byte range (offset 8, length 8, checksum 4) and moves the cursor to the next
    /// aligned offset. An empty payload leaves the cursor in place, so the next entry gets the same
    /// offset.
    /// </summary>
    private static void WriteRange(Stream table, ref long cursor, byte[] payload)
    {
        Span<byte> range = stackalloc byte[20];
        BinaryPrimitives.WriteUInt64LittleEndian(range, (ulong)cursor);
        BinaryPrimitives.WriteUInt64LittleEndian(range[8..], (ulong)payload.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(range[16..], Crc32.HashToUInt32(payload));
        table.Write(range);
        cursor = Align(cursor + payload.Length);
        // Keeps the payload offsets within what the int casts in ToArray can hold.
        if (cursor > int.MaxValue)
        {
            throw new IOException("Bundle is larger than 2 GiB.");
        }
    }

    /// <summary>
    /// Rounds up to a multiple of the alignment, which must be a power of two for the mask to work:
    /// with 16, 33 becomes 48 and 48 stays 48.
    /// </summary>
    private static long Align(long value)
    {
        return (value + BundleFormat.PAYLOAD_ALIGNMENT - 1) & ~(long)(BundleFormat.PAYLOAD_ALIGNMENT - 1);
    }

    /// <summary>
    /// Size of what WriteString emits: a four-byte count plus the UTF-8 bytes, so "ab" takes 6.
    /// </summary>
    private static int StringSize(string s) => 4 + Encoding.UTF8.GetByteCount(s);

    private static void WriteString(Stream stream, string s)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        Span<byte> count = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(count, (uint)bytes.Length);
        stream.Write(count);
        stream.Write(bytes);
    }

    private static void CheckName(string value, string parameter)
    {
        ArgumentNullException.ThrowIfNull(value, parameter);
        if (value.Length == 0)
        {
            throw new ArgumentException("Name is empty.", parameter);
        }

        // The limit counts encoded bytes, not characters: "é" counts as two.
        if (Encoding.UTF8.GetByteCount(value) > BundleFormat.MAX_STRING_BYTES)
        {
            throw new ArgumentException($"Name \"{value[..64]}...\" is too long.", parameter);
        }
    }
}
