using System;
using System.Collections.Generic;
using Engine.Rendering;

namespace Engine.UI;

internal sealed partial class UISystem
{
    internal const string MATERIAL_UI_TEXT = "materials/UIText";
    internal const string MATERIAL_UI_TEXT_OUTLINE = "materials/UITextOutline";
    internal const string MATERIAL_SPRITE_GRAY = "materials/SpriteGray";
    internal const string MATERIAL_SPRITE_GRAY_ETC = "materials/SpriteGrayETC";

    private static readonly int s_MainTexId = Shader.PropertyToID("_MainTex");
    private static readonly int s_AlphaTexId = Shader.PropertyToID("_AlphaTex");
    private static readonly int s_TexelSizeId = Shader.PropertyToID("_MainTex_TexelSize");
    private static readonly int s_ClipRectId = Shader.PropertyToID("_ClipRect");
    private static readonly int s_SoftnessId = Shader.PropertyToID("_UIMaskSoftness");

    private readonly Dictionary<Canvas, CanvasDrawList> m_DrawListsByCanvas = new(ReferenceEqualityComparer.Instance);
    private readonly List<CanvasDrawList> m_DrawLists = new();
    private readonly List<Canvas> m_Removed = new();
    private readonly PropertySheet m_Block = new();
    private Action? m_Overlay;
    private Camera.CameraCallback? m_PostRender;
    private RenderPipeline? m_Pipeline;
    private Material? m_DefaultMaterial;
    private bool m_OrderDirty = true;

    internal readonly List<StencilMaterial.Entry> StencilMaterials = new();

    /// <summary>The default UI material of the running host.</summary>
    internal static Material? DefaultMaterial => Get().DefaultUIMaterial;

    internal Material DefaultUIMaterial
    {
        get
        {
            if (m_DefaultMaterial is null || m_DefaultMaterial.IsDestroyed)
            {
                m_DefaultMaterial = MakeMaterial(UIShaders.DEFAULT, "Default UI Material");
            }
            return m_DefaultMaterial;
        }
    }

    /// <summary>A white texture for graphics without one.</summary>
    internal static Texture? WhiteTexture => Texture2D.whiteTexture;

    /// <summary>The draw lists in drawing order (tests and the benchmark read them).</summary>
    internal List<CanvasDrawList> DrawLists => m_DrawLists;

    /// <summary>Draw calls issued in the last frame.</summary>
    internal int LastDrawCalls { get; private set; }

    /// <summary>The draw list of a root (or sorting) canvas, or null.</summary>
    internal CanvasDrawList? DrawListOf(Canvas canvas) => m_DrawListsByCanvas.TryGetValue(canvas, out CanvasDrawList? list) ? list : null;

    private static Material MakeMaterial(string shaderName, string name)
    {
        Shader shader = Shader.Find(shaderName) ?? throw new InvalidOperationException("UI shader missing: " + shaderName);
        return new Material(shader) { name = name };
    }

    private void InitDrawing()
    {
        UIShaders.Register();
        try
        {
            Resources.Register(MATERIAL_UI_TEXT, MakeMaterial(UIShaders.TEXT, "UIText"));
            Resources.Register(MATERIAL_UI_TEXT_OUTLINE, MakeMaterial(UIShaders.TEXT_OUTLINE, "UITextOutline"));
            Resources.Register(MATERIAL_SPRITE_GRAY, MakeMaterial(UIShaders.GRAY, "SpriteGray"));
            Resources.Register(MATERIAL_SPRITE_GRAY_ETC, MakeMaterial(UIShaders.GRAY_ETC, "SpriteGrayETC"));
        }
        catch (InvalidOperationException e)
        {
            // The UI still lays out and takes input without its materials.
            Debug.LogException(e);
        }
        m_Overlay = DrawOverlays;
        m_PostRender = DrawForCamera;
        if (Host.FrameRenderer is RenderPipeline pipeline)
        {
            m_Pipeline = pipeline;
            pipeline.AddOverlay(m_Overlay, 1000);
        }
        Camera.onPostRender += m_PostRender;
    }

