/*
 * Turns the start of a bundle into names and byte ranges without reading any payload. Read goes in
 * a fixed order: header fields, layout bounds, entry counts, then the table's bytes and checksum,
 * and only then the entries, so each size is checked before memory is allocated from it. A
 * TableReader walks the table front to back, so fields must be read in the order they were
 * written. ReadRange ties each entry to the payload area, and the instance is built only once the
 * last check has passed.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO.Hashing;
using System.Text;

namespace Engine.Assets.Serialization;

/// <summary>The parsed header and table of a bundle.</summary>
internal sealed class BundleTable
{
    /// <summary>
    /// Private, so an instance can only come from Read, after its checks. The arrays are kept as
    /// given, not copied.
    /// </summary>
    private BundleTable(string name, BundleEntry[] assets, BundleEntry[] scenes, string[] dependencies, long length)
    {
        Name = name;
        Assets = assets;
        Scenes = scenes;
        Dependencies = dependencies;
        Length = length;
    }

    public string Name { get; }

    /// <summary>
    /// In table order. Callers get the array itself, so a write to it changes the table for all its
    /// users.
    /// </summary>
    public BundleEntry[] Assets { get; }

    /// <summary>
    /// TypeName is the empty string in these entries, since the table stores no type for a scene.
    /// </summary>
    public BundleEntry[] Scenes { get; }

    public string[] Dependencies { get; }

    /// <summary>Bytes of the whole bundle.</summary>
    public long Length { get; }

    /// <summary>Reads and checks the header and the table; throws <see cref="BundleFormatException"/> on anything amiss.</summary>
    public static BundleTable Read(IBundleSource source)
    {
        long available = source.Length;
        if (available < BundleFormat.HEADER_SIZE)
        {
            throw new BundleFormatException($"too short for a bundle header ({available} bytes)");
        }

        Span<byte> header = stackalloc byte[BundleFormat.HEADER_SIZE];
        source.Read(0, header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != BundleFormat.MAGIC)
        {
            throw new BundleFormatException("not a bundle (bad signature)");
        }

        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(header[4..]);
        // Tested before the checksum, so a bundle of another version is reported as unsupported
        // rather than corrupt.
        if (version != BundleFormat.VERSION)
        {
            throw new BundleFormatException($"bundle format version {version} is not supported (this engine reads version {BundleFormat.VERSION})");
        }

        // Covers the first 60 bytes only, because the last four hold the checksum itself.
        if (Crc32.HashToUInt32(header[..60]) != BinaryPrimitives.ReadUInt32LittleEndian(header[60..]))
        {
            throw new BundleFormatException("bundle header is corrupt (checksum mismatch)");
        }

        int headerSize = BinaryPrimitives.ReadUInt16LittleEndian(header[6..]);
        uint tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[12..]);
        ulong tableOffset = BinaryPrimitives.ReadUInt64LittleEndian(header[16..]);
        ulong tableLength = BinaryPrimitives.ReadUInt64LittleEndian(header[24..]);
        ulong dataOffset = BinaryPrimitives.ReadUInt64LittleEndian(header[32..]);
        ulong length = BinaryPrimitives.ReadUInt64LittleEndian(header[40..]);
        uint assetCount = BinaryPrimitives.ReadUInt32LittleEndian(header[48..]);
        uint sceneCount = BinaryPrimitives.ReadUInt32LittleEndian(header[52..]);
        uint dependencyCount = BinaryPrimitives.ReadUInt32LittleEndian(header[56..]);

        // Only a shortfall fails. A source longer than the bundle is accepted, and the later
        // bounds use the bundle's own length, not the source's.
        if (length > (ulong)available)
        {
            throw new BundleFormatException($"bundle is truncated: {available} of {length} bytes present");
        }

        // Every bound is checked against the bytes there by subtraction, so no sum of hostile values can wrap round.
        if (headerSize < BundleFormat.HEADER_SIZE || tableOffset < (ulong)headerSize || dataOffset > length
            || tableOffset > dataOffset || tableLength > dataOffset - tableOffset || tableLength > int.MaxValue)
        {
            throw new BundleFormatException("bundle header describes an impossible layout");
        }

        if (assetCount > BundleFormat.MAX_ENTRIES || sceneCount > BundleFormat.MAX_ENTRIES || dependencyCount > BundleFormat.MAX_ENTRIES)
        {
            throw new BundleFormatException("bundle table is too large");
        }

        // The smallest entries (empty names) must fit the table before their arrays are made.
        ulong smallest = 4 + assetCount * (4UL + 4 + 8 + 8 + 4) + sceneCount * (4UL + 8 + 8 + 4) + dependencyCount * 4UL;
        // An asset takes at least 28 bytes, a scene 24, a dependency 4 and the bundle name 4. Two
        // assets, one scene and one dependency need 56 + 24 + 4 + 4 = 88, so a table of 80 bytes
        // stops here. The cap on the counts keeps the sum far from overflow.
        if (smallest > tableLength)
        {
            throw new BundleFormatException("bundle table is cut short");
        }

        // The casts lose nothing: the length was capped at int.MaxValue, and the offset is no
        // greater than the source's length, which is a long.
        var table = new byte[(int)tableLength];
        source.Read((long)tableOffset, table);
        if (Crc32.HashToUInt32(table) != tableCrc)
        {
            throw new BundleFormatException("bundle table is corrupt (checksum mismatch)");
        }

        var reader = new TableReader(table);
        string name = reader.ReadString();
        var assets = new BundleEntry[assetCount];
        for (int i = 0; i < assets.Length; i++)
        {
            string assetName = reader.ReadString();
            string type = reader.ReadString();
            assets[i] = ReadRange(ref reader, assetName, type, (long)dataOffset, (long)length);
        }

        var scenes = new BundleEntry[sceneCount];
        for (int i = 0; i < scenes.Length; i++)
        {
            // The path is read while the arguments are evaluated, so the reader already stands at
            // the offset when ReadRange starts.
            scenes[i] = ReadRange(ref reader, reader.ReadString(), string.Empty, (long)dataOffset, (long)length);
        }

        var dependencies = new string[dependencyCount];
        for (int i = 0; i < dependencies.Length; i++)
        {
            dependencies[i] = reader.ReadString();
        }

        // Counts and bytes must agree exactly; leftover bytes mean the counts do not describe this
        // table.
        if (!reader.AtEnd)
        {
            throw new BundleFormatException("bundle table has trailing bytes");
        }

        return new BundleTable(name, assets, scenes, dependencies, (long)length);
    }

    /// <summary>
    /// Takes the reader by reference because it is a struct: a copy would advance alone and the
    /// caller would read the same bytes again.
    /// </summary>
    private static BundleEntry ReadRange(ref TableReader reader, string name, string type, long dataOffset, long length)
    {
        ulong offset = reader.ReadUInt64();
        ulong size = reader.ReadUInt64();
        uint crc = reader.ReadUInt32();
        // With data at 128 and a length of 200, offset 192 allows a size of 8 but not 9. An empty
        // payload may sit right at the end.
        if (offset < (ulong)dataOffset || offset > (ulong)length || size > (ulong)length - offset || size > int.MaxValue)
        {
            throw new BundleFormatException($"payload of \"{name}\" lies outside the bundle");
        }

        // The checksum is only carried along here, as the payload has not been read.
        return new BundleEntry(name, type, (long)offset, (long)size, crc);
    }

    private ref struct TableReader
    {
        private readonly ReadOnlySpan<byte> m_Data;
        /// <summary>
        /// Stays between 0 and the data's length; only Take moves it.
        /// </summary>
        private int m_Position;

        public TableReader(ReadOnlySpan<byte> data)
        {
            m_Data = data;
            m_Position = 0;
        }

        public readonly bool AtEnd => m_Position == m_Data.Length;

        public uint ReadUInt32()
        {
            uint v = BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
            return v;
        }

        public ulong ReadUInt64()
        {
            return BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        }

        public string ReadString()
        {
            uint count = ReadUInt32();
            if (count > BundleFormat.MAX_STRING_BYTES)
            {
                throw new BundleFormatException("bundle table holds an overlong name");
            }

            ReadOnlySpan<byte> bytes = Take((int)count);
            try
            {
                // The second argument makes invalid bytes throw instead of turning into
                // replacement characters; that exception derives from ArgumentException.
                return new UTF8Encoding(false, true).GetString(bytes);
            }
            catch (ArgumentException)
            {
                throw new BundleFormatException("bundle table holds a name that is not UTF-8");
            }
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            // Compares with what is left, so at position 8 of 10 bytes a request for 4 fails and
            // the position stays put. Callers pass 4, 8 or a checked string length, never a
            // negative count.
            if (count > m_Data.Length - m_Position)
            {
                throw new BundleFormatException("bundle table is cut short");
            }

            ReadOnlySpan<byte> span = m_Data.Slice(m_Position, count);
            m_Position += count;
            return span;
        }
    }
}
