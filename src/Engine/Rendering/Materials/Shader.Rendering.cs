using System;
using System.Collections.Generic;
using Engine.Rendering;

namespace Engine;

public sealed partial class Shader
{
    private ShaderDefinition? m_Definition;
    private bool m_Parsed;
    private int m_MaximumLod = int.MaxValue;

    /// <summary>Makes a shader from engine GLSL source (see the shader library for the format).</summary>
    public Shader(string shaderName, string source)
    {
        name = shaderName;
        m_Source = source ?? string.Empty;
        ShaderHandles.Add(this);
    }

    internal override void EngineLiveStateChanged()
    {
        if (IsDestroyed)
        {
            ShaderHandles.Remove((IntPtr)m_CreationIndex);
        }
    }

    /// <summary>Whether the shader could be read.</summary>
    public bool isSupported => Definition != null;

    /// <summary>The queue the shader asks for.</summary>
    public int renderQueue => Definition?.Queue ?? ShaderDefinition.QUEUE_GEOMETRY;

    /// <summary>Number of passes.</summary>
    public int passCount => Definition?.Passes.Count ?? 0;

    /// <summary>Level of detail above which this shader is not used (kept for scripts).</summary>
    public int maximumLOD
    {
        get => m_MaximumLod;
        set => m_MaximumLod = value;
    }

    /// <summary>Engine-wide shader level of detail (kept for scripts).</summary>
    public static int globalMaximumLOD
    {
        get => RenderSystem.Current.GlobalMaximumLod;
        set => RenderSystem.Current.GlobalMaximumLod = value;
    }

    internal ShaderDefinition? Definition
    {
        get
        {
            if (!m_Parsed)
            {
                m_Parsed = true;
                m_Definition = m_Source.Length > 0 ? ShaderLibrary.TryParse(m_Source, name) : ShaderLibrary.Find(name);
            }
            return m_Definition;
        }
    }

    /// <summary>The shader of that name from the engine's library (or registered at run time), or null.</summary>
    public static Shader? Find(string name) => RenderSystem.TryCurrent is { } system ? system.FindShader(name) : RenderSystem.MakeShader(name);

    /// <summary>The id of a property name; the same for every material and for globals.</summary>
    public static int PropertyToID(string name) => ShaderPropertyIds.ToId(name);

    /// <summary>Sets a global float.</summary>
    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(PropertyToID(name), value);

    /// <summary>Sets a global float.</summary>
    public static void SetGlobalFloat(int nameID, float value) => Globals.SetFloat(nameID, value);

    /// <summary>Sets a global integer (as a float).</summary>
    public static void SetGlobalInt(string name, int value) => Globals.SetFloat(PropertyToID(name), value);

    /// <summary>Sets a global integer (as a float).</summary>
    public static void SetGlobalInt(int nameID, int value) => Globals.SetFloat(nameID, value);

    /// <summary>Sets a global vector.</summary>
    public static void SetGlobalVector(string name, Vector4 value) => Globals.SetVector(PropertyToID(name), value);

    /// <summary>Sets a global vector.</summary>
    public static void SetGlobalVector(int nameID, Vector4 value) => Globals.SetVector(nameID, value);