    private void DetachDrawing()
    {
        if (m_Pipeline is not null && m_Overlay is not null)
        {
            m_Pipeline.RemoveOverlay(m_Overlay);
        }
        // Never makes a render state while the host goes.
        if (m_PostRender is not null && RenderSystem.Find() is { } render)
        {
            render.PostRender -= m_PostRender;
        }
        foreach (CanvasDrawList list in m_DrawListsByCanvas.Values)
        {
            ReleaseGpu(list);
        }
    }

    private void BuildDrawLists()
    {
        LastDrawCalls = 0;
        FlushDeferredLayout();
        bool force = m_OrderDirty;
        m_OrderDirty = false;
        foreach (CanvasDrawList list in m_DrawListsByCanvas.Values)
        {
            list.Used = false;
        }
        bool membership = false;
        for (int i = 0; i < Canvases.Count; i++)
        {
            Canvas c = Canvases[i];
            if (c.IsDestroyed || !c.isActiveAndEnabled || (!c.overrideSorting && !c.isRootCanvas))
            {
                continue;
            }
            if (!m_DrawListsByCanvas.TryGetValue(c, out CanvasDrawList? list))
            {
                list = new CanvasDrawList(c);
                m_DrawListsByCanvas.Add(c, list);
                membership = true;
            }
            list.Used = true;
            list.Update(force);
        }
        foreach (KeyValuePair<Canvas, CanvasDrawList> pair in m_DrawListsByCanvas)
        {
            if (!pair.Value.Used)
            {
                m_Removed.Add(pair.Key);
            }
        }
        if (m_Removed.Count > 0)
        {
            membership = true;
            for (int i = 0; i < m_Removed.Count; i++)
            {
                if (m_DrawListsByCanvas.Remove(m_Removed[i], out CanvasDrawList? gone))
                {
                    ReleaseGpu(gone);
                }
            }
            m_Removed.Clear();
        }
        if (membership || force)
        {
            SortDrawLists();
        }
    }

    private void SortDrawLists()
    {
        m_DrawLists.Clear();
        foreach (CanvasDrawList list in m_DrawListsByCanvas.Values)
        {
            m_DrawLists.Add(list);
        }
        for (int i = 1; i < m_DrawLists.Count; i++)
        {
            CanvasDrawList item = m_DrawLists[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(m_DrawLists[j].Canvas, item.Canvas))
            {
                m_DrawLists[j + 1] = m_DrawLists[j];
                j--;
            }
            m_DrawLists[j + 1] = item;
        }
        for (int i = 0; i < m_DrawLists.Count; i++)
        {
            m_DrawLists[i].Canvas.m_RenderOrder = i;
        }
    }

    // Lower sorting layer, then lower sorting order, draws first; ties keep the order canvases were enabled in.
    private static bool DrawsAfter(Canvas a, Canvas b)
    {
        if (a.sortingLayerID != b.sortingLayerID)
        {
            return a.sortingLayerID > b.sortingLayerID;
        }
        if (a.sortingOrder != b.sortingOrder)
        {
            return a.sortingOrder > b.sortingOrder;
        }
        return a.m_RegistrationIndex > b.m_RegistrationIndex;
    }

    private void DrawOverlays()
    {
        RenderSystem rs = RenderSystem.Current;
        int w = rs.Device.Width;
        int h = rs.Device.Height;
        Matrix4x4 view = OpenGLConvention.MirrorZ;
        Matrix4x4 proj = OpenGLConvention.Orthographic(0f, w, 0f, h, -10000f, 10000f);
        for (int i = 0; i < m_DrawLists.Count; i++)
        {
            CanvasDrawList list = m_DrawLists[i];
            Canvas root = list.Canvas.rootCanvas;
            RenderMode mode = root.renderMode;
            if (mode == RenderMode.ScreenSpaceOverlay || (mode == RenderMode.ScreenSpaceCamera && Object.IsNullOrDestroyed(root.worldCamera)))
            {
                Draw(rs, list, view, proj, true);
            }
        }
    }

