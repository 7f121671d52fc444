using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// What one root canvas (or a nested canvas that sorts on its own) draws: its renderers in hierarchy order, depth
/// first in sibling order, merged into batches of equal material, textures and clip rectangle. Vertices are kept in
/// the root canvas's local space. Nothing is rebuilt while the renderers, their poses, alphas and contents stay as
/// they were. Renderers whose contents changed but keep their batch state and vertex and index counts are re-written
/// where they stand; any other change re-batches only the run of renderers between the first and the last that
/// differ, until the new batches meet the old ones again, and shifts the rest.
/// </summary>
internal sealed class CanvasDrawList
{
    private struct Entry
    {
        public CanvasRenderer Renderer;
        public int Version;
        public Matrix4x4 World;
        public float Alpha;
        public int Depth;
        public bool Pop;
    }

    /// <summary>Where one entry of the last build went: its batch (-1: not drawn), its ranges, and whether it opened its batch.</summary>
    internal struct Placed
    {
        public int Batch;
        public int VertexStart;
        public int VertexCount;
        public int IndexStart;
        public int IndexCount;
        public bool First;
    }

    // The root canvas's world-to-local matrix the batches were built with.
    private Matrix4x4 m_ToRoot;

    // Entries collected this frame, and those of the last build (swapped after each build).
    private Entry[] m_Collected = new Entry[64];
    private int m_CollectedCount;
    private Entry[] m_Built = new Entry[64];
    private int m_BuiltCount;
    private bool m_HasBuilt;

    // By entry position of the last build.
    private Placed[] m_Placed = new Placed[64];

    // Scratch of a partial re-batch: the old run's placements and geometry, and the batches that replace its batches.
    private Placed[] m_RunPlaced = new Placed[16];
    private Vector3[] m_RunPositions = new Vector3[64];
    private Color32[] m_RunColors = new Color32[64];
    private Vector2[] m_RunUv = new Vector2[64];
    private int[] m_RunIndices = new int[96];
    private CanvasBatch[] m_RunBatches = new CanvasBatch[8];

    // Vertices re-written since the last upload ([UploadFrom, UploadTo)); a full build marks all of them.
    internal int UploadFrom;
    internal int UploadTo = int.MaxValue;

    internal CanvasBatch[] Batches = new CanvasBatch[16];
    internal int BatchCount;
    internal Vector3[] Positions = new Vector3[256];
    internal Color32[] Colors = new Color32[256];
    internal Vector2[] Uv0 = new Vector2[256];
    internal int VertexCount;
    internal int[] Indices = new int[384];
    internal int IndexCount;

    /// <summary>Bumped whenever the batches were rebuilt (the drawing layer re-uploads then).</summary>
    internal int Version;

    /// <summary>Rebuilds that re-wrote geometry in place instead of building everything (for diagnostics and tests).</summary>
    internal int InPlaceRebuilds;

    /// <summary>Rebuilds that re-batched a run of renderers and kept the batches around it (for diagnostics and tests).</summary>
    internal int PartialRebuilds;

    // The uploaded copy on the device.
    internal int GpuMesh;
    internal Engine.Rendering.IGraphicsDevice? GpuDevice;
    internal int GpuVersion = -1;
    internal float[] GpuPositions = new float[768];
    internal float[] GpuColors = new float[1024];
    internal float[] GpuUv = new float[512];

    internal readonly Canvas Canvas;
    internal bool Used;

    internal CanvasDrawList(Canvas canvas)
    {
        Canvas = canvas;
    }

    /// <summary>Number of renderers drawn (with geometry, not culled).</summary>
    internal int DrawnRendererCount { get; private set; }

    /// <summary>Where each entry of the last build went, in drawing order (tests compare them).</summary>
    internal ReadOnlySpan<Placed> Placements => m_Placed.AsSpan(0, m_BuiltCount);

