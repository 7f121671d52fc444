/*
 * Keeps shader property values in seven dictionaries keyed by integer id and counts changes in
 * Version. Setters write to the table of their own kind and the TryGet methods look only there, so
 * one id can hold a float and a vector at once. CopyFrom makes one sheet match another,
 * overwriting in place where the ids already agree. Arrays are copied on the way in, but the
 * getters hand out the stored array itself. Shader's global property methods work on such a sheet,
 * with ids from PropertyToID.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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
    /// <summary>
    /// Stored as object, so readers must cast: Shader.GetGlobalTexture uses "as Texture" and yields
    /// null for any other type.
    /// </summary>
    private readonly Dictionary<int, object?> m_Textures = new Dictionary<int, object?>();
    private readonly Dictionary<int, float[]> m_FloatArrays = new Dictionary<int, float[]>();
    private readonly Dictionary<int, Vector4[]> m_VectorArrays = new Dictionary<int, Vector4[]>();
    private readonly Dictionary<int, Matrix4x4[]> m_MatrixArrays = new Dictionary<int, Matrix4x4[]>();

    /// <summary>Bumped on every change, so caches can tell that values moved.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// An id stored with a null texture counts as content, so a sheet holding only that entry is
    /// not empty.
    /// </summary>
    public bool IsEmpty => m_Floats.Count == 0 && m_Vectors.Count == 0 && m_Matrices.Count == 0 && m_Textures.Count == 0
        && m_FloatArrays.Count == 0 && m_VectorArrays.Count == 0 && m_MatrixArrays.Count == 0;

    public void SetFloat(int id, float value)
    {
        m_Floats[id] = value;
        // Moves even when the same value is written again, because the old value is not compared.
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
        // The clone cuts the tie to the caller's array, whose later edits reach neither the sheet
        // nor Version.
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
        // Setting 16 vectors again and again allocates once; going from 16 to 8 replaces the
        // array. On reuse, a caller still holding the array from TryGetVectorArray sees the new
        // values.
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

    /// <summary>
    /// Returns the live array, so writing into it would change the sheet without moving Version.
    /// Shader.GetGlobalVectorArray clones it before handing it out.
    /// </summary>
    public bool TryGetVectorArray(int id, out Vector4[]? value) => m_VectorArrays.TryGetValue(id, out value);

    public bool TryGetMatrixArray(int id, out Matrix4x4[]? value) => m_MatrixArrays.TryGetValue(id, out value);

    public bool Has(int id) => m_Floats.ContainsKey(id) || m_Vectors.ContainsKey(id) || m_Matrices.ContainsKey(id)
        || m_Textures.ContainsKey(id) || m_FloatArrays.ContainsKey(id) || m_VectorArrays.ContainsKey(id) || m_MatrixArrays.ContainsKey(id);

    /// <summary>Removes a value of any kind.</summary>
    public void Remove(int id)
    {
        // The single | runs each Remove; with || the first hit would leave the same id behind in
        // the other tables.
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

    /// <summary>
    /// Ids that other lacks are dropped. Version goes up by one and does not take over other's
    /// number.
    /// </summary>
    public void CopyFrom(PropertySheet other)
    {
        // Kinds empty on both sides are skipped: a renderer's block is copied on every write of an effect.
        if ((m_Floats.Count | other.m_Floats.Count) != 0)
        {
            CopyValues(m_Floats, other.m_Floats);
        }
        if ((m_Vectors.Count | other.m_Vectors.Count) != 0)
        {
            CopyValues(m_Vectors, other.m_Vectors);
        }
        if ((m_Matrices.Count | other.m_Matrices.Count) != 0)
        {
            CopyValues(m_Matrices, other.m_Matrices);
        }
        if ((m_Textures.Count | other.m_Textures.Count) != 0)
        {
            CopyValues(m_Textures, other.m_Textures);
        }
        if ((m_FloatArrays.Count | other.m_FloatArrays.Count) != 0)
        {
            CopyArrays(m_FloatArrays, other.m_FloatArrays);
        }
        if ((m_VectorArrays.Count | other.m_VectorArrays.Count) != 0)
        {
            CopyArrays(m_VectorArrays, other.m_VectorArrays);
        }
        if ((m_MatrixArrays.Count | other.m_MatrixArrays.Count) != 0)
        {
            CopyArrays(m_MatrixArrays, other.m_MatrixArrays);
        }
        Version++;
    }

    private static void CopyValues<T>(Dictionary<int, T> into, Dictionary<int, T> from)
    {
        // The same ids as last time (a block written again): values are overwritten in place.
        if (into.Count == from.Count && into.Count != 0 && OverwriteSameKeys(into, from))
        {
            return;
        }
        if (into.Count != 0)
        {
            into.Clear();
        }
        if (from.Count == 0)
        {
            return;
        }
        foreach (KeyValuePair<int, T> kv in from)
        {
            into[kv.Key] = kv.Value;
        }
    }

    /// <summary>
    /// With equal counts, finding each key of from in into proves that the key sets match. On false
    /// some values may already be overwritten, as with into {1, 2} and from {1, 3}; CopyValues then
    /// clears and refills the table.
    /// </summary>
    private static bool OverwriteSameKeys<T>(Dictionary<int, T> into, Dictionary<int, T> from)
    {
        foreach (KeyValuePair<int, T> kv in from)
        {
            // The ref points into the dictionary's own storage, so one lookup serves both test and
            // write. It stays valid only while no entry is added or removed, so this loop must do
            // no more than assign.
            ref T slot = ref CollectionsMarshal.GetValueRefOrNullRef(into, kv.Key);
            if (Unsafe.IsNullRef(ref slot))
            {
                return false;
            }
            slot = kv.Value;
        }
        return true;
    }

    /// <summary>
    /// Each array is cloned so that two sheets do not share one; otherwise SetVectorArrayInPlace on
    /// one would show in the other.
    /// </summary>
    private static void CopyArrays<T>(Dictionary<int, T[]> into, Dictionary<int, T[]> from)
    {
        if (into.Count != 0)
        {
            into.Clear();
        }
        if (from.Count == 0)
        {
            return;
        }
        foreach (KeyValuePair<int, T[]> kv in from)
        {
            into[kv.Key] = (T[])kv.Value.Clone();
        }
    }
}
