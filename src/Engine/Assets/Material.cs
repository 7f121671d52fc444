using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// A material asset as authored: the shader's name, property values, enabled keywords and render queue. The
/// rendering layer owns the live state (shader, property sheet) and applies the authored values in
/// <c>OnAuthoredStateLoaded</c>.
/// </summary>
public sealed partial class Material : Asset, ISerializationHooks
{
    [SerializeField]
    private string m_ShaderName = string.Empty;

    [SerializeField]
    private List<MaterialProperty> m_SavedProperties = new();

    [SerializeField]
    private string[] m_SavedKeywords = Array.Empty<string>();

    [SerializeField]
    private int m_SavedRenderQueue = -1;

    [SerializeField]
    private bool m_EnableInstancing;

    // Made by bundle loads; the rendering layer has the constructors that take a shader.
    private Material()
    {
    }

    /// <summary>Whether renderers of this material may draw instanced (values then go through property blocks).</summary>
    public bool enableInstancing
    {
        get => m_EnableInstancing;
        set => m_EnableInstancing = value;
    }

    /// <summary>Name of the shader the material was authored with.</summary>
    internal string authoredShaderName => m_ShaderName;

    /// <summary>Property values as authored.</summary>
    internal IReadOnlyList<MaterialProperty> authoredProperties => m_SavedProperties;

    /// <summary>Keywords enabled as authored.</summary>
    internal IReadOnlyList<string> authoredKeywords => m_SavedKeywords;

    /// <summary>Render queue as authored (-1: the shader's).</summary>
    internal int authoredRenderQueue => m_SavedRenderQueue;

    void ISerializationHooks.OnBeforeSerialize()
    {
    }

    void ISerializationHooks.OnAfterDeserialize()
    {
        m_SavedProperties ??= new List<MaterialProperty>();
        m_SavedKeywords ??= Array.Empty<string>();
        OnAuthoredStateLoaded();
    }

    internal static Material CreateForLoad(string shaderName, List<MaterialProperty> properties, string[] keywords, int renderQueue) => new()
    {
        m_ShaderName = shaderName,
        m_SavedProperties = properties,
        m_SavedKeywords = keywords,
        m_SavedRenderQueue = renderQueue,
    };

    // Implemented by the rendering layer: find the shader and apply the authored values to the live material.
    partial void OnAuthoredStateLoaded();
}