    /// <summary>Collects the renderers; rebuilds the batches when anything changed; true when it rebuilt.</summary>
    internal bool Update(bool force)
    {
        m_CollectedCount = 0;
        Transform canvasTransform = Canvas.transform;
        Matrix4x4 toRoot = Canvas.rootCanvas.transform.worldToLocalMatrix;
        int depth = 0;
        Collect(canvasTransform, CanvasGroup.InheritedAlpha(canvasTransform.parent), true, ref depth);
        int n = m_CollectedCount;
        int m = m_BuiltCount;
        bool full = force || !m_HasBuilt || !PoseBits.Same(toRoot, m_ToRoot);
        // The first entry that differs from the last build's at its place (another renderer, pose, alpha, or contents
        // that no longer fit where they stand); contents that still fit, before it, are re-written in place.
        int first = -1;
        bool content = false;
        for (int i = 0; i < n; i++)
        {
            ref Entry a = ref m_Collected[i];
            bool same = i < m && ReferenceEquals(a.Renderer, m_Built[i].Renderer);
            bool moved = !same || !PoseBits.Same(a.World, m_Built[i].World);
            if (!a.Pop && a.Renderer.m_HasMoved != moved)
            {
                a.Renderer.m_HasMoved = moved;
            }
            if (first < 0 && !full)
            {
                if (moved || a.Pop != m_Built[i].Pop || a.Alpha != m_Built[i].Alpha)
                {
                    first = i;
                }
                else if (a.Version != m_Built[i].Version)
                {
                    if (Fits(in a, in m_Placed[i]))
                    {
                        content = true;
                    }
                    else
                    {
                        first = i;
                    }
                }
            }
        }
        if (first < 0 && n < m)
        {
            first = n;
        }
        m_ToRoot = toRoot;
        if (!full && first < 0 && !content)
        {
            return false;
        }
        // The entries whose draw positions may have changed: all after a build; none after a re-write in place.
        int oldFrom = 0, oldTo = m, newTo = n;
        if (!full && first < 0)
        {
            RewriteChanged(0, n, 0);
            InPlaceRebuilds++;
            oldTo = 0;
            newTo = 0;
        }
        else if (!full && Rebatch(first, content, out oldTo, out newTo))
        {
            oldFrom = first;
            PartialRebuilds++;
        }
        else
        {
            Build();
            oldTo = m;
            newTo = n;
            UploadFrom = 0;
            UploadTo = int.MaxValue;
        }
        // Renderers that dropped out are no longer drawn; the others take their new positions.
        for (int i = oldFrom; i < oldTo; i++)
        {
            CanvasRenderer r = m_Built[i].Renderer;
            if (!m_Built[i].Pop && !r.IsDestroyed)
            {
                r.m_AbsoluteDepth = -1;
                r.m_RelativeDepth = -1;
            }
        }
        for (int i = oldFrom; i < newTo; i++)
        {
            ref Entry e = ref m_Collected[i];
            if (e.Pop)
            {
                e.Renderer.m_PopDrawSlot = i;
            }
            else
            {
                e.Renderer.m_AbsoluteDepth = e.Depth;
                e.Renderer.m_RelativeDepth = e.Depth;
                e.Renderer.m_DrawSlot = i;
            }
        }
        (m_Collected, m_Built) = (m_Built, m_Collected);
        m_BuiltCount = n;
        m_HasBuilt = true;
        Version++;
        return true;
    }

    // Re-writes, where they stand, the entries in [from, to) whose contents changed since the last build (which held
    // them at their position minus shift). Each is known to fit its place.
    private void RewriteChanged(int from, int to, int shift)
    {
        for (int i = from; i < to; i++)
        {
            ref Entry e = ref m_Collected[i];
            ref Placed p = ref m_Placed[i];
            if (e.Version != m_Built[i - shift].Version && p.Batch >= 0)
            {
                CanvasRenderer r = e.Renderer;
                WriteGeometry(r, m_ToRoot * e.World, r.ColorValue, r.AlphaValue * e.Alpha, p.VertexStart, p.IndexStart);
                UploadFrom = Math.Min(UploadFrom, p.VertexStart);
                UploadTo = Math.Max(UploadTo, p.VertexStart + p.VertexCount);
            }
        }
    }