    /// <summary>Sets a global colour.</summary>
    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToID(name), value);

    /// <summary>Sets a global colour.</summary>
    public static void SetGlobalColor(int nameID, Color value) => Globals.SetVector(nameID, new Vector4(value.r, value.g, value.b, value.a));

    /// <summary>Sets a global matrix.</summary>
    public static void SetGlobalMatrix(string name, Matrix4x4 value) => Globals.SetMatrix(PropertyToID(name), value);

    /// <summary>Sets a global matrix.</summary>
    public static void SetGlobalMatrix(int nameID, Matrix4x4 value) => Globals.SetMatrix(nameID, value);

    /// <summary>Sets a global texture (null is stored and hides nothing below it).</summary>
    public static void SetGlobalTexture(string name, Texture? value) => Globals.SetTexture(PropertyToID(name), value);

    /// <summary>Sets a global texture.</summary>
    public static void SetGlobalTexture(int nameID, Texture? value) => Globals.SetTexture(nameID, value);

    /// <summary>Sets a global float array.</summary>
    public static void SetGlobalFloatArray(string name, float[] values) => Globals.SetFloatArray(PropertyToID(name), values);

    /// <summary>Sets a global vector array (a copy; the stored array is reused while the length stays).</summary>
    public static void SetGlobalVectorArray(string name, Vector4[] values) => SetGlobalVectorArray(PropertyToID(name), values);

    /// <summary>Sets a global vector array (a copy; the stored array is reused while the length stays).</summary>
    public static void SetGlobalVectorArray(int nameID, Vector4[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        Globals.SetVectorArrayInPlace(nameID, values);
    }

    /// <summary>Sets a global matrix array.</summary>
    public static void SetGlobalMatrixArray(string name, Matrix4x4[] values) => Globals.SetMatrixArray(PropertyToID(name), values);

    /// <summary>A global float, 0 when unset.</summary>
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));

    /// <summary>A global float, 0 when unset.</summary>
    public static float GetGlobalFloat(int nameID) => Globals.TryGetFloat(nameID, out float v) ? v : 0f;

    /// <summary>A global integer, 0 when unset.</summary>
    public static int GetGlobalInt(string name) => (int)GetGlobalFloat(name);

    /// <summary>A global vector, zero when unset.</summary>
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));

    /// <summary>A global vector, zero when unset.</summary>
    public static Vector4 GetGlobalVector(int nameID) => Globals.TryGetVector(nameID, out Vector4 v) ? v : Vector4.zero;

    /// <summary>A global colour, clear black when unset.</summary>
    public static Color GetGlobalColor(string name) => GetGlobalColor(PropertyToID(name));

    /// <summary>A global colour, clear black when unset.</summary>
    public static Color GetGlobalColor(int nameID)
    {
        Vector4 v = GetGlobalVector(nameID);
        return new Color(v.x, v.y, v.z, v.w);
    }

    /// <summary>A global matrix, identity when unset.</summary>
    public static Matrix4x4 GetGlobalMatrix(string name) => GetGlobalMatrix(PropertyToID(name));

    /// <summary>A global matrix, identity when unset.</summary>
    public static Matrix4x4 GetGlobalMatrix(int nameID) => Globals.TryGetMatrix(nameID, out Matrix4x4 m) ? m : Matrix4x4.identity;

    /// <summary>A copy of a global vector array, or null when it was never published.</summary>
    public static Vector4[]? GetGlobalVectorArray(string name) => GetGlobalVectorArray(PropertyToID(name));

    /// <summary>A copy of a global vector array, or null when it was never published.</summary>
    public static Vector4[]? GetGlobalVectorArray(int nameID) =>
        Globals.TryGetVectorArray(nameID, out Vector4[]? values) ? (Vector4[])values!.Clone() : null;

    /// <summary>Fills <paramref name="values"/> with a global vector array; false (and empty) when it was never published.</summary>
    public static bool GetGlobalVectorArray(int nameID, List<Vector4> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        values.Clear();
        if (!Globals.TryGetVectorArray(nameID, out Vector4[]? stored))
        {
            return false;
        }
        values.AddRange(stored!);
        return true;
    }

    /// <summary>A global texture, or null.</summary>
    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));

    /// <summary>A global texture, or null.</summary>
    public static Texture? GetGlobalTexture(int nameID) => Globals.TryGetTexture(nameID, out object? t) ? t as Texture : null;

    /// <summary>Turns a keyword on for every material.</summary>
    public static void EnableKeyword(string keyword) => RenderSystem.Current.SetGlobalKeyword(keyword, true);

    /// <summary>Turns a global keyword off (materials that enable it keep it).</summary>
    public static void DisableKeyword(string keyword) => RenderSystem.Current.SetGlobalKeyword(keyword, false);

    /// <summary>Whether a keyword is on globally.</summary>
    public static bool IsKeywordEnabled(string keyword) => RenderSystem.Current.GlobalKeywords.Contains(keyword);

    /// <summary>Compiles nothing ahead of time: variants compile on first use.</summary>
    public static void WarmupAllShaders()
    {
    }

    private static PropertySheet Globals => RenderSystem.Current.Globals;
}
