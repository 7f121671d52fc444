using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// Shaders by native handle, for callers that hold only the handle (the material level-of-detail table). Process
/// wide, like the handles themselves; entries of collected shaders are swept as the table grows.
/// </summary>
internal static class ShaderHandles
{
    private static readonly object s_Lock = new();
    private static readonly Dictionary<IntPtr, WeakReference<Shader>> s_ByHandle = new();
    private static readonly List<IntPtr> s_Dead = new();
    private static int s_SweepAt = 256;

    public static void Add(Shader shader)
    {
        lock (s_Lock)
        {
            if (s_ByHandle.Count >= s_SweepAt)
            {
                Sweep();
            }
            s_ByHandle[shader.NativeHandle] = new WeakReference<Shader>(shader);
        }
    }

    public static void Remove(IntPtr handle)
    {
        lock (s_Lock)
        {
            s_ByHandle.Remove(handle);
        }
    }

    /// <summary>The live shader of a handle, or null (0, unknown, destroyed or collected).</summary>
    public static Shader? Find(IntPtr handle)
    {
        if (handle == IntPtr.Zero)
        {
            return null;
        }
        lock (s_Lock)
        {
            return s_ByHandle.TryGetValue(handle, out WeakReference<Shader>? r) && r.TryGetTarget(out Shader? s) && !s.IsDestroyed ? s : null;
        }
    }

    private static void Sweep()
    {
        foreach (KeyValuePair<IntPtr, WeakReference<Shader>> kv in s_ByHandle)
        {
            if (!kv.Value.TryGetTarget(out _))
            {
                s_Dead.Add(kv.Key);
            }
        }
        foreach (IntPtr h in s_Dead)
        {
            s_ByHandle.Remove(h);
        }
        s_Dead.Clear();
        s_SweepAt = Math.Max(256, s_ByHandle.Count * 2);
    }
}