    // Re-batches the entries from first up to the common tail of the two builds, and on into the tail until a
    // renderer opens a batch in both (from there the old batches stand, shifted). Entries of the run that the last
    // build drew as they are now are copied from there; the others are written. False, with nothing changed, when
    // nothing of the last build can be kept: the caller builds everything. Entries before oldEnd (last build) and
    // newEnd (this one) may have changed their draw positions; the tail's stay when the run kept its entry counts.
    private bool Rebatch(int first, bool content, out int oldEnd, out int newEnd)
    {
        oldEnd = 0;
        newEnd = 0;
        int n = m_CollectedCount;
        int m = m_BuiltCount;
        // The common tail: the same renderers, poses and alphas, and contents as they were or still fitting.
        int tail = 0;
        int most = Math.Min(n, m) - first;
        bool tailContent = false;
        while (tail < most)
        {
            ref Entry a = ref m_Collected[n - 1 - tail];
            ref Entry b = ref m_Built[m - 1 - tail];
            if (!ReferenceEquals(a.Renderer, b.Renderer) || a.Pop != b.Pop || a.Alpha != b.Alpha || !PoseBits.Same(a.World, b.World))
            {
                break;
            }
            if (a.Version != b.Version)
            {
                if (!Fits(in a, in m_Placed[m - 1 - tail]))
                {
                    break;
                }
                tailContent = true;
            }
            tail++;
        }
        if (first == 0 && tail == 0)
        {
            return false;
        }
        int endNew = n - tail;
        int endOld = m - tail;

        // The batch, vertex and index the run starts at: just after the last entry drawn before it.
        int keptBatch = -1;
        int v0 = 0;
        int i0 = 0;
        for (int i = first - 1; i >= 0; i--)
        {
            ref Placed p = ref m_Placed[i];
            if (p.Batch >= 0)
            {
                keptBatch = p.Batch;
                v0 = p.VertexStart + p.VertexCount;
                i0 = p.IndexStart + p.IndexCount;
                break;
            }
        }

        // The old run, kept aside: its placements, then its geometry.
        int oldRun = endOld - first;
        if (m_RunPlaced.Length < oldRun)
        {
            m_RunPlaced = new Placed[Math.Max(oldRun, m_RunPlaced.Length * 2)];
        }
        Array.Copy(m_Placed, first, m_RunPlaced, 0, oldRun);
        int oldVertices = 0;
        int oldIndices = 0;
        int oldDrawn = 0;
        int oldPlain = 0;
        for (int i = 0; i < oldRun; i++)
        {
            ref Placed p = ref m_RunPlaced[i];
            oldPlain += m_Built[first + i].Pop ? 0 : 1;
            if (p.Batch >= 0)
            {
                oldVertices += p.VertexCount;
                oldIndices += p.IndexCount;
                oldDrawn += m_Built[first + i].Pop ? 0 : 1;
            }
        }
        if (m_RunPositions.Length < oldVertices)
        {
            int size = Math.Max(oldVertices, m_RunPositions.Length * 2);
            m_RunPositions = new Vector3[size];
            m_RunColors = new Color32[size];
            m_RunUv = new Vector2[size];
        }
        if (m_RunIndices.Length < oldIndices)
        {
            m_RunIndices = new int[Math.Max(oldIndices, m_RunIndices.Length * 2)];
        }
        Array.Copy(Positions, v0, m_RunPositions, 0, oldVertices);
        Array.Copy(Colors, v0, m_RunColors, 0, oldVertices);
        Array.Copy(Uv0, v0, m_RunUv, 0, oldVertices);
        Array.Copy(Indices, i0, m_RunIndices, 0, oldIndices);

        // The new run's size, then the tail moved to follow it.
        int newVertices = 0;
        int newIndices = 0;
        int newDrawn = 0;
        int newPlain = 0;
        for (int i = first; i < endNew; i++)
        {
            ref Entry e = ref m_Collected[i];
            CanvasRenderer r = e.Renderer;
            newPlain += e.Pop ? 0 : 1;
            if (IsDrawn(r, r.AlphaValue * e.Alpha))
            {
                newVertices += r.VertexSpan.Length;
                newIndices += r.IndexSpan.Length;
                newDrawn += e.Pop ? 0 : 1;
            }
        }
        int dv = newVertices - oldVertices;
        int di = newIndices - oldIndices;
        if (m_Placed.Length < n)
        {
            Array.Resize(ref m_Placed, Math.Max(n, m_Placed.Length * 2));
        }
        Array.Copy(m_Placed, endOld, m_Placed, endNew, tail);
        int tailVertex = v0 + oldVertices;
        int tailIndex = i0 + oldIndices;
        if (dv != 0)
        {
            EnsureVertices(VertexCount + dv);
            int count = VertexCount - tailVertex;
            Array.Copy(Positions, tailVertex, Positions, tailVertex + dv, count);
            Array.Copy(Colors, tailVertex, Colors, tailVertex + dv, count);
            Array.Copy(Uv0, tailVertex, Uv0, tailVertex + dv, count);
        }
        if (di != 0)
        {
            EnsureIndices(IndexCount + di);
            Array.Copy(Indices, tailIndex, Indices, tailIndex + di, IndexCount - tailIndex);
        }
        if (dv != 0)
        {
            for (int i = tailIndex + di, end = IndexCount + di; i < end; i++)
            {
                Indices[i] += dv;
            }
        }
        VertexCount += dv;
        IndexCount += di;

        // The run, batched on from the last kept batch.
        int added = 0;
        if (keptBatch >= 0)
        {
            ref CanvasBatch kept = ref Batches[keptBatch];
            kept.VertexCount = v0 - kept.VertexStart;
            kept.IndexCount = i0 - kept.IndexStart;
        }
        int v = v0;
        int ix = i0;
        for (int i = first; i < endNew; i++)
        {
            ref Entry e = ref m_Collected[i];
            ref Placed p = ref m_Placed[i];
            CanvasRenderer r = e.Renderer;
            float alpha = r.AlphaValue * e.Alpha;
            if (!IsDrawn(r, alpha))
            {
                p.Batch = -1;
                continue;
            }
            p.VertexStart = v;
            p.IndexStart = ix;
            p.VertexCount = r.VertexSpan.Length;
            p.IndexCount = r.IndexSpan.Length;
            Join(in e, ref p, keptBatch, ref added);
            if (!CopyFromRun(in e, in p, first, endOld, v0, i0))
            {
                WriteGeometry(r, m_ToRoot * e.World, r.ColorValue, alpha, v, ix);
            }
            v += p.VertexCount;
            ix += p.IndexCount;
        }

        // The tail, batched on until one of its renderers opens a batch in both builds.
        int meet = -1;
        int meetBatch = -1;
        for (int i = endNew; i < n; i++)
        {
            ref Placed p = ref m_Placed[i];
            if (p.Batch < 0)
            {
                continue;
            }
            ref Entry e = ref m_Collected[i];
            int current = keptBatch + added;
            if (p.First && (current < 0 || !SameState(in CurrentBatch(keptBatch, added), in e)))
            {
                meet = i;
                meetBatch = p.Batch;
                break;
            }
            p.VertexStart += dv;
            p.IndexStart += di;
            Join(in e, ref p, keptBatch, ref added);
        }

        int runEnd = keptBatch + 1 + added;
        int standing = meet >= 0 ? BatchCount - meetBatch : 0;
        int total = runEnd + standing;
        if (Batches.Length < total)
        {
            Array.Resize(ref Batches, Math.Max(total, Batches.Length * 2));
        }
        if (meet >= 0)
        {
            int db = runEnd - meetBatch;
            Array.Copy(Batches, meetBatch, Batches, runEnd, standing);
            for (int b = runEnd; b < total; b++)
            {
                Batches[b].VertexStart += dv;
                Batches[b].IndexStart += di;
            }
            for (int i = meet; i < n; i++)
            {
                ref Placed p = ref m_Placed[i];
                if (p.Batch >= 0)
                {
                    p.Batch += db;
                    p.VertexStart += dv;
                    p.IndexStart += di;
                }
            }
        }
        Array.Copy(m_RunBatches, 0, Batches, keptBatch + 1, added);
        Array.Clear(m_RunBatches, 0, added);
        if (total < BatchCount)
        {
            Array.Clear(Batches, total, BatchCount - total);
        }
        BatchCount = total;
        DrawnRendererCount += newDrawn - oldDrawn;

        bool tailUploaded = dv == 0 || ShiftUploaded(tailVertex, dv);
        UploadFrom = Math.Min(UploadFrom, v0);
        UploadTo = tailUploaded ? Math.Max(UploadTo, v0 + newVertices) : int.MaxValue;
        if (content)
        {
            RewriteChanged(0, first, 0);
        }
        if (tailContent)
        {
            RewriteChanged(endNew, n, n - m);
        }
        // The tail keeps its depths and slots when the run kept its numbers of entries.
        oldEnd = endOld;
        newEnd = n == m && newPlain == oldPlain ? endNew : n;
        return true;
    }

