using System;
using System.Collections.Generic;
using Engine.Rendering;

namespace Engine;

public sealed partial class Material
{
    internal readonly PropertySheet m_Properties = new PropertySheet();
    private readonly List<string> m_Keywords = new List<string>();
    private readonly HashSet<string> m_DisabledPasses = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
    private Shader? m_Shader;
    private int m_RenderQueue = -1;

    /// <summary>Makes a material with a shader.</summary>
    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_Shader = shader;
        name = shader.name;
    }

    /// <summary>Makes a copy of a material: shader, values, keywords and queue.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        m_Shader = source.m_Shader;
        name = source.name;
        enableInstancing = source.enableInstancing;
        CopyPropertiesFromMaterial(source);
    }

    /// <summary>The shader; setting null keeps the current one.</summary>
    public Shader? shader
    {
        get => m_Shader;
        set
        {
            if (value != null)
            {
                m_Shader = value;
            }
        }
    }

    /// <summary>"_Color".</summary>
    public Color color
    {
        get => GetColor(BuiltinProperties.COLOR);
        set => SetColor(BuiltinProperties.COLOR, value);
    }

    /// <summary>"_MainTex".</summary>
    public Texture? mainTexture
    {
        get => GetTexture(BuiltinProperties.MAIN_TEX);
        set => SetTexture(BuiltinProperties.MAIN_TEX, value);
    }

    /// <summary>Offset of "_MainTex".</summary>
    public Vector2 mainTextureOffset
    {
        // By the cached id: effects write it every frame.
        get
        {
            Vector4 st = GetVector(BuiltinProperties.MAIN_TEX_ST, new Vector4(1, 1, 0, 0));
            return new Vector2(st.z, st.w);
        }
        set
        {
            Vector4 st = GetVector(BuiltinProperties.MAIN_TEX_ST, new Vector4(1, 1, 0, 0));
            SetVector(BuiltinProperties.MAIN_TEX_ST, new Vector4(st.x, st.y, value.x, value.y));
        }
    }

    /// <summary>Scale of "_MainTex".</summary>
    public Vector2 mainTextureScale
    {
        get
        {
            Vector4 st = GetVector(BuiltinProperties.MAIN_TEX_ST, new Vector4(1, 1, 0, 0));
            return new Vector2(st.x, st.y);
        }
        set
        {
            Vector4 st = GetVector(BuiltinProperties.MAIN_TEX_ST, new Vector4(1, 1, 0, 0));
            SetVector(BuiltinProperties.MAIN_TEX_ST, new Vector4(value.x, value.y, st.z, st.w));
        }
    }

    /// <summary>Drawing order: the material's own value, or the shader's queue when none was set (-1).</summary>
    public int renderQueue
    {
        get => m_RenderQueue >= 0 ? m_RenderQueue : (Definition?.Queue ?? ShaderDefinition.QUEUE_GEOMETRY);
        set => m_RenderQueue = value < 0 ? -1 : Math.Min(value, 5000);
    }

    /// <summary>Keywords enabled on this material.</summary>
    public string[] shaderKeywords
    {
        get => m_Keywords.ToArray();
        set
        {
            m_Keywords.Clear();
            if (value != null)
            {
                foreach (string k in value)
                {
                    if (!string.IsNullOrEmpty(k) && !m_Keywords.Contains(k))
                    {
                        m_Keywords.Add(k);
                    }
                }
            }
        }
    }

    /// <summary>Number of passes of the shader.</summary>
    public int passCount => Definition?.Passes.Count ?? 0;

    internal ShaderDefinition? Definition => m_Shader?.Definition;

    /// <summary>Turns a keyword on for this material.</summary>
    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && !m_Keywords.Contains(keyword))
        {
            m_Keywords.Add(keyword);
        }
    }

    /// <summary>Turns a keyword off for this material.</summary>
    public void DisableKeyword(string keyword) => m_Keywords.Remove(keyword);

    /// <summary>Whether the keyword is on for this material (global keywords not counted).</summary>
    public bool IsKeywordEnabled(string keyword) => m_Keywords.Contains(keyword);

    /// <summary>Whether the material or its shader has the property.</summary>
    public bool HasProperty(string name) => HasProperty(ShaderPropertyIds.ToId(name));

    /// <summary>Whether the material or its shader has the property.</summary>
    public bool HasProperty(int nameID) => m_Properties.Has(nameID) || Definition?.FindProperty(nameID) != null;

    /// <summary>Sets a float.</summary>
    public void SetFloat(string name, float value) => m_Properties.SetFloat(ShaderPropertyIds.ToId(name), value);

    /// <summary>Sets a float.</summary>
    public void SetFloat(int nameID, float value) => m_Properties.SetFloat(nameID, value);

    /// <summary>Sets an integer (stored as a float, as shaders read it).</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>Sets an integer (stored as a float, as shaders read it).</summary>
    public void SetInt(int nameID, int value) => SetFloat(nameID, value);

    /// <summary>Sets a colour.</summary>
    public void SetColor(string name, Color value) => SetColor(ShaderPropertyIds.ToId(name), value);

    /// <summary>Sets a colour.</summary>
    public void SetColor(int nameID, Color value) => m_Properties.SetVector(nameID, new Vector4(value.r, value.g, value.b, value.a));

    /// <summary>Sets a vector.</summary>
    public void SetVector(string name, Vector4 value) => m_Properties.SetVector(ShaderPropertyIds.ToId(name), value);

    /// <summary>Sets a vector.</summary>
    public void SetVector(int nameID, Vector4 value) => m_Properties.SetVector(nameID, value);

    /// <summary>Sets a matrix.</summary>
    public void SetMatrix(string name, Matrix4x4 value) => m_Properties.SetMatrix(ShaderPropertyIds.ToId(name), value);

    /// <summary>Sets a matrix.</summary>
    public void SetMatrix(int nameID, Matrix4x4 value) => m_Properties.SetMatrix(nameID, value);

    /// <summary>Sets a texture (null clears the slot to the shader's default).</summary>
    public void SetTexture(string name, Texture? value) => m_Properties.SetTexture(ShaderPropertyIds.ToId(name), value);

    /// <summary>Sets a texture (null clears the slot to the shader's default).</summary>
    public void SetTexture(int nameID, Texture? value) => m_Properties.SetTexture(nameID, value);

    /// <summary>Sets a float array.</summary>
    public void SetFloatArray(string name, float[] values) => m_Properties.SetFloatArray(ShaderPropertyIds.ToId(name), values);

    /// <summary>Sets a float array.</summary>
    public void SetFloatArray(int nameID, float[] values) => m_Properties.SetFloatArray(nameID, values);

    /// <summary>Sets a vector array.</summary>
    public void SetVectorArray(string name, Vector4[] values) => m_Properties.SetVectorArray(ShaderPropertyIds.ToId(name), values);

    /// <summary>Sets a vector array.</summary>
    public void SetVectorArray(int nameID, Vector4[] values) => m_Properties.SetVectorArray(nameID, values);

    /// <summary>Sets a matrix array.</summary>
    public void SetMatrixArray(string name, Matrix4x4[] values) => m_Properties.SetMatrixArray(ShaderPropertyIds.ToId(name), values);

    /// <summary>Sets a matrix array.</summary>
    public void SetMatrixArray(int nameID, Matrix4x4[] values) => m_Properties.SetMatrixArray(nameID, values);

    /// <summary>Sets the offset part of a texture's "_ST" vector.</summary>
    public void SetTextureOffset(string name, Vector2 value)
    {
        Vector4 st = GetVector(name + "_ST", new Vector4(1, 1, 0, 0));
        SetVector(name + "_ST", new Vector4(st.x, st.y, value.x, value.y));
    }

    /// <summary>Sets the scale part of a texture's "_ST" vector.</summary>
    public void SetTextureScale(string name, Vector2 value)
    {
        Vector4 st = GetVector(name + "_ST", new Vector4(1, 1, 0, 0));
        SetVector(name + "_ST", new Vector4(value.x, value.y, st.z, st.w));
    }

    /// <summary>The offset part of a texture's "_ST" vector.</summary>
    public Vector2 GetTextureOffset(string name)
    {
        Vector4 st = GetVector(name + "_ST", new Vector4(1, 1, 0, 0));
        return new Vector2(st.z, st.w);
    }

    /// <summary>The scale part of a texture's "_ST" vector.</summary>
    public Vector2 GetTextureScale(string name)
    {
        Vector4 st = GetVector(name + "_ST", new Vector4(1, 1, 0, 0));
        return new Vector2(st.x, st.y);
    }

    /// <summary>A float: the material's value, else the shader's default, else 0.</summary>
    public float GetFloat(string name) => GetFloat(ShaderPropertyIds.ToId(name));

    /// <summary>A float: the material's value, else the shader's default, else 0.</summary>
    public float GetFloat(int nameID)
    {
        if (m_Properties.TryGetFloat(nameID, out float v))
        {
            return v;
        }
        ShaderPropertyDefault? d = Definition?.FindProperty(nameID);
        return d?.X ?? 0f;
    }

    /// <summary>An integer (the float value truncated).</summary>
    public int GetInt(string name) => (int)GetFloat(name);

    /// <summary>An integer (the float value truncated).</summary>
    public int GetInt(int nameID) => (int)GetFloat(nameID);

    /// <summary>A colour: the material's value, else the shader's default, else clear black.</summary>
    public Color GetColor(string name) => GetColor(ShaderPropertyIds.ToId(name));

    /// <summary>A colour: the material's value, else the shader's default, else clear black.</summary>
    public Color GetColor(int nameID)
    {
        Vector4 v = GetVector(nameID);
        return new Color(v.x, v.y, v.z, v.w);
    }

    /// <summary>A vector: the material's value, else the shader's default, else zero.</summary>
    public Vector4 GetVector(string name) => GetVector(ShaderPropertyIds.ToId(name));

    /// <summary>A vector: the material's value, else the shader's default, else zero.</summary>
    public Vector4 GetVector(int nameID) => GetVector(nameID, Vector4.zero);

    /// <summary>A matrix: the material's value, else identity.</summary>
    public Matrix4x4 GetMatrix(string name) => GetMatrix(ShaderPropertyIds.ToId(name));

    /// <summary>A matrix: the material's value, else identity.</summary>
    public Matrix4x4 GetMatrix(int nameID) => m_Properties.TryGetMatrix(nameID, out Matrix4x4 m) ? m : Matrix4x4.identity;

    /// <summary>The texture set on the material, or null.</summary>
    public Texture? GetTexture(string name) => GetTexture(ShaderPropertyIds.ToId(name));

    /// <summary>The texture set on the material, or null.</summary>
    public Texture? GetTexture(int nameID) => m_Properties.TryGetTexture(nameID, out object? t) ? t as Texture : null;

    /// <summary>Copies values, keywords and queue from another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_Properties.CopyFrom(other.m_Properties);
        m_Keywords.Clear();
        m_Keywords.AddRange(other.m_Keywords);
        m_RenderQueue = other.m_RenderQueue;
        m_DisabledPasses.Clear();
        foreach (string p in other.m_DisabledPasses)
        {
            m_DisabledPasses.Add(p);
        }
    }

    /// <summary>Index of the pass with this name (case-insensitive), or -1.</summary>
    public int FindPass(string passName) => Definition?.FindPass(passName) ?? -1;

    /// <summary>Name of a pass, or "" when out of range.</summary>
    public string GetPassName(int pass)
    {
        ShaderDefinition? def = Definition;
        return def != null && pass >= 0 && pass < def.Passes.Count ? def.Passes[pass].Name : string.Empty;
    }

    /// <summary>Turns passes with a light-mode name (such as "ShadowCaster") on or off for this material.</summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        if (enabled)
        {
            m_DisabledPasses.Remove(passName);
        }
        else
        {
            m_DisabledPasses.Add(passName);
        }
    }

    /// <summary>Whether passes with that light-mode name are drawn.</summary>
    public bool GetShaderPassEnabled(string passName) => !m_DisabledPasses.Contains(passName);

    /// <summary>A tag of the shader, or the default.</summary>
    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "")
    {
        ShaderDefinition? def = Definition;
        return def != null && def.Tags.TryGetValue(tag, out string? v) ? v : defaultValue;
    }

    /// <summary>Makes a pass current for immediate drawing (<see cref="GL"/>, <see cref="Graphics.DrawMeshNow(Mesh, Matrix4x4, int)"/>).</summary>
    public bool SetPass(int pass)
    {
        ShaderDefinition? def = Definition;
        if (def == null || pass < 0 || pass >= def.Passes.Count)
        {
            return false;
        }
        RenderSystem.Current.SetImmediatePass(this, pass);
        return true;
    }

    internal bool IsPassDrawn(ShaderPassDefinition pass)
    {
        if (m_DisabledPasses.Count == 0)
        {
            return true;
        }
        return !m_DisabledPasses.Contains(pass.LightMode) && !m_DisabledPasses.Contains(pass.Name);
    }

    internal List<string> KeywordList => m_Keywords;

    private Vector4 GetVector(string name, Vector4 fallback) => GetVector(ShaderPropertyIds.ToId(name), fallback);

    private Vector4 GetVector(int nameID, Vector4 fallback)
    {
        if (m_Properties.TryGetVector(nameID, out Vector4 v))
        {
            return v;
        }
        ShaderPropertyDefault? d = Definition?.FindProperty(nameID);
        return d != null ? new Vector4(d.X, d.Y, d.Z, d.W) : fallback;
    }
}
