using System;

namespace Engine;

/// <summary>
/// Byte layout of a text asset's native record, the block whose address the asset keeps. The text is read from
/// it in place: the pointer-sized word at <see cref="DataPointerOffset"/> is the address of the text's bytes, or 0
/// when the text (shorter than <see cref="INLINE_CAPACITY"/> bytes) is stored inline at <see cref="InlineOffset"/>;
/// the pointer-sized word at <see cref="LengthOffset"/> is the length in bytes. The bytes are followed by a NUL.
/// The record of a development build carries extra debug words, so its text fields sit further in.
/// </summary>
public readonly struct TextAssetNativeLayout
{
    /// <summary>Bytes of inline storage (text of at most this many bytes minus one is stored inline).</summary>
    public const int INLINE_CAPACITY = 16;

    /// <summary>First word of every record: "TXTA".</summary>
    public const uint MAGIC = 0x41545854;

    private TextAssetNativeLayout(int dataPointerOffset, int inlineOffset, int lengthOffset)
    {
        DataPointerOffset = dataPointerOffset;
        InlineOffset = inlineOffset;
        LengthOffset = lengthOffset;
    }

    /// <summary>Offset of the pointer to the text's heap storage.</summary>
    public int DataPointerOffset { get; }

    /// <summary>Offset of the inline storage.</summary>
    public int InlineOffset { get; }

    /// <summary>Offset of the length (a pointer-sized integer).</summary>
    public int LengthOffset { get; }

    /// <summary>Bytes of the record itself (the length word is followed by a capacity word).</summary>
    public int RecordSize => LengthOffset + (2 * IntPtr.Size);

    /// <summary>The layout records get in this process for the given build kind.</summary>
    public static TextAssetNativeLayout For(bool developmentBuild)
    {
        return For(developmentBuild, IntPtr.Size);
    }

    /// <summary>The layout for a build kind and pointer size (4 or 8).</summary>
    public static TextAssetNativeLayout For(bool developmentBuild, int pointerSize)
    {
        return (developmentBuild, pointerSize) switch
        {
            (false, 8) => new TextAssetNativeLayout(56, 64, 80),
            (true, 8) => new TextAssetNativeLayout(80, 88, 104),
            (false, 4) => new TextAssetNativeLayout(32, 36, 52),
            (true, 4) => new TextAssetNativeLayout(48, 52, 68),
            _ => throw new ArgumentOutOfRangeException(nameof(pointerSize), pointerSize, "Pointer size must be 4 or 8."),
        };
    }
}
