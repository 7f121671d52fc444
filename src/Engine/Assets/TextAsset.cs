using System;
using System.IO.Hashing;
using System.Text;
using Engine.Assets.Serialization;

namespace Engine;

/// <summary>
/// Text or raw bytes (scripts, data tables, binary blobs). The bytes live in native memory for as long as the
/// asset is loaded, so their address and length can be handed on without a copy; the asset keeps the address
/// of its native record (laid out as <see cref="TextAssetNativeLayout"/> says) in a private field.
/// </summary>
public partial class TextAsset : Asset
{
    private static readonly UTF8Encoding s_Utf8 = new(false, false);

    private NativeTextRecord? m_Record;

    // Address of the native record; 0 once the asset is destroyed.
    private IntPtr m_CachedPtr;

    /// <summary>An empty text asset.</summary>
    public TextAsset()
        : this(ReadOnlySpan<byte>.Empty)
    {
    }

    /// <summary>A text asset holding <paramref name="text"/> as UTF-8.</summary>
    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Attach(NativeTextRecord.Allocate(s_Utf8.GetByteCount(text), GetInstanceID(), CurrentLayout()));
        s_Utf8.GetBytes(text, m_Record!.Span);
    }

    /// <summary>A text asset holding a copy of <paramref name="bytes"/>.</summary>
    public TextAsset(ReadOnlySpan<byte> bytes)
    {
        Attach(NativeTextRecord.Allocate(bytes.Length, GetInstanceID(), CurrentLayout()));
        bytes.CopyTo(m_Record!.Span);
    }

    private TextAsset(NativeTextRecord record)
    {
        Attach(record);
    }

    /// <summary>The bytes decoded as UTF-8 (a leading byte-order mark is skipped).</summary>
    public string text
    {
        get
        {
            ReadOnlySpan<byte> data = GetData();
            if (data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF)
            {
                data = data[3..];
            }

            return s_Utf8.GetString(data);
        }
    }

    /// <summary>A copy of the bytes.</summary>
    public byte[] bytes => GetData().ToArray();

    /// <summary>Number of bytes.</summary>
    public long dataSize => m_Record?.Length ?? 0;

    /// <summary>The bytes in place; valid while the asset is loaded. Empty once destroyed.</summary>
    public ReadOnlySpan<byte> GetData()
    {
        NativeTextRecord? record = m_Record;
        return record is null || record.IsClosed ? ReadOnlySpan<byte>.Empty : record.Span;
    }

    /// <summary>Address and length of the bytes in native memory; false once the asset is destroyed.</summary>
    public bool TryGetNativeData(out IntPtr data, out long length)
    {
        NativeTextRecord? record = m_Record;
        if (record is null || record.IsClosed)
        {
            data = IntPtr.Zero;
            length = 0;
            return false;
        }

        data = record.Data;
        length = record.Length;
        return true;
    }

    public override string ToString() => text;

    /// <summary>A copy owns its own native record.</summary>
    protected override Object CloneObject() => new TextAsset(GetData()) { name = name + "(Clone)" };

    /// <summary>Reads a bundle payload straight into a native record (any thread), checking its CRC-32.</summary>
    internal static NativeTextRecord ReadRecord(IBundleSource source, long offset, long length, uint crc)
    {
        NativeTextRecord record = NativeTextRecord.Allocate(length, 0, CurrentLayout());
        try
        {
            source.Read(offset, record.Span);
            if (Crc32.HashToUInt32(record.Span) != crc)
            {
                throw new BundleFormatException("payload is corrupt (checksum mismatch)");
            }
        }
        catch
        {
            record.Dispose();
            throw;
        }

        return record;
    }

    /// <summary>A text asset owning <paramref name="record"/>.</summary>
    internal static TextAsset FromRecord(NativeTextRecord record) => new(record);

    protected override void OnUnload()
    {
        m_CachedPtr = IntPtr.Zero;
        m_Record?.Dispose();
        m_Record = null;
    }

    private static TextAssetNativeLayout CurrentLayout() => TextAssetNativeLayout.For(Application.isDevelopmentBuild);

    private unsafe void Attach(NativeTextRecord record)
    {
        m_Record = record;
        m_CachedPtr = record.DangerousGetHandle();
        *(int*)((byte*)m_CachedPtr + 4) = GetInstanceID();
    }
}
