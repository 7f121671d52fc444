using System.Runtime.CompilerServices;

namespace Engine.Scripting;

/// <summary>What the binding needs to know of engine objects.</summary>
internal static class EngineObjects
{
    /// <summary>A destroyed engine object reads as nil-like in scripts, as it compares equal to null in C#.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsDestroyed(object o) => o is Object engineObject && engineObject.IsDestroyed;
}
