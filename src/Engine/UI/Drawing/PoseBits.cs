using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>Bitwise comparisons of poses, for change checks that run every frame.</summary>
internal static class PoseBits
{
    /// <summary>True when the two matrices are identical bit for bit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Same(in Matrix4x4 a, in Matrix4x4 b)
    {
        ReadOnlySpan<byte> x = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in a), 1));
        ReadOnlySpan<byte> y = MemoryMarshal.AsBytes(MemoryMarshal.CreateReadOnlySpan(ref Unsafe.AsRef(in b), 1));
        return x.SequenceEqual(y);
    }
}
