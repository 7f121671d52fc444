using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// The renderer's material level-of-detail table (one per host): for a main shader, levels of (distance, shader)
/// in rising distance. A draw whose material uses a main shader is drawn with the shader of the greatest level
/// distance not above the camera's distance to the renderer's bounds centre, with the material's own values.
/// </summary>
internal sealed class MaterialLodLevels
{
    private readonly Dictionary<Shader, List<(float Distance, Shader Shader)>> m_Levels = new(ReferenceEqualityComparer.Instance);

    public int MainShaderCount => m_Levels.Count;

    public void Add(Shader main, float distance, Shader level)
    {
        if (!m_Levels.TryGetValue(main, out List<(float Distance, Shader Shader)>? list))
        {
            list = new List<(float Distance, Shader Shader)>(2);
            m_Levels[main] = list;
        }
        int at = list.Count;
        while (at > 0 && list[at - 1].Distance > distance)
        {
            at--;
        }
        list.Insert(at, (distance, level));
    }

    public bool Remove(Shader main) => m_Levels.Remove(main);

    public void Clear() => m_Levels.Clear();

    /// <summary>The definition to draw a material of <paramref name="main"/> with at that distance; null keeps its own.</summary>
    public ShaderDefinition? Resolve(Shader? main, float distance)
    {
        if (m_Levels.Count == 0 || main is null || !m_Levels.TryGetValue(main, out List<(float Distance, Shader Shader)>? list))
        {
            return null;
        }
        for (int i = list.Count - 1; i >= 0; i--)
        {
            (float d, Shader s) = list[i];
            if (d <= distance)
            {
                return s.IsDestroyed ? null : s.Definition;
            }
        }
        return null;
    }
}
