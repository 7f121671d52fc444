using System;
using System.Runtime.CompilerServices;

namespace Engine.Scripting;

internal sealed unsafe partial class ObjectTranslator
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryPushMath<T>(IntPtr L, ref T value) => false;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool TryReadMath<T>(IntPtr L, int idx, out T value)
    {
        value = default!;
        return false;
    }

    private bool TryReadBoxedMath(IntPtr L, int idx, Type type, out object? value)
    {
        value = null;
        return false;
    }

    private bool PushBoxedValue(IntPtr L, object o) => false;

    internal static bool IsMathType(Type t) => false;
}
