namespace Engine;

/// <summary>
/// A shader asset: its name and GLSL source. The rendering layer parses the source into passes and variants;
/// <c>Shader.Find</c> and global properties live there.
/// </summary>
public sealed partial class Shader : Asset, ISerializationHooks
{
    [SerializeField]
    internal string m_Source = string.Empty;

    [SerializeField]
    private string m_ShaderName = string.Empty;

    // Made by bundle loads; the rendering layer has the constructor that takes a name and source.
    private Shader()
    {
        Rendering.ShaderHandles.Add(this);
    }

    /// <summary>The GLSL source as authored.</summary>
    internal string source => m_Source;

    void ISerializationHooks.OnBeforeSerialize()
    {
        m_ShaderName = name;
    }

    void ISerializationHooks.OnAfterDeserialize()
    {
        if (m_ShaderName.Length > 0)
        {
            name = m_ShaderName;
        }
    }

    internal static Shader CreateForLoad(string shaderName, string glsl) => new() { m_Source = glsl, m_ShaderName = shaderName, name = shaderName };
}
