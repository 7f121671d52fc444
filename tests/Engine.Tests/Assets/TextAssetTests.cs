/*
 * Tests the unmanaged record behind a TextAsset, which outside code may read directly through the
 * private m_CachedPtr address. The tests take that route with reflection and Marshal, using the
 * offsets from TextAssetNativeLayout, and compare the result with the public members. Changing the
 * field's name or the record's layout therefore breaks them on purpose.
 */
using System;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Xunit;

namespace Engine.Tests.Assets;

public class TextAssetTests
{
    public static TheoryData<string> Texts => new()
    {
        string.Empty,
        "short",
        "fifteen bytes!!",
        "sixteen bytes!!!",
        "print('hello')\n-- 中文 ünïcode\n" + new string('x', 5000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void NativeRecordHoldsTheTextAtTheDocumentedOffsets(string text)
    {
        var asset = new TextAsset(text);
        byte[] expected = Encoding.UTF8.GetBytes(text);

        // Read the way a script host does: the private address field, then the record's words.
        FieldInfo field = typeof(TextAsset).GetField("m_CachedPtr", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var address = (IntPtr)field.GetValue(asset)!;
        Assert.NotEqual(IntPtr.Zero, address);
        TextAssetNativeLayout layout = TextAssetNativeLayout.For(Application.isDevelopmentBuild);
        IntPtr p = Marshal.ReadIntPtr(address, layout.DataPointerOffset);
        // A null data pointer means that the text is short and lies inside the record itself.
        if (p == IntPtr.Zero)
        {
            p = address + layout.InlineOffset;
        }

        long length = Marshal.ReadIntPtr(address, layout.LengthOffset);
        Assert.Equal(expected.Length, length);
        var actual = new byte[length];
        Marshal.Copy(p, actual, 0, (int)length);
        Assert.Equal(expected, actual);
        // One byte past the counted length there is a terminating zero, which the length leaves
        // out.
        Assert.Equal(0, Marshal.ReadByte(p, (int)length));

        Assert.True(asset.TryGetNativeData(out IntPtr data, out long dataLength));
        Assert.Equal(p, data);
        Assert.Equal(length, dataLength);
        Assert.Equal(text, asset.text);
        Assert.Equal(expected, asset.bytes);
    }

    /// <summary>
    /// The border lies at 15 bytes, because the inline space is 16 bytes and one is needed for the
    /// terminating zero.
    /// </summary>
    [Fact]
    public void ShortTextsAreStoredInlineAndLongOnesBehindThePointer()
    {
        TextAssetNativeLayout layout = TextAssetNativeLayout.For(Application.isDevelopmentBuild);
        IntPtr Pointer(TextAsset a) => Marshal.ReadIntPtr((IntPtr)typeof(TextAsset).GetField("m_CachedPtr", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(a)!, layout.DataPointerOffset);
        Assert.Equal(IntPtr.Zero, Pointer(new TextAsset("fifteen bytes!!")));
        Assert.NotEqual(IntPtr.Zero, Pointer(new TextAsset("sixteen bytes!!!")));
    }

    /// <summary>
    /// The offsets follow from each other: the inline bytes start one pointer after the data
    /// pointer, and the length comes 16 bytes later. With 8-byte pointers that gives 56, 64 and 80.
    /// A development build moves all three by 24 bytes, or by 16 with 4-byte pointers.
    /// </summary>
    [Theory]
    [InlineData(false, 8, 56, 64, 80)]
    [InlineData(true, 8, 80, 88, 104)]
    [InlineData(false, 4, 32, 36, 52)]
    [InlineData(true, 4, 48, 52, 68)]
    public void LayoutOffsetsAreFixedPerBuildKind(bool development, int pointerSize, int data, int inline, int length)
    {
        TextAssetNativeLayout layout = TextAssetNativeLayout.For(development, pointerSize);
        Assert.Equal((data, inline, length), (layout.DataPointerOffset, layout.InlineOffset, layout.LengthOffset));
    }

    /// <summary>
    /// The managed object outlives its record, so its members must still answer, with empty results
    /// and without touching freed memory.
    /// </summary>
    [Fact]
    public void DestroyFreesTheRecordAndClearsTheAddress()
    {
        var asset = new TextAsset("goodbye, native memory");
        Object.DestroyImmediate(asset);
        var address = (IntPtr)typeof(TextAsset).GetField("m_CachedPtr", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(asset)!;
        Assert.Equal(IntPtr.Zero, address);
        Assert.False(asset.TryGetNativeData(out _, out _));
        Assert.Equal(string.Empty, asset.text);
        Assert.Equal(0, asset.dataSize);
    }

    [Fact]
    public void ByteOrderMarkIsNotPartOfTheText()
    {
        var asset = new TextAsset(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' });
        Assert.Equal("hi", asset.text);
        // Three bytes of mark and two letters: the data keeps the mark, and only the text drops
        // it.
        Assert.Equal(5, asset.dataSize);
    }
}