    // Moves the device copy's vertices from tailVertex on by dv, as the list's own just moved, when that copy is the
    // list as it was (nothing pending) and has room: the tail then needs no converting again.
    private bool ShiftUploaded(int tailVertex, int dv)
    {
        int count = VertexCount - dv - tailVertex;
        if (GpuMesh == 0 || GpuVersion != Version || UploadFrom != int.MaxValue || GpuPositions.Length < VertexCount * 3)
        {
            return false;
        }
        Array.Copy(GpuPositions, tailVertex * 3, GpuPositions, (tailVertex + dv) * 3, count * 3);
        Array.Copy(GpuColors, tailVertex * 4, GpuColors, (tailVertex + dv) * 4, count * 4);
        Array.Copy(GpuUv, tailVertex * 2, GpuUv, (tailVertex + dv) * 2, count * 2);
        return true;
    }

    // The batch the next entry of a re-batched run would join: the last new one, else the last kept one.
    private ref CanvasBatch CurrentBatch(int keptBatch, int added) =>
        ref added > 0 ? ref m_RunBatches[added - 1] : ref Batches[keptBatch];

    // Puts a drawn entry (its ranges set) into the current batch of a re-batched run, or opens a new one with it.
    private void Join(in Entry e, ref Placed p, int keptBatch, ref int added)
    {
        int current = keptBatch + added;
        p.First = current < 0 || !SameState(in CurrentBatch(keptBatch, added), in e);
        if (p.First)
        {
            if (added == m_RunBatches.Length)
            {
                Array.Resize(ref m_RunBatches, added * 2);
            }
            m_RunBatches[added++] = Open(in e, p.VertexStart, p.IndexStart);
        }
        ref CanvasBatch b = ref CurrentBatch(keptBatch, added);
        b.VertexCount += p.VertexCount;
        b.IndexCount += p.IndexCount;
        p.Batch = keptBatch + added;
    }

