using System;

namespace Engine.Rendering;

/// <summary>
/// The door to the renderer's material level-of-detail table of the current host, addressed by native shader
/// handles as a render-loop hook would be. Main thread only.
/// </summary>
public static class MaterialLodTable
{
    /// <summary>Adds a level to a main shader; false when a handle names no live shader or the distance is not above 0.</summary>
    public static bool AddLevel(IntPtr mainShader, float distance, IntPtr levelShader)
    {
        Shader? main = ShaderHandles.Find(mainShader);
        Shader? level = ShaderHandles.Find(levelShader);
        if (main is null || level is null || !(distance > 0f))
        {
            return false;
        }
        RenderSystem.Current.MaterialLod.Add(main, distance, level);
        return true;
    }

    /// <summary>Drops every level of a main shader; false when the handle names no live shader.</summary>
    public static bool RemoveLevels(IntPtr mainShader)
    {
        Shader? main = ShaderHandles.Find(mainShader);
        if (main is null)
        {
            return false;
        }
        RenderSystem.Current.MaterialLod.Remove(main);
        return true;
    }

    /// <summary>Drops every level.</summary>
    public static void Reset() => RenderSystem.Find()?.MaterialLod.Clear();

    /// <summary>How many main shaders have levels (0 without a host).</summary>
    public static int MainShaderCount => RenderSystem.Find()?.MaterialLod.MainShaderCount ?? 0;
}
