using Engine.Rendering;

namespace Engine;

/// <summary>Per-renderer values that win over the material's, without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    internal readonly PropertySheet m_Sheet = new PropertySheet();

    /// <summary>True when no value is set.</summary>
    public bool isEmpty => m_Sheet.IsEmpty;

    /// <summary>Removes every value.</summary>
    public void Clear() => m_Sheet.Clear();

    /// <summary>Sets a float.</summary>
    public void SetFloat(string name, float value) => m_Sheet.SetFloat(Shader.PropertyToID(name), value);

    /// <summary>Sets a float.</summary>
    public void SetFloat(int nameID, float value) => m_Sheet.SetFloat(nameID, value);

    /// <summary>Sets an integer (as a float).</summary>
    public void SetInt(string name, int value) => SetFloat(name, value);

    /// <summary>Sets a vector.</summary>
    public void SetVector(string name, Vector4 value) => m_Sheet.SetVector(Shader.PropertyToID(name), value);

    /// <summary>Sets a vector.</summary>
    public void SetVector(int nameID, Vector4 value) => m_Sheet.SetVector(nameID, value);

    /// <summary>Sets a colour.</summary>
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);

    /// <summary>Sets a colour.</summary>
    public void SetColor(int nameID, Color value) => m_Sheet.SetVector(nameID, new Vector4(value.r, value.g, value.b, value.a));

    /// <summary>Sets a matrix.</summary>
    public void SetMatrix(string name, Matrix4x4 value) => m_Sheet.SetMatrix(Shader.PropertyToID(name), value);

    /// <summary>Sets a matrix.</summary>
    public void SetMatrix(int nameID, Matrix4x4 value) => m_Sheet.SetMatrix(nameID, value);

    /// <summary>Sets a texture.</summary>
    public void SetTexture(string name, Texture? value) => m_Sheet.SetTexture(Shader.PropertyToID(name), value);

    /// <summary>Sets a texture.</summary>
    public void SetTexture(int nameID, Texture? value) => m_Sheet.SetTexture(nameID, value);

    /// <summary>Sets a vector array.</summary>
    public void SetVectorArray(string name, Vector4[] values) => m_Sheet.SetVectorArray(Shader.PropertyToID(name), values);

    /// <summary>Sets a float array.</summary>
    public void SetFloatArray(string name, float[] values) => m_Sheet.SetFloatArray(Shader.PropertyToID(name), values);

    /// <summary>Whether a value of any kind is set under the id.</summary>
    public bool HasProperty(int nameID) => m_Sheet.Has(nameID);

    /// <summary>A float, 0 when unset.</summary>
    public float GetFloat(int nameID) => m_Sheet.TryGetFloat(nameID, out float v) ? v : 0f;

    /// <summary>A vector, zero when unset.</summary>
    public Vector4 GetVector(int nameID) => m_Sheet.TryGetVector(nameID, out Vector4 v) ? v : Vector4.zero;

    /// <summary>A colour, clear black when unset.</summary>
    public Color GetColor(int nameID)
    {
        Vector4 v = GetVector(nameID);
        return new Color(v.x, v.y, v.z, v.w);
    }

    /// <summary>A float, 0 when unset.</summary>
    public float GetFloat(string name) => m_Sheet.TryGetFloat(Shader.PropertyToID(name), out float v) ? v : 0f;

    /// <summary>A vector, zero when unset.</summary>
    public Vector4 GetVector(string name) => m_Sheet.TryGetVector(Shader.PropertyToID(name), out Vector4 v) ? v : Vector4.zero;

    /// <summary>A colour, clear black when unset.</summary>
    public Color GetColor(string name)
    {
        Vector4 v = GetVector(name);
        return new Color(v.x, v.y, v.z, v.w);
    }

    /// <summary>A matrix, identity when unset.</summary>
    public Matrix4x4 GetMatrix(string name) => m_Sheet.TryGetMatrix(Shader.PropertyToID(name), out Matrix4x4 m) ? m : Matrix4x4.identity;

    /// <summary>A texture, or null.</summary>
    public Texture? GetTexture(string name) => m_Sheet.TryGetTexture(Shader.PropertyToID(name), out object? t) ? t as Texture : null;
}
