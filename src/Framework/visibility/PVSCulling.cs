/*
 * Decides which registered renderers the baked visibility data lets a camera skip, and hides them
 * by changing their objects' layer. A frame runs in a fixed order: RestoreRenderers, then Cull,
 * then ApplyResult. Cull stores the camera pose, finds the cell around it through a wrapped grid
 * of buckets, decodes that cell's chunk and fills the hide list from its bits; ApplyResult and
 * RestoreRenderers then work from that list. Because a pass empties the list, an object still
 * moved at that point loses its way back. Loading a source drops the registrations, so renderers
 * are registered after it. Missing or damaged data leaves renderers visible.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora.OcclusionCulling;

/// <summary>
/// Hides, for one camera, the registered renderers inside its frustum that the baked data marks invisible from the
/// camera's cell, by moving their objects to the data's culling layer until <see cref="RestoreRenderers"/>. Works on
/// the calling thread; <see cref="PVSCullingThread"/> runs its pass on a worker under this object's monitor.
/// </summary>
public class PVSCulling : PVSCullingInterface
{
    /// <summary>
    /// Compared with a squared length, so 4 stands for 2 units.
    /// </summary>
    public const float SIMILAR_DISTANCE_SQR_THRESHOLD = 4f;
    public const float SIMILAR_ROTATION_DEGREE_THRESHOLD = 5f;

    private const byte SOURCE_VERSION = 6;

    /// <summary>Keeps the registrations in the bounds tree and takes the frustum pass from it; off unless forced.</summary>
    internal bool m_BoundsOctree;

    private bool m_CullInThread;
    private PVSRuntimeSourceHelper? m_PVSRuntimeSource;
    /// <summary>
    /// Scratch list, refilled by a pass and meaningful only until the next one.
    /// </summary>
    private readonly List<PVSRenderer> m_WithinFrustumRenderers = new List<PVSRenderer>();
    /// <summary>
    /// Also the record of what to undo: Restore reaches only the renderers listed here, so it must
    /// run before anything clears the list.
    /// </summary>
    private readonly List<PVSRenderer> m_PVSHideRenderers = new List<PVSRenderer>();
    /// <summary>
    /// Keyed by m_PVSIndex, the same number that selects a renderer's bit in the cell data.
    /// </summary>
    private readonly Dictionary<int, PVSRenderer> m_RegisteredRenderers = new Dictionary<int, PVSRenderer>();
    private PVSBoundsOctree? m_RegisteredRenderersOctree;
    /// <summary>
    /// For a compressed chunk this segment points into m_DecompressedVisibilityChunk, so it is
    /// valid only until that buffer is written again.
    /// </summary>
    private ArraySegment<byte>? m_CachedVisibilityChunk;
    private int m_CachedVisibilityBucketIndex = -1;
    private int m_CachedVisibilityChunkIndex = -1;
    private byte[]? m_DecompressedVisibilityChunk;
    private bool m_CameraInPVSCell;
    private Vector3 m_CameraPosition;
    private Vector3 m_CameraRotation;
    private readonly Plane[] m_CameraPlanes = new Plane[6];
    /// <summary>
    /// Distance in bytes from a cell's visibility bits to its LOD-culled bits; 0 when the source
    /// has no LOD bits.
    /// </summary>
    private int m_LodCulledDataOffset;

    public virtual void Enable()
    {
    }

    public virtual void Disable() => RestoreRenderers();

    public virtual bool LoadPVSSource(byte[]? source)
    {
        // A null source changes nothing: the loaded data and registrations stay in use. A source
        // that fails to decode, by contrast, has already replaced them with nothing.
        if (source == null)
        {
            return false;
        }
        // Must come before DropRegistrations, which clears the hide list; after that the moved
        // objects could no longer be given their old layers.
        RestoreRenderers();
        // The cache is keyed by bucket and chunk index only, so without this the new source could
        // be answered with bytes of the old one.
        ClearChunkCache();
        DropRegistrations();
        m_PVSRuntimeSource = PVSSerializer.DeserializeSource(source, SOURCE_VERSION);
        m_RegisteredRenderersOctree = null;
        if (m_PVSRuntimeSource != null)
        {
            if (m_BoundsOctree)
            {
                // The registrations were dropped above, so the tree starts empty and
                // RegisterRenderers fills it.
                RebuildTree();
            }
            // With LOD bits a cell's data has two halves, visibility first. A length of 10 gives
            // offset 5: bytes 0 to 4 are visibility, 5 to 9 LOD-culled.
            m_LodCulledDataOffset = m_PVSRuntimeSource.m_OptimizeLODCulled ? m_PVSRuntimeSource.m_VisibilityDataLength >> 1 : 0;
        }
        return m_PVSRuntimeSource != null;
    }

    public virtual void RestoreRenderers() => Restore(m_PVSHideRenderers);

    public virtual void Cull(Camera? cullingCamera)
    {
        if (EngineObject.IsNullOrDestroyed(cullingCamera) || m_PVSRuntimeSource == null)
        {
            return;
        }
        UpdateCamera(cullingCamera!);
        // The pass only fills the lists; no object changes layer until ApplyResult.
        Pass();
    }

    public virtual void ApplyResult()
    {
        int layer = m_PVSRuntimeSource?.m_CameraCullingLayer ?? 0;
        Apply(m_PVSHideRenderers, layer);
    }

    public virtual void RegisterRenderers(PVSRenderer?[] renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        foreach (PVSRenderer? r in renderers)
        {
            if (!Cullable(r))
            {
                continue;
            }
            // A zero size is taken as bounds not supplied, and the renderer's current bounds are
            // used. They are stored once, so a renderer that moves later is still tested at the
            // old place.
            if (r!.m_Bounds.size == Vector3.zero)
            {
                r.m_Bounds = r.m_Renderer!.bounds;
            }
            // A later renderer with the same index replaces the earlier one here.
            m_RegisteredRenderers[r.m_PVSIndex] = r;
            if (m_BoundsOctree && m_RegisteredRenderersOctree != null)
            {
                m_RegisteredRenderersOctree.Add(r, r.m_Bounds);
            }
        }
    }

    public virtual void UnregisterRenderers(PVSRenderer?[] renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        foreach (PVSRenderer? r in renderers)
        {
            if (!Cullable(r))
            {
                continue;
            }
            // The hide list is left alone, so a renderer hidden at this moment still gets its
            // layer back at the next restore.
            m_RegisteredRenderers.Remove(r!.m_PVSIndex);
            if (m_BoundsOctree && m_RegisteredRenderersOctree != null)
            {
                m_RegisteredRenderersOctree.Remove(r, r.m_Bounds);
            }
        }
    }

    /// <summary>
    /// Returns -1 when no source is loaded, which is not a valid layer.
    /// </summary>
    public virtual int GetOcclusionCullingLayer() => m_PVSRuntimeSource?.m_CameraCullingLayer ?? -1;

    public virtual List<PVSRenderer> GetPVSHideRenderers() => m_PVSHideRenderers;

    public virtual string GetProfileText()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"Cull In Thread:{m_CullInThread}\n");
        sb.Append(CultureInfo.InvariantCulture, $"Use Bounds Octree:{m_BoundsOctree}\n");
        sb.Append(CultureInfo.InvariantCulture, $"Registered Count:{m_RegisteredRenderers.Count}\n");
        sb.Append(CultureInfo.InvariantCulture, $"Camera In PVS:{m_CameraInPVSCell}\n");
        sb.Append(CultureInfo.InvariantCulture, $"Within Frustum Count:{m_WithinFrustumRenderers.Count}\n");
        if (!m_CullInThread)
        {
            sb.Append(CultureInfo.InvariantCulture, $"PVS Hide Count:{m_PVSHideRenderers.Count}\n");
        }
        return sb.ToString();
    }

    public virtual void Release()
    {
        // Comes first because DropRegistrations clears the list this needs. The decoded source
        // itself stays loaded.
        RestoreRenderers();
        ClearChunkCache();
        DropRegistrations();
    }

    /// <summary>
    /// Only records the mode, which here changes nothing but the profile text; Cull runs on the
    /// calling thread either way.
    /// </summary>
    public virtual void SetCullInThread(bool cullInthread) => m_CullInThread = cullInthread;

    /// <summary>The decoded source, or none.</summary>
    internal PVSRuntimeSourceHelper? Source => m_PVSRuntimeSource;

    internal int RegisteredCount => m_RegisteredRenderers.Count;

    internal bool CameraInPVSCell => m_CameraInPVSCell;

    internal List<PVSRenderer> WithinFrustumRenderers => m_WithinFrustumRenderers;

    internal int LodCulledDataOffset => m_LodCulledDataOffset;

    /// <summary>The worker's pass: the full pass with the pose the last camera update stored.</summary>
    internal void CullForThread()
    {
        if (m_PVSRuntimeSource != null)
        {
            Pass();
        }
    }

    /// <summary>Stores the camera's pose and frustum planes.</summary>
    internal void UpdateCamera(Camera camera)
    {
        Transform t = camera.transform;
        m_CameraPosition = t.position;
        m_CameraRotation = t.eulerAngles;
        // Fills the existing six-plane array in place, so a pass must not read it at the same
        // time.
        GeometryUtility.CalculateFrustumPlanes(camera, m_CameraPlanes);
    }

    /// <summary>Stores a pose directly (the worker's own tests and benchmarks, which have no camera to move).</summary>
    internal void SetPose(Vector3 position, Vector3 rotation, Plane[] planes)
    {
        m_CameraPosition = position;
        m_CameraRotation = rotation;
        // Copies the planes, so the caller may reuse its array; it must hold at least six.
        Array.Copy(planes, m_CameraPlanes, 6);
    }

    /// <summary>Whether <paramref name="camera"/> moved at most 2 units and turned at most 5 degrees per axis from the stored pose.</summary>
    internal bool CameraSimilar(Camera camera)
    {
        Transform t = camera.transform;
        if ((t.position - m_CameraPosition).sqrMagnitude > SIMILAR_DISTANCE_SQR_THRESHOLD)
        {
            return false;
        }
        // Plain differences: 359 and 1 are 358 apart.
        Vector3 e = t.eulerAngles;
        return MathF.Abs(e.x - m_CameraRotation.x) <= SIMILAR_ROTATION_DEGREE_THRESHOLD
            && MathF.Abs(e.y - m_CameraRotation.y) <= SIMILAR_ROTATION_DEGREE_THRESHOLD
            && MathF.Abs(e.z - m_CameraRotation.z) <= SIMILAR_ROTATION_DEGREE_THRESHOLD;
    }

    internal static void Restore(List<PVSRenderer> hidden)
    {
        if (hidden.Count == 0)
        {
            return;
        }
        for (int i = 0; i < hidden.Count; i++)
        {
            PVSRenderer r = hidden[i];
            // m_Moved is set only where Apply really changed the layer. Entries it skipped, or a
            // list never applied, have no current m_LastLayer to go back to.
            if (r.m_Moved && !EngineObject.IsNullOrDestroyed(r.m_Renderer))
            {
                r.m_Renderer!.gameObject.layer = r.m_LastLayer;
            }
            r.m_Moved = false;
        }
        hidden.Clear();
    }

    internal static void Apply(List<PVSRenderer> hidden, int cullingLayer)
    {
        // A layer the engine does not have (damaged data) hides nothing.
        if ((uint)cullingLayer > 31u)
        {
            return;
        }
        for (int i = 0; i < hidden.Count; i++)
        {
            PVSRenderer r = hidden[i];
            if (EngineObject.IsNullOrDestroyed(r.m_Renderer))
            {
                continue;
            }
            GameObject go = r.m_Renderer!.gameObject;
            int layer = go.layer;
            // Makes a second Apply harmless: without this check m_LastLayer would be overwritten
            // with the culling layer and the true layer lost.
            if (layer == cullingLayer)
            {
                continue;
            }
            r.m_LastLayer = layer;
            r.m_Moved = true;
            go.layer = cullingLayer;
        }
    }

    /// <summary>Whether the visibility bit of renderer <paramref name="pvsIndex"/> says visible; a byte outside the segment counts as visible.</summary>
    public static bool IsVisible(ArraySegment<byte> visibleData, int dataOffset, int pvsIndex) => TestBit(visibleData, dataOffset, pvsIndex, true);

    /// <summary>Whether the LOD-culled bit of renderer <paramref name="pvsIndex"/> is set; a byte outside the segment counts as set.</summary>
    public static bool IsLODCulled(ArraySegment<byte> visibleData, int dataOffset, int pvsIndex, int lodCulledDataOffset) =>
        TestBit(visibleData, (long)dataOffset + lodCulledDataOffset, pvsIndex, true);

    private static bool TestBit(ArraySegment<byte> data, long dataOffset, int pvsIndex, bool outside)
    {
        // Eight renderers share a byte, lowest bit first: index 19 is in byte 2 (19 >> 3) under
        // mask 8 (1 << 3). The sum is a long so that adding the offsets cannot overflow.
        long at = dataOffset + (pvsIndex >> 3);
        if (pvsIndex < 0 || dataOffset < 0 || at >= data.Count)
        {
            return outside;
        }
        // Positions are relative to the segment, so its own offset in the array is added.
        return (data.Array![data.Offset + (int)at] & (1 << (pvsIndex & 7))) != 0;
    }

    private void Pass()
    {
        // Both lists are emptied before the lookup, so a camera outside the cells ends with
        // nothing to hide.
        m_WithinFrustumRenderers.Clear();
        m_PVSHideRenderers.Clear();
        ArraySegment<byte>? found = GetVisibilityData(out int dataOffset);
        m_CameraInPVSCell = found.HasValue;
        if (!found.HasValue)
        {
            return;
        }
        if (m_BoundsOctree && m_RegisteredRenderersOctree != null)
        {
            m_RegisteredRenderersOctree.GetWithinFrustum(m_CameraPlanes, m_WithinFrustumRenderers);
        }
        else
        {
            foreach (KeyValuePair<int, PVSRenderer> entry in m_RegisteredRenderers)
            {
                PVSRenderer r = entry.Value;
                if (!EngineObject.IsNullOrDestroyed(r.m_Renderer) && PVSUtility.TestPlanesAABB(m_CameraPlanes, r.m_Bounds))
                {
                    m_WithinFrustumRenderers.Add(r);
                }
            }
        }
        ArraySegment<byte> data = found.Value;
        PVSRuntimeSourceHelper source = m_PVSRuntimeSource!;
        bool lod = source.m_OptimizeLODCulled;
        int length = source.m_VisibilityDataLength;
        // Bits beyond the cell's own bytes belong to the next cell: such renderers are left alone.
        int visibleBytes = lod ? m_LodCulledDataOffset : length;
        // An odd length gives the LOD half the extra byte: length 9 splits into 4 visibility and 5
        // LOD bytes.
        int lodBytes = length - m_LodCulledDataOffset;
        for (int i = 0; i < m_WithinFrustumRenderers.Count; i++)
        {
            PVSRenderer r = m_WithinFrustumRenderers[i];
            int byteIndex = r.m_PVSIndex >> 3;
            // With 5 visibility bytes, indices from 40 up have no bit in this cell and stay
            // visible.
            if (byteIndex >= visibleBytes || (lod && byteIndex >= lodBytes))
            {
                continue;
            }
            if (lod)
            {
                // Hidden only when both bits are clear; a set LOD-culled bit keeps the renderer
                // off the list even if its visibility bit is clear.
                if (!IsLODCulled(data, dataOffset, r.m_PVSIndex, m_LodCulledDataOffset) && !IsVisible(data, dataOffset, r.m_PVSIndex))
                {
                    m_PVSHideRenderers.Add(r);
                }
            }
            else if (!IsVisible(data, dataOffset, r.m_PVSIndex))
            {
                m_PVSHideRenderers.Add(r);
            }
        }
    }

    /// <summary>
    /// The uncompressed bytes of the chunk holding the camera cell's data and, through <paramref name="dataOffset"/>,
    /// where the cell's data starts; none when the camera is in no cell or the data there is damaged.
    /// </summary>
    private ArraySegment<byte>? GetVisibilityData(out int dataOffset)
    {
        dataOffset = 0;
        PVSRuntimeSourceHelper? source = m_PVSRuntimeSource;
        if (source == null)
        {
            return null;
        }
        float size = source.m_VisibilityCellSizeXZ;
        float height = source.m_VisibilityCellSizeY;
        int perBucket = source.m_CellsPerBucket;
        int nx = source.m_NumBucketInX;
        int nz = source.m_NumBucketInZ;
        int length = source.m_VisibilityDataLength;
        // The negated comparisons also refuse NaN, which a plain "size <= 0" would let through.
        // Size must be positive because BucketOf divides by it.
        if (!(size > 0f) || !(height >= 0f) || perBucket <= 0 || nx <= 0 || nz <= 0 || length <= 0)
        {
            return null;
        }
        Vector3 p = m_CameraPosition;
        if (!BucketOf(p.x, source.m_VisibilityCellBucketOriginX, size, perBucket, nx, out int bx)
            || !BucketOf(p.z, source.m_VisibilityCellBucketOriginZ, size, perBucket, nz, out int bz))
        {
            return null;
        }
        // Buckets lie row by row along X: with nx 8, column 3 of row 2 is bucket 19. The product
        // is a long so damaged counts cannot overflow it.
        long bucketIndex = bx + (long)bz * nx;
        if (bucketIndex >= source.m_SourceBuffer.BucketsLength)
        {
            return null;
        }
        VisibilityBucketBuffer? bucket = source.GetVisibilityCellBuckets((int)bucketIndex);
        if (!bucket.HasValue)
        {
            return null;
        }
        VisibilityBucketBuffer b = bucket.Value;
        int cells = b.CellsLength;
        for (int i = 0; i < cells; i++)
        {
            VisibilityCellBuffer? cell = b.Cells(i);
            if (!cell.HasValue)
            {
                continue;
            }
            VisibilityCellBuffer c = cell.Value;
            float minX = c.MinX, minY = c.MinY, minZ = c.MinZ;
            // Bucket numbers wrap around, so distant cells can share a bucket and the position is
            // tested against each cell's own box. Both ends are inclusive; on a shared face the
            // first cell in the bucket wins.
            if (p.x < minX || p.x > minX + size || p.y < minY || p.y > minY + height || p.z < minZ || p.z > minZ + size)
            {
                continue;
            }
            ArraySegment<byte>? chunk = Chunk(b, (int)bucketIndex, c.ChunkIndex);
            int offset = c.DataOffset;
            // The offset is checked before it is subtracted, and the cell's full length must fit
            // in the chunk. A failure ends the search instead of trying further cells.
            if (!chunk.HasValue || offset > chunk.Value.Count || length > chunk.Value.Count - offset)
            {
                return null;
            }
            dataOffset = offset;
            return chunk;
        }
        return null;
    }

    private ArraySegment<byte>? Chunk(VisibilityBucketBuffer bucket, int bucketIndex, int chunkIndex)
    {
        // While the camera stays among cells that share a chunk, this avoids decompressing it
        // again.
        if (m_CachedVisibilityChunk.HasValue && m_CachedVisibilityBucketIndex == bucketIndex && m_CachedVisibilityChunkIndex == chunkIndex)
        {
            return m_CachedVisibilityChunk;
        }
        // Cleared before decoding, because the decoder overwrites the buffer the old segment may
        // point into. If decoding fails, no half-written chunk remains cached.
        ClearChunkCache();
        VisibilityChunkBuffer? found = bucket.CellDataChunks(chunkIndex);
        if (!found.HasValue)
        {
            return null;
        }
        VisibilityChunkBuffer chunk = found.Value;
        int uncompressed = chunk.UncompressedSize;
        ArraySegment<byte> bytes = chunk.GetDataBytes();
        // Size 0 marks a chunk stored uncompressed, whose bytes are served as they are.
        if (uncompressed != 0)
        {
            // The buffer only grows, so moving between chunks of similar size allocates nothing.
            if (m_DecompressedVisibilityChunk == null || m_DecompressedVisibilityChunk.Length < uncompressed)
            {
                m_DecompressedVisibilityChunk = new byte[uncompressed];
            }
            // The buffer may hold a larger earlier chunk: only this chunk's own bytes are served.
            int n = PVSCompression.DecompressMemory(bytes, ref m_DecompressedVisibilityChunk, uncompressed);
            if (n < 0)
            {
                return null;
            }
            bytes = new ArraySegment<byte>(m_DecompressedVisibilityChunk, 0, n);
        }
        m_CachedVisibilityChunk = bytes;
        m_CachedVisibilityBucketIndex = bucketIndex;
        m_CachedVisibilityChunkIndex = chunkIndex;
        return bytes;
    }

    /// <summary>The bucket column of a coordinate: the cell column (one less at exact negative whole numbers), then |(cell / per) rem n|.</summary>
    internal static bool BucketOf(float position, float origin, float cellSize, int cellsPerBucket, int buckets, out int bucket)
    {
        bucket = 0;
        float e = (position - origin) / cellSize;
        // Refuses NaN and values the cast to int cannot hold, and leaves room for the decrement
        // below.
        if (!(e > int.MinValue + 1f && e < int.MaxValue))
        {
            return false;
        }
        int cell = (int)e;
        if (e < 0f)
        {
            cell--;
        }
        // With origin 0, cell size 10, 4 cells per bucket and 3 buckets: 95 gives cell 9, bucket
        // 2; 125 gives cell 12 and wraps to bucket 0; -45 gives cell -5, then -1, and Abs makes it
        // bucket 1.
        bucket = Math.Abs(cell / cellsPerBucket % buckets);
        return true;
    }

    internal byte[]? DecompressionBuffer => m_DecompressedVisibilityChunk;

    /// <summary>
    /// Forgets the cached chunk but keeps the decompression buffer for reuse.
    /// </summary>
    private void ClearChunkCache()
    {
        m_CachedVisibilityChunk = null;
        m_CachedVisibilityBucketIndex = -1;
        m_CachedVisibilityChunkIndex = -1;
    }

    /// <summary>
    /// Callers run RestoreRenderers first, since the hide list goes too.
    /// </summary>
    private void DropRegistrations()
    {
        m_RegisteredRenderers.Clear();
        m_WithinFrustumRenderers.Clear();
        m_PVSHideRenderers.Clear();
        m_RegisteredRenderersOctree = null;
    }

    private void RebuildTree()
    {
        PVSRuntimeSourceHelper s = m_PVSRuntimeSource!;
        m_RegisteredRenderersOctree = PVSBoundsOctree.TryCreate(
            new Vector2(s.m_QuadtreeWorldWidth, 1000f),
            new Vector3(s.m_QuadtreeWorldPositionX, 0f, s.m_QuadtreeWorldPositionZ),
            s.m_QuadtreeMinNodeSize,
            s.m_QuadtreeLoosenessVal);
        // Without a tree, Pass falls back to testing the registered renderers one by one.
        if (m_RegisteredRenderersOctree == null)
        {
            return;
        }
        foreach (KeyValuePair<int, PVSRenderer> entry in m_RegisteredRenderers)
        {
            if (!EngineObject.IsNullOrDestroyed(entry.Value.m_Renderer))
            {
                m_RegisteredRenderersOctree.Add(entry.Value, entry.Value.m_Renderer!.bounds);
            }
        }
    }

    /// <summary>
    /// A negative index has no bit in the data, so such a renderer is never registered.
    /// </summary>
    private static bool Cullable(PVSRenderer? r) => r != null && r.m_PVSIndex >= 0 && !EngineObject.IsNullOrDestroyed(r.m_Renderer);
}