    // Copies an entry's geometry from the old run when the last build drew it there exactly as it is now.
    private bool CopyFromRun(in Entry e, in Placed p, int first, int endOld, int v0, int i0)
    {
        CanvasRenderer r = e.Renderer;
        int k = e.Pop ? r.m_PopDrawSlot : r.m_DrawSlot;
        if (k < first || k >= endOld)
        {
            return false;
        }
        ref Entry old = ref m_Built[k];
        ref Placed o = ref m_RunPlaced[k - first];
        if (!ReferenceEquals(old.Renderer, r) || old.Pop != e.Pop || old.Version != e.Version || old.Alpha != e.Alpha
            || o.Batch < 0 || o.VertexCount != p.VertexCount || o.IndexCount != p.IndexCount || !PoseBits.Same(old.World, e.World))
        {
            return false;
        }
        int from = o.VertexStart - v0;
        Array.Copy(m_RunPositions, from, Positions, p.VertexStart, p.VertexCount);
        Array.Copy(m_RunColors, from, Colors, p.VertexStart, p.VertexCount);
        Array.Copy(m_RunUv, from, Uv0, p.VertexStart, p.VertexCount);
        int shift = p.VertexStart - o.VertexStart;
        int at = o.IndexStart - i0;
        for (int i = 0; i < p.IndexCount; i++)
        {
            Indices[p.IndexStart + i] = m_RunIndices[at + i] + shift;
        }
        return true;
    }

