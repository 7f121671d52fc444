using System;
using System.Collections.Generic;

namespace Engine.UI;

/// <summary>
/// What one root canvas (or a nested canvas that sorts on its own) draws: its renderers in hierarchy order, depth
/// first in sibling order, merged into batches of equal material, textures and clip rectangle. Vertices are kept in
/// the root canvas's local space. The list is rebuilt only when a renderer, a pose, an alpha or the order changed; when
/// only renderers' contents changed and each keeps its batch state and its vertex and index counts, their geometry is
/// re-written in place.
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

    // The root canvas's world-to-local matrix the batches were built with.
    private Matrix4x4 m_ToRoot;

    private Entry[] m_Entries = new Entry[64];
    private int m_EntryCount;
    private Entry[] m_Previous = new Entry[64];
    private int m_PreviousCount;
    private readonly Stack<int> m_PopStack = new();

    // Where each entry of the last build went (by entry position): its batch (-1: not drawn) and its ranges.
    private struct Placed
    {
        public int Batch;
        public int VertexStart;
        public int VertexCount;
        public int IndexStart;
        public int IndexCount;
    }

    private Placed[] m_Placed = new Placed[64];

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

    /// <summary>Collects the renderers; rebuilds the batches when anything changed; true when it rebuilt.</summary>
    internal bool Update(bool force)
    {
        m_EntryCount = 0;
        Transform canvasTransform = Canvas.transform;
        Matrix4x4 toRoot = Canvas.rootCanvas.transform.worldToLocalMatrix;
        int depth = 0;
        Collect(canvasTransform, CanvasGroup.InheritedAlpha(canvasTransform.parent), true, ref depth);
        bool changed = force || m_EntryCount != m_PreviousCount || !PoseBits.Same(toRoot, m_ToRoot);
        // The same renderers, poses, alphas and order as the last build: only contents changed (the first is kept).
        bool layoutSame = !changed;
        int firstContent = -1;
        for (int i = 0; i < m_EntryCount; i++)
        {
            ref Entry a = ref m_Entries[i];
            bool same = i < m_PreviousCount && ReferenceEquals(a.Renderer, m_Previous[i].Renderer);
            bool moved = !same || !PoseBits.Same(a.World, m_Previous[i].World);
            if (!a.Pop && a.Renderer.m_HasMoved != moved)
            {
                a.Renderer.m_HasMoved = moved;
            }
            if (layoutSame && (moved || a.Pop != m_Previous[i].Pop || a.Alpha != m_Previous[i].Alpha))
            {
                layoutSame = false;
                changed = true;
            }
            else if (!changed && a.Version != m_Previous[i].Version)
            {
                changed = true;
                firstContent = i;
            }
        }
        m_ToRoot = toRoot;
        if (changed)
        {
            // Renderers that dropped out are no longer drawn; the others take their new positions.
            for (int i = 0; i < m_PreviousCount; i++)
            {
                CanvasRenderer r = m_Previous[i].Renderer;
                if (!m_Previous[i].Pop && !r.IsDestroyed)
                {
                    r.m_AbsoluteDepth = -1;
                    r.m_RelativeDepth = -1;
                }
            }
            for (int i = 0; i < m_EntryCount; i++)
            {
                ref Entry e = ref m_Entries[i];
                if (!e.Pop)
                {
                    e.Renderer.m_AbsoluteDepth = e.Depth;
                    e.Renderer.m_RelativeDepth = e.Depth;
                }
            }
        }
        (m_Entries, m_Previous) = (m_Previous, m_Entries);
        m_PreviousCount = m_EntryCount;
        if (!changed)
        {
            return false;
        }
        if (layoutSame && RewriteInPlace(firstContent))
        {
            InPlaceRebuilds++;
        }
        else
        {
            Build();
            UploadFrom = 0;
            UploadTo = int.MaxValue;
        }
        Version++;
        return true;
    }

    // Re-writes, where it stands, the geometry of each entry whose contents changed (from firstChanged on). False,
    // with nothing written, when one of them would draw differently: shown or hidden, another batch state, another
    // vertex or index count; the caller then builds everything.
    private bool RewriteInPlace(int firstChanged)
    {
        // The entries just collected are in m_Previous after the swap; m_Entries holds the last build's.
        for (int i = firstChanged; i < m_PreviousCount; i++)
        {
            if (m_Previous[i].Version != m_Entries[i].Version && !Fits(in m_Previous[i], in m_Placed[i]))
            {
                return false;
            }
        }
        for (int i = firstChanged; i < m_PreviousCount; i++)
        {
            ref Entry e = ref m_Previous[i];
            ref Placed p = ref m_Placed[i];
            if (e.Version != m_Entries[i].Version && p.Batch >= 0)
            {
                CanvasRenderer r = e.Renderer;
                WriteGeometry(r, m_ToRoot * e.World, r.ColorValue, r.AlphaValue * e.Alpha, p.VertexStart, p.IndexStart);
                UploadFrom = Math.Min(UploadFrom, p.VertexStart);
                UploadTo = Math.Max(UploadTo, p.VertexStart + p.VertexCount);
            }
        }
        return true;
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
            || (r.VertexSpan.Length == p.VertexCount && r.IndexSpan.Length == p.IndexCount
                && Batches[p.Batch].SameState(e.Pop ? r.GetPopMaterial(0) : r.MaterialSlot0, r.GetTexture(), r.GetAlphaTexture(), r.hasRectClipping, r.clipRect, r.clippingSoftness));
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
        if (m_EntryCount == m_Entries.Length)
        {
            Array.Resize(ref m_Entries, m_Entries.Length * 2);
            Array.Resize(ref m_Previous, m_Entries.Length);
        }
        ref Entry e = ref m_Entries[m_EntryCount++];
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
        if (m_Placed.Length < m_PreviousCount)
        {
            m_Placed = new Placed[m_Previous.Length];
        }
        // The entries just collected are in m_Previous after the swap.
        for (int i = 0; i < m_PreviousCount; i++)
        {
            ref Entry e = ref m_Previous[i];
            ref Placed placed = ref m_Placed[i];
            placed.Batch = -1;
            CanvasRenderer r = e.Renderer;
            float alpha = r.AlphaValue * e.Alpha;
            if (!IsDrawn(r, alpha))
            {
                continue;
            }
            Color tint = r.ColorValue;
            Material? material = e.Pop ? r.GetPopMaterial(0) : r.MaterialSlot0;
            Texture? texture = r.GetTexture();
            Texture? alphaTexture = r.GetAlphaTexture();
            bool hasClip = r.hasRectClipping;
            Rect clip = r.clipRect;
            Vector2 softness = r.clippingSoftness;
            if (BatchCount == 0 || !Batches[BatchCount - 1].SameState(material, texture, alphaTexture, hasClip, clip, softness))
            {
                if (BatchCount == Batches.Length)
                {
                    Array.Resize(ref Batches, Batches.Length * 2);
                }
                Batches[BatchCount++] = new CanvasBatch
                {
                    Material = material,
                    Texture = texture,
                    AlphaTexture = alphaTexture,
                    HasClip = hasClip,
                    ClipRect = clip,
                    Softness = softness,
                    IndexStart = IndexCount,
                    VertexStart = VertexCount,
                };
            }
            placed.Batch = BatchCount - 1;
            placed.VertexStart = VertexCount;
            placed.IndexStart = IndexCount;
            placed.VertexCount = r.VertexSpan.Length;
            placed.IndexCount = r.IndexSpan.Length;
            EnsureVertices(VertexCount + placed.VertexCount);
            EnsureIndices(IndexCount + placed.IndexCount);
            WriteGeometry(r, m_ToRoot * e.World, tint, alpha, VertexCount, IndexCount);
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
