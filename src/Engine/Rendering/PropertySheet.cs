using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// Shader property values by id, one typed table per kind (no boxing). Materials, property blocks, the global
/// set and the per-draw values each own one; a draw reads them in precedence order.
/// </summary>
internal sealed class PropertySheet
{
    private readonly Dictionary<int, float> m_Floats = new Dictionary<int, float>();
    private readonly Dictionary<int, Vector4> m_Vectors = new Dictionary<int, Vector4>();
    private readonly Dictionary<int, Matrix4x4> m_Matrices = new Dictionary<int, Matrix4x4>();
    private readonly Dictionary<int, object?> m_Textures = new Dictionary<int, object?>();
    private readonly Dictionary<int, float[]> m_FloatArrays = new Dictionary<int, float[]>();
    private readonly Dictionary<int, Vector4[]> m_VectorArrays = new Dictionary<int, Vector4[]>();
    private readonly Dictionary<int, Matrix4x4[]> m_MatrixArrays = new Dictionary<int, Matrix4x4[]>();

    /// <summary>Bumped on every change, so caches can tell that values moved.</summary>
    public int Version { get; private set; }

    public bool IsEmpty => m_Floats.Count == 0 && m_Vectors.Count == 0 && m_Matrices.Count == 0 && m_Textures.Count == 0
        && m_FloatArrays.Count == 0 && m_VectorArrays.Count == 0 && m_MatrixArrays.Count == 0;

    public void SetFloat(int id, float value)
    {
        m_Floats[id] = value;
        Version++;
    }

    public void SetVector(int id, Vector4 value)
    {
        m_Vectors[id] = value;
        Version++;
    }

    public void SetMatrix(int id, in Matrix4x4 value)
    {
        m_Matrices[id] = value;
        Version++;
    }

    /// <summary>Stores a texture (a null entry is kept: it hides lower-precedence values).</summary>
    public void SetTexture(int id, object? texture)
    {
        m_Textures[id] = texture;
        Version++;
    }

    public void SetFloatArray(int id, float[] values)
    {
        m_FloatArrays[id] = (float[])values.Clone();
        Version++;
    }

    public void SetVectorArray(int id, Vector4[] values)
    {
        m_VectorArrays[id] = (Vector4[])values.Clone();
        Version++;
    }

    public void SetMatrixArray(int id, Matrix4x4[] values)
    {
        m_MatrixArrays[id] = (Matrix4x4[])values.Clone();
        Version++;
    }

    /// <summary>Copies values into an array kept by the sheet, reusing it when the length matches.</summary>
    public void SetVectorArrayInPlace(int id, ReadOnlySpan<Vector4> values)
    {
        if (!m_VectorArrays.TryGetValue(id, out Vector4[]? arr) || arr.Length != values.Length)
        {
            arr = new Vector4[values.Length];
            m_VectorArrays[id] = arr;
        }
        values.CopyTo(arr);
        Version++;
    }

    public bool TryGetFloat(int id, out float value) => m_Floats.TryGetValue(id, out value);

    public bool TryGetVector(int id, out Vector4 value) => m_Vectors.TryGetValue(id, out value);

    public bool TryGetMatrix(int id, out Matrix4x4 value) => m_Matrices.TryGetValue(id, out value);

    public bool TryGetTexture(int id, out object? value) => m_Textures.TryGetValue(id, out value);

    public bool TryGetFloatArray(int id, out float[]? value) => m_FloatArrays.TryGetValue(id, out value);

    public bool TryGetVectorArray(int id, out Vector4[]? value) => m_VectorArrays.TryGetValue(id, out value);

    public bool TryGetMatrixArray(int id, out Matrix4x4[]? value) => m_MatrixArrays.TryGetValue(id, out value);

    public bool Has(int id) => m_Floats.ContainsKey(id) || m_Vectors.ContainsKey(id) || m_Matrices.ContainsKey(id)
        || m_Textures.ContainsKey(id) || m_FloatArrays.ContainsKey(id) || m_VectorArrays.ContainsKey(id) || m_MatrixArrays.ContainsKey(id);

    /// <summary>Removes a value of any kind.</summary>
    public void Remove(int id)
    {
        bool removed = m_Floats.Remove(id) | m_Vectors.Remove(id) | m_Matrices.Remove(id) | m_Textures.Remove(id)
            | m_FloatArrays.Remove(id) | m_VectorArrays.Remove(id) | m_MatrixArrays.Remove(id);
        if (removed)
        {
            Version++;
        }
    }

    public void Clear()
    {
        m_Floats.Clear();
        m_Vectors.Clear();
        m_Matrices.Clear();
        m_Textures.Clear();
        m_FloatArrays.Clear();
        m_VectorArrays.Clear();
        m_MatrixArrays.Clear();
        Version++;
    }

    public void CopyFrom(PropertySheet other)
    {
        Clear();
        foreach (KeyValuePair<int, float> kv in other.m_Floats)
        {
            m_Floats[kv.Key] = kv.Value;
        }
        foreach (KeyValuePair<int, Vector4> kv in other.m_Vectors)
        {
            m_Vectors[kv.Key] = kv.Value;
        }
        foreach (KeyValuePair<int, Matrix4x4> kv in other.m_Matrices)
        {
            m_Matrices[kv.Key] = kv.Value;
        }
        foreach (KeyValuePair<int, object?> kv in other.m_Textures)
        {
            m_Textures[kv.Key] = kv.Value;
        }
        foreach (KeyValuePair<int, float[]> kv in other.m_FloatArrays)
        {
            m_FloatArrays[kv.Key] = (float[])kv.Value.Clone();
        }
        foreach (KeyValuePair<int, Vector4[]> kv in other.m_VectorArrays)
        {
            m_VectorArrays[kv.Key] = (Vector4[])kv.Value.Clone();
        }
        foreach (KeyValuePair<int, Matrix4x4[]> kv in other.m_MatrixArrays)
        {
            m_MatrixArrays[kv.Key] = (Matrix4x4[])kv.Value.Clone();
        }
    }
}
