using System;
using System.Runtime.InteropServices;

namespace Engine.Assets.Serialization;

/// <summary>
/// Owns the native record of a text asset (see <see cref="TextAssetNativeLayout"/>): one block holding the record
/// and, for texts too long for the inline storage, the bytes right after it. Freed on dispose, or by the
/// finaliser when an asset that was never destroyed is collected.
/// </summary>
internal sealed unsafe class NativeTextRecord : SafeHandle
{
    private readonly long m_Length;
    private readonly byte* m_Data;

    private NativeTextRecord(IntPtr block, byte* data, long length)
        : base(IntPtr.Zero, true)
    {
        SetHandle(block);
        m_Data = data;
        m_Length = length;
    }

    public override bool IsInvalid => handle == IntPtr.Zero;

    public long Length => m_Length;

    /// <summary>Address of the text's first byte.</summary>
    public IntPtr Data => (IntPtr)m_Data;

    /// <summary>The bytes as a span; valid until the record is disposed.</summary>
    public Span<byte> Span => new(m_Data, checked((int)m_Length));

    /// <summary>Allocates a record for <paramref name="length"/> bytes (left zero for the caller to fill).</summary>
    public static NativeTextRecord Allocate(long length, int instanceId, TextAssetNativeLayout layout)
    {
        if (length < 0 || length > int.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "Text asset is too large.");
        }

        bool inline = length < TextAssetNativeLayout.INLINE_CAPACITY;
        nuint recordSize = (nuint)((layout.RecordSize + 15) & ~15);
        nuint total = inline ? recordSize : recordSize + (nuint)length + 1;
        byte* block = (byte*)NativeMemory.AllocZeroed(total);
        *(uint*)block = TextAssetNativeLayout.MAGIC;
        *(int*)(block + 4) = instanceId;
        byte* data = inline ? block + layout.InlineOffset : block + recordSize;
        *(IntPtr*)(block + layout.DataPointerOffset) = inline ? IntPtr.Zero : (IntPtr)data;
        *(nint*)(block + layout.LengthOffset) = (nint)length;
        *(nint*)(block + layout.LengthOffset + IntPtr.Size) = inline ? TextAssetNativeLayout.INLINE_CAPACITY - 1 : (nint)length;
        return new NativeTextRecord((IntPtr)block, data, length);
    }

    protected override bool ReleaseHandle()
    {
        NativeMemory.Free((void*)handle);
        return true;
    }
}