    private static bool SameState(in CanvasBatch b, in Entry e)
    {
        CanvasRenderer r = e.Renderer;
        return b.SameState(e.Pop ? r.GetPopMaterial(0) : r.MaterialSlot0, r.GetTexture(), r.GetAlphaTexture(), r.hasRectClipping, r.clipRect, r.clippingSoftness);
    }

    private static CanvasBatch Open(in Entry e, int vertexStart, int indexStart)
    {
        CanvasRenderer r = e.Renderer;
        return new CanvasBatch
        {
            Material = e.Pop ? r.GetPopMaterial(0) : r.MaterialSlot0,
            Texture = r.GetTexture(),
            AlphaTexture = r.GetAlphaTexture(),
            HasClip = r.hasRectClipping,
            ClipRect = r.clipRect,
            Softness = r.clippingSoftness,
            IndexStart = indexStart,
            VertexStart = vertexStart,
        };
    }

    private bool Fits(in Entry e, in Placed p)
    {
        CanvasRenderer r = e.Renderer;
        bool drawn = IsDrawn(r, r.AlphaValue * e.Alpha);
        if (drawn != p.Batch >= 0)
        {
            return false;
        }
        return !drawn
            || (r.VertexSpan.Length == p.VertexCount && r.IndexSpan.Length == p.IndexCount && SameState(in Batches[p.Batch], in e));
    }

    private static bool IsDrawn(CanvasRenderer r, float alpha) =>
        !r.cull && r.vertexCount != 0 && r.indexCount != 0 && !(r.cullTransparentMesh && alpha * r.ColorValue.a <= 0f);