    private void DrawForCamera(Camera cam)
    {
        RenderSystem rs = RenderSystem.Current;
        Matrix4x4 view = cam.worldToCameraMatrix;
        Matrix4x4 proj = cam.projectionMatrix;
        for (int i = 0; i < m_DrawLists.Count; i++)
        {
            CanvasDrawList list = m_DrawLists[i];
            Canvas root = list.Canvas.rootCanvas;
            RenderMode mode = root.renderMode;
            if (mode == RenderMode.ScreenSpaceCamera && ReferenceEquals(root.worldCamera, cam))
            {
                Draw(rs, list, view, proj, true);
            }
            else if (mode == RenderMode.WorldSpace && (cam.cullingMask & (1 << root.gameObject.layer)) != 0)
            {
                Draw(rs, list, view, proj, false);
            }
        }
    }

    private void Draw(RenderSystem rs, CanvasDrawList list, in Matrix4x4 view, in Matrix4x4 proj, bool screenAligned)
    {
        if (list.BatchCount == 0 || list.IndexCount == 0)
        {
            return;
        }
        IGraphicsDevice device = rs.Device;
        Upload(device, list);
        Matrix4x4 objectToWorld = list.Canvas.rootCanvas.transform.localToWorldMatrix;
        Matrix4x4 viewProj = proj * view;
        Matrix4x4 toClip = viewProj * objectToWorld;
        device.Clear(false, false, true, 0f, 0f, 0f, 0f, 1f, 0);
        for (int i = 0; i < list.BatchCount; i++)
        {
            ref CanvasBatch b = ref list.Batches[i];
            Material material = b.Material is not null && !b.Material.IsDestroyed ? b.Material : DefaultUIMaterial;
            Texture texture = b.Texture is not null && !b.Texture.IsDestroyed ? b.Texture : Texture2D.whiteTexture;
            m_Block.Clear();
            m_Block.SetMatrix(BuiltinProperties.MATRIX_V, view);
            m_Block.SetMatrix(BuiltinProperties.MATRIX_P, proj);
            m_Block.SetMatrix(BuiltinProperties.MATRIX_VP, viewProj);
            m_Block.SetTexture(s_MainTexId, texture);
            if (b.AlphaTexture is not null && !b.AlphaTexture.IsDestroyed)
            {
                m_Block.SetTexture(s_AlphaTexId, b.AlphaTexture);
            }
            m_Block.SetVector(s_TexelSizeId, new Vector4(1f / Math.Max(1, texture.width), 1f / Math.Max(1, texture.height), texture.width, texture.height));
            if (b.HasClip)
            {
                m_Block.SetVector(s_ClipRectId, new Vector4(b.ClipRect.xMin, b.ClipRect.yMin, b.ClipRect.xMax, b.ClipRect.yMax));
                m_Block.SetVector(s_SoftnessId, new Vector4(b.Softness.x, b.Softness.y, 0f, 0f));
                if (screenAligned && TryScissor(toClip, b.ClipRect, device.Width, device.Height, out int x, out int y, out int sw, out int sh))
                {
                    device.SetScissor(true, x, y, sw, sh);
                }
                else
                {
                    device.SetScissor(false, 0, 0, 0, 0);
                }
            }
            else
            {
                m_Block.SetVector(s_ClipRectId, new Vector4(-1e30f, -1e30f, 1e30f, 1e30f));
                m_Block.SetVector(s_SoftnessId, Vector4.zero);
                device.SetScissor(false, 0, 0, 0, 0);
            }
            var range = new SubMeshRange { Start = b.IndexStart, Count = b.IndexCount, Topology = GpuTopology.Triangles };
            rs.DrawMaterial(list.GpuMesh, range, material, -1, objectToWorld, m_Block, null);
            LastDrawCalls++;
        }
        device.SetScissor(false, 0, 0, 0, 0);
    }