    private void Collect(Transform t, float alpha, bool isRoot, ref int depth)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            return;
        }
        List<Component> components = go.m_Components;
        CanvasRenderer? renderer = null;
        Graphic? graphic = null;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed)
            {
                continue;
            }
            switch (c)
            {
                case Canvas nested when !isRoot && nested.isActiveAndEnabled && nested.overrideSorting:
                    // Drawn by its own list.
                    return;
                case CanvasGroup group when group.isActiveAndEnabled:
                    alpha = group.ignoreParentGroups ? group.alpha : alpha * group.alpha;
                    break;
                case CanvasRenderer cr:
                    renderer = cr;
                    break;
                case Graphic g when g.isActiveAndEnabled:
                    graphic = g;
                    break;
            }
        }
        bool pop = false;
        if (renderer is not null && graphic is not null)
        {
            Add(renderer, t.localToWorldMatrix, alpha, false, depth++);
            pop = renderer.hasPopInstruction && renderer.popMaterialCount > 0;
        }
        List<Transform> children = t.m_Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], alpha, false, ref depth);
        }
        if (pop)
        {
            Add(renderer!, t.localToWorldMatrix, alpha, true, -1);
        }
    }

    private void Add(CanvasRenderer renderer, in Matrix4x4 matrix, float alpha, bool pop, int depth)
    {
        if (m_CollectedCount == m_Collected.Length)
        {
            Array.Resize(ref m_Collected, m_Collected.Length * 2);
            Array.Resize(ref m_Built, m_Collected.Length);
        }
        ref Entry e = ref m_Collected[m_CollectedCount++];
        e.Renderer = renderer;
        e.Version = renderer.m_Version;
        e.World = matrix;
        e.Alpha = alpha;
        e.Depth = depth;
        e.Pop = pop;
    }

    private void Build()
    {
        BatchCount = 0;
        VertexCount = 0;
        IndexCount = 0;
        int drawn = 0;
        int n = m_CollectedCount;
        if (m_Placed.Length < n)
        {
            m_Placed = new Placed[m_Collected.Length];
        }
        for (int i = 0; i < n; i++)
        {
            ref Entry e = ref m_Collected[i];
            ref Placed placed = ref m_Placed[i];
            placed.Batch = -1;
            CanvasRenderer r = e.Renderer;
            float alpha = r.AlphaValue * e.Alpha;
            if (!IsDrawn(r, alpha))
            {
                continue;
            }
            placed.First = BatchCount == 0 || !SameState(in Batches[BatchCount - 1], in e);
            if (placed.First)
            {
                if (BatchCount == Batches.Length)
                {
                    Array.Resize(ref Batches, Batches.Length * 2);
                }
                Batches[BatchCount++] = Open(in e, VertexCount, IndexCount);
            }
            placed.Batch = BatchCount - 1;
            placed.VertexStart = VertexCount;
            placed.IndexStart = IndexCount;
            placed.VertexCount = r.VertexSpan.Length;
            placed.IndexCount = r.IndexSpan.Length;
            EnsureVertices(VertexCount + placed.VertexCount);
            EnsureIndices(IndexCount + placed.IndexCount);
            WriteGeometry(r, m_ToRoot * e.World, r.ColorValue, alpha, VertexCount, IndexCount);
            VertexCount += placed.VertexCount;
            IndexCount += placed.IndexCount;
            ref CanvasBatch b = ref Batches[BatchCount - 1];
            b.IndexCount = IndexCount - b.IndexStart;
            b.VertexCount = VertexCount - b.VertexStart;
            if (!e.Pop)
            {
                drawn++;
            }
        }
        DrawnRendererCount = drawn;
    }

    private void WriteGeometry(CanvasRenderer r, Matrix4x4 m, Color tint, float alpha, int vertexStart, int indexStart)
    {
        ReadOnlySpan<UIVertex> verts = r.VertexSpan;
        ReadOnlySpan<int> indices = r.IndexSpan;
        bool plain = tint.r == 1f && tint.g == 1f && tint.b == 1f && tint.a * alpha == 1f;
        float cr = tint.r, cg = tint.g, cb = tint.b, ca = tint.a * alpha;
        for (int i = 0; i < verts.Length; i++)
        {
            ref readonly UIVertex v = ref verts[i];
            int at = vertexStart + i;
            Positions[at] = m.MultiplyPoint3x4(v.position);
            Color32 c = v.color;
            if (!plain)
            {
                c = new Color32(ToByte(c.r * cr), ToByte(c.g * cg), ToByte(c.b * cb), ToByte(c.a * ca));
            }
            Colors[at] = c;
            Uv0[at] = new Vector2(v.uv0.x, v.uv0.y);
        }
        for (int i = 0; i < indices.Length; i++)
        {
            Indices[indexStart + i] = vertexStart + indices[i];
        }
    }

    private static byte ToByte(float v) => v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);

    private void EnsureVertices(int n)
    {
        if (n > Positions.Length)
        {
            int size = Math.Max(n, Positions.Length * 2);
            Array.Resize(ref Positions, size);
            Array.Resize(ref Colors, size);
            Array.Resize(ref Uv0, size);
        }
    }

    private void EnsureIndices(int n)
    {
        if (n > Indices.Length)
        {
            Array.Resize(ref Indices, Math.Max(n, Indices.Length * 2));
        }
    }
}