    // The clip rectangle in window pixels, when the canvas faces the screen without rotation.
    private static bool TryScissor(in Matrix4x4 toClip, Rect clip, int width, int height, out int x, out int y, out int w, out int h)
    {
        x = y = w = h = 0;
        Vector4 a = toClip * new Vector4(clip.xMin, clip.yMin, 0f, 1f);
        Vector4 b = toClip * new Vector4(clip.xMax, clip.yMax, 0f, 1f);
        Vector4 c = toClip * new Vector4(clip.xMin, clip.yMax, 0f, 1f);
        Vector4 d = toClip * new Vector4(clip.xMax, clip.yMin, 0f, 1f);
        if (a.w <= 0f || b.w <= 0f || c.w <= 0f || d.w <= 0f)
        {
            return false;
        }
        float ax = (a.x / a.w + 1f) * 0.5f * width, ay = (a.y / a.w + 1f) * 0.5f * height;
        float bx = (b.x / b.w + 1f) * 0.5f * width, by = (b.y / b.w + 1f) * 0.5f * height;
        float cx = (c.x / c.w + 1f) * 0.5f * width;
        float dy = (d.y / d.w + 1f) * 0.5f * height;
        if (MathF.Abs(cx - ax) > 0.01f || MathF.Abs(dy - ay) > 0.01f)
        {
            // The rectangle's sides are not upright on screen: the shader clip alone.
            return false;
        }
        float x0 = MathF.Floor(MathF.Min(ax, bx)), x1 = MathF.Ceiling(MathF.Max(ax, bx));
        float y0 = MathF.Floor(MathF.Min(ay, by)), y1 = MathF.Ceiling(MathF.Max(ay, by));
        x0 = Math.Clamp(x0, 0f, width);
        x1 = Math.Clamp(x1, 0f, width);
        y0 = Math.Clamp(y0, 0f, height);
        y1 = Math.Clamp(y1, 0f, height);
        x = (int)x0;
        y = (int)y0;
        w = (int)(x1 - x0);
        h = (int)(y1 - y0);
        return true;
    }

    private static void Upload(IGraphicsDevice device, CanvasDrawList list)
    {
        if (list.GpuMesh != 0 && ReferenceEquals(list.GpuDevice, device) && list.GpuVersion == list.Version)
        {
            return;
        }
        // Only what was re-written since the last upload is converted, unless the copy on the device is not that one.
        int from = list.UploadFrom;
        int to = list.UploadTo;
        if (list.GpuMesh == 0 || !ReferenceEquals(list.GpuDevice, device))
        {
            list.GpuMesh = device.CreateMesh();
            list.GpuDevice = device;
            from = 0;
            to = int.MaxValue;
        }
        if (list.GpuVersion != list.Version - 1)
        {
            from = 0;
            to = int.MaxValue;
        }
        int n = list.VertexCount;
        if (list.GpuPositions.Length < n * 3)
        {
            list.GpuPositions = new float[n * 3 * 2];
            list.GpuColors = new float[n * 4 * 2];
            list.GpuUv = new float[n * 2 * 2];
            from = 0;
            to = int.MaxValue;
        }
        float[] p = list.GpuPositions;
        float[] c = list.GpuColors;
        float[] uv = list.GpuUv;
        int end = Math.Min(to, n);
        for (int i = from; i < end; i++)
        {
            Vector3 v = list.Positions[i];
            p[i * 3] = v.x;
            p[i * 3 + 1] = v.y;
            p[i * 3 + 2] = v.z;
            Color32 col = list.Colors[i];
            c[i * 4] = col.r / 255f;
            c[i * 4 + 1] = col.g / 255f;
            c[i * 4 + 2] = col.b / 255f;
            c[i * 4 + 3] = col.a / 255f;
            Vector2 t = list.Uv0[i];
            uv[i * 2] = t.x;
            uv[i * 2 + 1] = t.y;
        }
        var data = new GpuMeshData
        {
            VertexCount = n,
            Positions = p.AsSpan(0, n * 3),
            Colors = c.AsSpan(0, n * 4),
            Uv0 = uv.AsSpan(0, n * 2),
            Indices = list.Indices.AsSpan(0, list.IndexCount),
            Dynamic = true,
        };
        device.UpdateMesh(list.GpuMesh, data);
        list.GpuVersion = list.Version;
        list.UploadFrom = int.MaxValue;
        list.UploadTo = 0;
    }

    private static void ReleaseGpu(CanvasDrawList list)
    {
        if (list.GpuMesh != 0 && list.GpuDevice is not null)
        {
            try
            {
                list.GpuDevice.DestroyMesh(list.GpuMesh);
            }
            catch (ObjectDisposedException)
            {
            }
        }
        list.GpuMesh = 0;
        list.GpuDevice = null;
    }
}
