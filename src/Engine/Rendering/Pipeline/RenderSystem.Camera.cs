/*
 * Draws a frame's cameras and everything hung on them. RenderFrame walks a copy of the sorted
 * cameras, then runs the overlays, visibility updates and screen captures, and presents last. For
 * each camera RenderCamera runs callbacks, lets Cull fill the draw lists, sets the shader globals,
 * then draws opaque, skybox and transparent in that order, with command buffers between the stages
 * and image effects at the end. A callback may render another camera, so working lists are kept
 * per nesting depth and the outer camera's state is put back afterwards. Exceptions from component
 * callbacks are logged and the frame goes on.
 */
using System;
using System.Collections.Generic;

namespace Engine.Rendering;

internal sealed partial class RenderSystem
{
    /// <summary>
    /// One renderer and material pair to draw. Instances are pooled and come back with old values,
    /// so Cull has to assign every field each time.
    /// </summary>
    private sealed class DrawItem
    {
        public Renderer Renderer = null!;
        public Material Material = null!;
        public int GpuMesh;
        public SubMeshRange Range;
        public Matrix4x4 Matrix;
        /// <summary>
        /// The sheet for this material's index when the renderer has one, otherwise the
        /// renderer-wide sheet, which may be null.
        /// </summary>
        public PropertySheet? Block;
        public int Queue;
        /// <summary>
        /// Squared distance from the eye to the centre of the bounds. Squaring keeps the sort order
        /// and saves a root per renderer; DrawList takes the root when it needs real distance.
        /// </summary>
        public float Distance;
    }

    /// <summary>Per-nesting-level scratch, so a camera rendered from inside another's callbacks gets its own lists.</summary>
    private sealed class CameraScratch
    {
        public readonly List<DrawItem> Items = new List<DrawItem>();
        /// <summary>
        /// How many of Items are handed out in the current cull. Cull sets it to 0, which makes all
        /// the items reusable without freeing them.
        /// </summary>
        public int Used;
        public readonly List<DrawItem> Opaque = new List<DrawItem>();
        public readonly List<DrawItem> Transparent = new List<DrawItem>();
        public readonly List<IRenderImageCallback> Effects = new List<IRenderImageCallback>();
        /// <summary>
        /// Shared by InvokeComponents, CollectEffects and InvokeWillRender. Each clears it first,
        /// so none may run while another is still walking it at the same depth.
        /// </summary>
        public readonly List<Component> Components = new List<Component>();
        public readonly Plane[] Planes = new Plane[6];

        /// <summary>
        /// Hands out the next pooled item and grows the pool only when it is used up: with 3 items
        /// and Used at 3 it adds a fourth, returns index 3 and leaves Used at 4.
        /// </summary>
        public DrawItem Next()
        {
            if (Used == Items.Count)
            {
                Items.Add(new DrawItem());
            }
            return Items[Used++];
        }
    }

    /// <summary>
    /// Lower queue first, then near to far, so that near surfaces are in the depth buffer before
    /// the ones they hide. Items equal in both have no fixed order, as List.Sort is not stable.
    /// </summary>
    private static readonly Comparison<DrawItem> s_OpaqueOrder = (a, b) =>
    {
        int q = a.Queue.CompareTo(b.Queue);
        return q != 0 ? q : a.Distance.CompareTo(b.Distance);
    };

    /// <summary>
    /// Lower queue first, then lower sortingOrder, then far to near, because blending needs what
    /// lies behind to be drawn already. Squared distances 25 and 4 draw as 25, then 4.
    /// </summary>
    private static readonly Comparison<DrawItem> s_TransparentOrder = (a, b) =>
    {
        int q = a.Queue.CompareTo(b.Queue);
        if (q != 0)
        {
            return q;
        }
        int s = a.Renderer.sortingOrder.CompareTo(b.Renderer.sortingOrder);
        return s != 0 ? s : b.Distance.CompareTo(a.Distance);
    };

    /// <summary>
    /// Indexed by nesting depth: entry 0 serves a frame's own cameras, entry 1 a camera rendered
    /// from inside one of their callbacks.
    /// </summary>
    private readonly List<CameraScratch> m_Scratches = new List<CameraScratch>();
    private readonly Vector4[] m_LightPositions = new Vector4[BuiltinProperties.MAX_LIGHTS];
    private readonly Vector4[] m_LightColors = new Vector4[BuiltinProperties.MAX_LIGHTS];
    private readonly Vector4[] m_LightSpots = new Vector4[BuiltinProperties.MAX_LIGHTS];
    private readonly Vector4[] m_LightAttenuations = new Vector4[BuiltinProperties.MAX_LIGHTS];
    /// <summary>
    /// Live lights in rank order, rebuilt by each SetLights call.
    /// </summary>
    private readonly List<Light> m_LightOrder = new List<Light>();
    /// <summary>
    /// A copy of the sorted cameras, so callbacks that add or remove cameras do not disturb the
    /// loop over them.
    /// </summary>
    private readonly List<Camera> m_FrameCameras = new List<Camera>();
    /// <summary>
    /// Number of RenderCamera calls now running. It picks the scratch entry, limits recursion and
    /// tells ReleaseNamedTemporaries whether this is the outermost camera.
    /// </summary>
    private int m_Depth;
    /// <summary>
    /// Where the running image effects or buffer blit should end up. RenderCamera restores it on
    /// exit, so a nested camera cannot lose the outer one's value.
    /// </summary>
    private RenderTexture? m_ImageEffectTarget;
    /// <summary>
    /// Depth copy kept between cameras and made again only when the size changes or it was
    /// destroyed.
    /// </summary>
    private RenderTexture? m_DepthTexture;

    /// <summary>Number of draws the last camera issued (tests and statistics).</summary>
    public int LastCameraDrawCount { get; private set; }

    /// <summary>Renderers the last camera kept after culling.</summary>
    public int LastCameraVisibleCount { get; private set; }

    /// <summary>Draws one frame: every enabled camera in depth order, then the overlays, then presents.</summary>
    public void RenderFrame(List<Action>? overlays)
    {
        Device.BeginFrame();
        // Has to advance before any camera is culled: Cull stamps renderers with this number and
        // UpdateVisibility compares against it.
        Frame++;
        m_FrameCameras.Clear();
        m_FrameCameras.AddRange(SortedCameras());
        // With no camera nothing else would clear the screen, so it is cleared to opaque black
        // before the overlays draw.
        if (m_FrameCameras.Count == 0)
        {
            BindTarget(null);
            Device.SetViewport(0, 0, Device.Width, Device.Height);
            Device.Clear(true, true, true, 0f, 0f, 0f, 1f, 1f, 0);
        }
        for (int i = 0; i < m_FrameCameras.Count; i++)
        {
            Camera cam = m_FrameCameras[i];
            // Checked again here because a camera drawn earlier this frame may have destroyed or
            // disabled this one in a callback.
            if (!IsNullOrDestroyed(cam) && cam.isActiveAndEnabled)
            {
                RenderCamera(cam);
            }
        }
        if (overlays != null)
        {
            for (int i = 0; i < overlays.Count; i++)
            {
                // Bound again for each overlay, since the one before may have left another target
                // or viewport behind.
                BindTarget(null);
                Device.SetViewport(0, 0, Device.Width, Device.Height);
                ActiveTexture = null;
                try
                {
                    overlays[i]();
                }
                catch (Exception e)
                {
                    Debug.LogException(e);
                }
            }
        }
        // Comes after all the cameras, because a renderer missed by one may still be drawn by the
        // next.
        UpdateVisibility();
        // Comes after the overlays and before Present, so captures hold the finished picture, UI
        // included.
        RunScreenCaptures();
        Device.Present();
        ActiveTexture = null;
        TemporaryPool.EndFrame();
    }

    private static bool IsNullOrDestroyed(Object? o) => Object.IsNullOrDestroyed(o);

    /// <summary>Renders one camera with all its callbacks; re-entrant.</summary>
    public void RenderCamera(Camera camera)
    {
        // Depths 0 to 7 may render, so eight levels can nest. This ends the recursion of a camera
        // that renders itself from its own callback.
        if (m_Depth >= 8)
        {
            Debug.LogError("[Camera] Render nested too deeply; skipped " + camera.name);
            return;
        }
        Camera? outerCamera = CurrentCamera;
        RenderTexture? outerActive = ActiveTexture;
        RenderTexture? outerEffectTarget = m_ImageEffectTarget;
        bool outerInvert = m_InvertCulling;
        // Depth grows by one per call, so a single new entry is enough to make index m_Depth
        // valid.
        if (m_Scratches.Count <= m_Depth)
        {
            m_Scratches.Add(new CameraScratch());
        }
        CameraScratch scratch = m_Scratches[m_Depth];
        // Raised before any callback runs, so that a nested camera takes the next scratch entry
        // and leaves this one's lists alone.
        m_Depth++;
        try
        {
            CurrentCamera = camera;
            PreCull?.Invoke(camera);
            InvokeComponents<IPreCullCallback>(camera, scratch, 0);
            // A pre-cull callback may have destroyed the camera. The return still passes through
            // the finally block, which puts the outer state back.
            if (IsNullOrDestroyed(camera))
            {
                return;
            }
            // Read after the pre-cull callbacks, so a camera they move is culled and drawn from
            // its new place.
            Matrix4x4 view = camera.worldToCameraMatrix;
            Matrix4x4 proj = camera.projectionMatrix;
            // The view matrix is on the right and so applies first: world to view, then view to
            // clip.
            Matrix4x4 viewProj = proj * view;
            Vector3 eye = camera.cameraToWorldMatrix.GetPosition();
            Cull(camera, scratch, viewProj, eye);
            PreRender?.Invoke(camera);
            InvokeComponents<IPreRenderCallback>(camera, scratch, 1);

            RenderTexture? finalTarget = camera.targetTexture;
            // A destroyed target texture falls back to null, which is the screen.
            if (finalTarget != null && finalTarget.IsDestroyed)
            {
                finalTarget = null;
            }
            // Comes after the pre-render callbacks, so an effect they switch on or off is counted
            // correctly for this frame.
            CollectEffects(camera, scratch);
            RenderTexture? intermediate = null;
            camera.GetTargetSize(out int tw, out int th);
            Rect pr = camera.pixelRect;
            // Width and height are kept at 1 or more, since they size render targets and divide in
            // SetCameraGlobals; a width of 0.3 rounds to 0 and becomes 1.
            int px = (int)pr.x, py = (int)pr.y, pw = Math.Max(1, (int)MathF.Round(pr.width)), ph = Math.Max(1, (int)MathF.Round(pr.height));
            // Effects need the image as a texture to read, so the camera then draws into a
            // temporary of its viewport's size, starting at 0, 0. Without effects it draws
            // straight into its rectangle of the final target.
            if (scratch.Effects.Count > 0)
            {
                intermediate = TemporaryPool.Get(pw, ph, 24, camera.allowHDR ? RenderTextureFormat.DefaultHDR : RenderTextureFormat.Default, RenderTextureReadWrite.Default, 1);
                BindTarget(intermediate);
                Device.SetViewport(0, 0, pw, ph);
            }
            else
            {
                BindTarget(finalTarget);
                Device.SetViewport(px, py, pw, ph);
            }
            ActiveTexture = intermediate ?? finalTarget;
            // Turned off before the clear, so that a scissor left by earlier drawing cannot limit
            // it.
            Device.SetScissor(false, 0, 0, 0, 0);
            // Skybox mode clears colour as well, because the sky is drawn later and its material
            // may be missing. Flags without a case here leave the target's contents as they are.
            switch (camera.clearFlags)
            {
                case CameraClearFlags.Skybox:
                case CameraClearFlags.SolidColor:
                    {
                        Color bg = camera.backgroundColor;
                        Device.Clear(true, true, true, bg.r, bg.g, bg.b, bg.a, 1f, 0);
                        break;
                    }
                case CameraClearFlags.Depth:
                    Device.Clear(false, true, true, 0f, 0f, 0f, 0f, 1f, 0);
                    break;
            }
            SetCameraGlobals(camera, view, proj, viewProj, eye, pw, ph);
            m_InvertCulling = outerInvert;
            // Counted in a local and stored at the end, since a camera nested in a callback writes
            // LastCameraDrawCount too.
            int draws = 0;

            RunBuffers(camera, CameraEvent.BeforeForwardOpaque, scratch);
            draws += DrawList(scratch.Opaque);
            RunBuffers(camera, CameraEvent.AfterForwardOpaque, scratch);
            // The copy is taken between the opaque and transparent draws, so transparent materials
            // can read opaque depth but are not in it themselves.
            if ((camera.depthTextureMode & DepthTextureMode.Depth) != 0)
            {
                RunBuffers(camera, CameraEvent.BeforeDepthTexture, scratch);
                PublishDepthTexture(camera, intermediate ?? finalTarget, px, py, pw, ph);
                RunBuffers(camera, CameraEvent.AfterDepthTexture, scratch);
            }
            RunBuffers(camera, CameraEvent.BeforeSkybox, scratch);
            // Drawn after the opaque list and before the transparent one, whose materials have to
            // blend over the sky.
            if (camera.clearFlags == CameraClearFlags.Skybox && Settings.Skybox != null && !Settings.Skybox.IsDestroyed)
            {
                DrawFullScreen(null, Settings.Skybox, 0);
            }
            RunBuffers(camera, CameraEvent.AfterSkybox, scratch);
            RunBuffers(camera, CameraEvent.BeforeForwardAlpha, scratch);
            draws += DrawList(scratch.Transparent);
            RunBuffers(camera, CameraEvent.AfterForwardAlpha, scratch);
            LastCameraDrawCount = draws;

            PostRender?.Invoke(camera);
            InvokeComponents<IPostRenderCallback>(camera, scratch, 2);
            RunBuffers(camera, CameraEvent.BeforeImageEffects, scratch);
            if (intermediate != null)
            {
                RunImageEffects(camera, scratch, intermediate, finalTarget, px, py, pw, ph);
            }
            RunBuffers(camera, CameraEvent.AfterImageEffects, scratch);
            RunBuffers(camera, CameraEvent.AfterEverything, scratch);
            // Must run before the finally block lowers m_Depth, because the outermost camera is
            // recognised there by a depth of 1.
            ReleaseNamedTemporaries();
        }
        finally
        {
            // Runs on early return and on exceptions too; a missed decrement would use up one of
            // the eight levels for good.
            m_Depth--;
            CurrentCamera = outerCamera;
            m_ImageEffectTarget = outerEffectTarget;
            m_InvertCulling = outerInvert;
            // Put back what the outer camera had bound, with its globals.
            ActiveTexture = outerActive;
            if (outerCamera != null && !IsNullOrDestroyed(outerCamera))
            {
                BindTarget(outerActive);
                Rect r = outerCamera.pixelRect;
                // If the outer camera was drawing into its own target, its pixel rectangle applies
                // again. Otherwise it had something else bound, such as its effects temporary,
                // which is covered in full.
                if (ReferenceEquals(outerActive, outerCamera.targetTexture))
                {
                    Device.SetViewport((int)r.x, (int)r.y, Math.Max(1, (int)MathF.Round(r.width)), Math.Max(1, (int)MathF.Round(r.height)));
                }
                else
                {
                    Device.SetViewport(0, 0, m_TargetWidth, m_TargetHeight);
                }
                Matrix4x4 v = outerCamera.worldToCameraMatrix;
                Matrix4x4 p = outerCamera.projectionMatrix;
                // The nested camera overwrote the matrices, eye position and screen size, so the
                // outer camera's later draws would use the wrong view without this.
                SetCameraGlobals(outerCamera, v, p, p * v, outerCamera.cameraToWorldMatrix.GetPosition(), Math.Max(1, outerCamera.pixelWidth), Math.Max(1, outerCamera.pixelHeight));
            }
        }
    }

    /// <summary>
    /// Fills the opaque and transparent lists with what this camera can see. A renderer must be
    /// live, have a material, be on a layer in the mask, touch the frustum and have something to
    /// draw; each material then becomes one item.
    /// </summary>
    private void Cull(Camera camera, CameraScratch scratch, in Matrix4x4 viewProj, Vector3 eye)
    {
        scratch.Used = 0;
        scratch.Opaque.Clear();
        scratch.Transparent.Clear();
        GeometryUtility.CalculateFrustumPlanes(viewProj, scratch.Planes);
        int mask = camera.cullingMask;
        // Kept in a local because a camera rendered from OnWillRenderObject sets
        // LastCameraVisibleCount itself.
        int visible = 0;
        // Walked by index, since callbacks run inside the loop and a foreach would throw if one of
        // them changed the list.
        for (int i = 0; i < Renderers.Count; i++)
        {
            Renderer r = Renderers[i];
            if (IsNullOrDestroyed(r) || r.forceRenderingOff || r.MaterialCount == 0)
            {
                continue;
            }
            GameObject go = r.gameObject;
            // Each layer is one bit of the mask: layer 5 tests 1 << 5, which is 32.
            if ((mask & (1 << go.layer)) == 0)
            {
                continue;
            }
            Bounds b = r.bounds;
            if (!GeometryUtility.TestPlanesAABB(scratch.Planes, b))
            {
                continue;
            }
            if (!r.PrepareDraw(this, camera, out int gpuMesh, out SubMeshRange[] ranges, out Matrix4x4 matrix) || ranges.Length == 0)
            {
                continue;
            }
            visible++;
            // Tells UpdateVisibility that some camera kept this renderer in the current frame.
            r.m_LastDrawnFrame = Frame;
            // Only the change from hidden to visible is reported, so a renderer seen by several
            // cameras is told once.
            if (!r.m_WasVisible)
            {
                r.m_WasVisible = true;
                NotifyVisibility(r, true);
            }
            // Comes before the sheets and materials are read below, so changes the callback makes
            // to them count for this draw.
            InvokeWillRender(r, scratch);
            float distance = (b.center - eye).sqrMagnitude;
            PropertySheet? block = r.BlockSheet;
            for (int m = 0; m < r.MaterialCount; m++)
            {
                Material? material = r.MaterialAt(m);
                if (material == null || material.IsDestroyed)
                {
                    continue;
                }
                DrawItem item = scratch.Next();
                item.Renderer = r;
                item.Material = material;
                item.GpuMesh = gpuMesh;
                // Materials beyond the last submesh draw that submesh again: three materials over
                // two ranges use ranges 0, 1 and 1.
                item.Range = ranges[Math.Min(m, ranges.Length - 1)];
                item.Matrix = matrix;
                item.Block = r.IndexedBlockSheet(m) ?? block;
                // The queue also picks the list below: 2500 still goes to the opaque list, 2501 to
                // the transparent one.
                item.Queue = material.renderQueue;
                item.Distance = distance;
                (item.Queue > 2500 ? scratch.Transparent : scratch.Opaque).Add(item);
            }
        }
        scratch.Opaque.Sort(s_OpaqueOrder);
        scratch.Transparent.Sort(s_TransparentOrder);
        LastCameraVisibleCount = visible;
    }

    /// <summary>
    /// Draws the items in list order and returns how many were issued; skipped ones are not
    /// counted.
    /// </summary>
    private int DrawList(List<DrawItem> items)
    {
        int n = 0;
        for (int i = 0; i < items.Count; i++)
        {
            DrawItem d = items[i];
            // The lists were filled before later callbacks and command buffers ran, and those may
            // have destroyed a renderer or material.
            if (IsNullOrDestroyed(d.Renderer) || d.Material.IsDestroyed)
            {
                continue;
            }
            // The lookup is skipped while no shader has detail levels registered. The root turns
            // the stored square back into a distance, 25 into 5.
            ShaderDefinition? level = MaterialLod.MainShaderCount == 0 ? null : MaterialLod.Resolve(d.Material.shader, MathF.Sqrt(d.Distance));
            DrawMaterial(d.GpuMesh, d.Range, d.Material, -1, d.Matrix, d.Block, d.Renderer, level);
            n++;
        }
        return n;
    }

    /// <summary>
    /// Publishes what shaders read about the camera, time, ambient, fog and lights. Width and
    /// height are divisors here and must not be 0; both callers keep them at 1 or more.
    /// </summary>
    private void SetCameraGlobals(Camera camera, in Matrix4x4 view, in Matrix4x4 proj, in Matrix4x4 viewProj, Vector3 eye, int width, int height)
    {
        Globals.SetMatrix(BuiltinProperties.MATRIX_V, view);
        Globals.SetMatrix(BuiltinProperties.MATRIX_P, proj);
        Globals.SetMatrix(BuiltinProperties.MATRIX_VP, viewProj);
        Globals.SetVector(BuiltinProperties.CAMERA_POSITION, new Vector4(eye.x, eye.y, eye.z, 1f));
        // The last two are 1 plus the size of a pixel: 800 by 600 gives 800, 600, 1.00125 and
        // about 1.00167.
        Globals.SetVector(BuiltinProperties.SCREEN_PARAMS, new Vector4(width, height, 1f + 1f / width, 1f + 1f / height));
        Globals.SetVector(BuiltinProperties.PROJECTION_PARAMS, new Vector4(1f, camera.nearClipPlane, camera.farClipPlane, 1f / camera.farClipPlane));
        // Without a current host the clock is not read and shaders see time 0.
        float t = EngineHost.Current != null ? Time.time : 0f;
        // The same time at four speeds: t = 20 gives 1, 20, 40 and 60.
        Globals.SetVector(BuiltinProperties.TIME, new Vector4(t / 20f, t, t * 2f, t * 3f));
        SetAmbientAndFog();
        SetLights();
    }

    private void SetAmbientAndFog()
    {
        RenderSettingsState s = Settings;
        float k = s.AmbientIntensity;
        // In Custom mode the three ambient globals keep whatever was last set in them.
        if (s.AmbientMode != AmbientMode.Custom)
        {
            Color sky = s.AmbientSky * k;
            // Flat mode uses the sky colour for all three directions, so the stored equator and
            // ground colours are ignored.
            Color equator = s.AmbientMode == AmbientMode.Flat ? sky : s.AmbientEquator * k;
            Color ground = s.AmbientMode == AmbientMode.Flat ? sky : s.AmbientGround * k;
            Globals.SetVector(BuiltinProperties.AMBIENT_SKY, new Vector4(sky.r, sky.g, sky.b, 1f));
            Globals.SetVector(BuiltinProperties.AMBIENT_EQUATOR, new Vector4(equator.r, equator.g, equator.b, 1f));
            Globals.SetVector(BuiltinProperties.AMBIENT_GROUND, new Vector4(ground.r, ground.g, ground.b, 1f));
        }
        Globals.SetVector(BuiltinProperties.FOG_COLOR, new Vector4(s.FogColor.r, s.FogColor.g, s.FogColor.b, s.FogColor.a));
        // A mode of 0 in x is how shaders learn that fog is off; the other values are sent either
        // way.
        Globals.SetVector(BuiltinProperties.FOG_PARAMS, new Vector4(s.Fog ? (int)s.FogMode : 0, s.FogDensity, s.FogStart, s.FogEnd));
    }

    /// <summary>
    /// Picks the highest-ranked lights, up to MAX_LIGHTS, and packs them into four parallel arrays
    /// where one index means one light.
    /// </summary>
    private void SetLights()
    {
        m_LightOrder.Clear();
        foreach (Light l in Lights)
        {
            if (!IsNullOrDestroyed(l) && l.isActiveAndEnabled && l.intensity > 0f)
            {
                m_LightOrder.Add(l);
            }
        }
        // Directional first, then brightest; stable by enable order.
        for (int i = 1; i < m_LightOrder.Count; i++)
        {
            Light c = m_LightOrder[i];
            int j = i - 1;
            // Insertion sort: lights that rank after c move up one slot until its place is free.
            // Intensities 1, 3, 2 become 3, 1, 2 and then 3, 2, 1.
            while (j >= 0 && LightRank(m_LightOrder[j], c) > 0)
            {
                m_LightOrder[j + 1] = m_LightOrder[j];
                j--;
            }
            m_LightOrder[j + 1] = c;
        }
        int n = Math.Min(m_LightOrder.Count, BuiltinProperties.MAX_LIGHTS);
        for (int i = 0; i < BuiltinProperties.MAX_LIGHTS; i++)
        {
            // The arrays are reused, so unused slots are zeroed to keep lights of an earlier
            // camera out of them.
            if (i >= n)
            {
                m_LightPositions[i] = Vector4.zero;
                m_LightColors[i] = Vector4.zero;
                m_LightSpots[i] = Vector4.zero;
                m_LightAttenuations[i] = Vector4.zero;
                continue;
            }
            Light l = m_LightOrder[i];
            Transform t = l.transform;
            Vector3 forward = t.forward;
            Color c = l.color * l.intensity;
            m_LightColors[i] = new Vector4(c.r, c.g, c.b, 1f);
            float shadows = l.shadows != LightShadows.None ? 1f : 0f;
            if (l.type == LightType.Directional)
            {
                // A directional light has no position, so the slot holds the direction towards it,
                // with w 0 where other lights have 1.
                Vector3 toLight = -forward;
                m_LightPositions[i] = new Vector4(toLight.x, toLight.y, toLight.z, 0f);
                m_LightSpots[i] = new Vector4(forward.x, forward.y, forward.z, 0f);
                // Values in the layout used by the other lights: an inverse squared range of 0
                // means no limit, and an outer cosine of -1 is a cone open to every direction.
                m_LightAttenuations[i] = new Vector4(0f, -1f, 1f, shadows);
            }
            else
            {
                Vector3 p = t.position;
                // Keeps a range of 0 from dividing by zero below. A range of 10 gives 0.01.
                float range = MathF.Max(l.range, 1e-4f);
                m_LightPositions[i] = new Vector4(p.x, p.y, p.z, 1f);
                bool spot = l.type == LightType.Spot;
                m_LightSpots[i] = new Vector4(forward.x, forward.y, forward.z, spot ? 1f : 0f);
                float cosOuter = MathF.Cos(l.spotAngle * 0.5f * Mathf.Deg2Rad);
                // The inner angle is capped at the outer one so the difference cannot go negative.
                // Angles of 60 and 30 give cosines of about 0.866 and 0.966, and a scale near 10;
                // equal angles meet the 1e-4 floor instead of dividing by zero.
                float cosInner = MathF.Cos(MathF.Min(l.innerSpotAngle, l.spotAngle) * 0.5f * Mathf.Deg2Rad);
                m_LightAttenuations[i] = new Vector4(1f / (range * range), cosOuter, 1f / MathF.Max(cosInner - cosOuter, 1e-4f), shadows);
            }
        }
        Globals.SetVector(BuiltinProperties.LIGHT_COUNT, new Vector4(n, 0f, 0f, 0f));
        Globals.SetVectorArrayInPlace(BuiltinProperties.LIGHT_POSITION, m_LightPositions);
        Globals.SetVectorArrayInPlace(BuiltinProperties.LIGHT_COLOR, m_LightColors);
        Globals.SetVectorArrayInPlace(BuiltinProperties.LIGHT_SPOT_DIRECTION, m_LightSpots);
        Globals.SetVectorArrayInPlace(BuiltinProperties.LIGHT_ATTENUATION, m_LightAttenuations);
    }

    /// <summary>
    /// Negative when a goes first. Intensities are compared b to a, which puts the brighter first,
    /// and m_Order settles ties so that equal lights do not swap between frames.
    /// </summary>
    private static int LightRank(Light a, Light b)
    {
        bool da = a.type == LightType.Directional, db = b.type == LightType.Directional;
        if (da != db)
        {
            return da ? -1 : 1;
        }
        int i = b.intensity.CompareTo(a.intensity);
        return i != 0 ? i : a.m_Order.CompareTo(b.m_Order);
    }

    /// <summary>
    /// Copies the camera's depth into m_DepthTexture and sets it as a global texture for shaders to
    /// sample.
    /// </summary>
    private void PublishDepthTexture(Camera camera, RenderTexture? source, int px, int py, int pw, int ph)
    {
        if (m_DepthTexture == null || m_DepthTexture.width != pw || m_DepthTexture.height != ph || m_DepthTexture.IsDestroyed)
        {
            m_DepthTexture?.Release();
            m_DepthTexture = new RenderTexture(pw, ph, 24, RenderTextureFormat.Depth) { name = "_CameraDepthTexture", filterMode = FilterMode.Point };
        }
        // Handle 0 is the screen.
        int src = source != null ? source.GetTarget() : 0;
        int sx = source != null ? 0 : px, sy = source != null ? 0 : py;
        Device.CopyTarget(src, sx, sy, pw, ph, m_DepthTexture.GetTarget(), 0, 0, pw, ph, false, true, false);
        // Binds the camera's target again after the copy, so the draws that follow go on into it.
        Device.SetRenderTarget(m_Target);
        Globals.SetTexture(BuiltinProperties.CAMERA_DEPTH_TEXTURE, m_DepthTexture);
    }

    /// <summary>
    /// Passes the image through the effects in turn. With three effects it goes from the
    /// intermediate to one temporary, to a second, and then to the final target.
    /// </summary>
    private void RunImageEffects(Camera camera, CameraScratch scratch, RenderTexture intermediate, RenderTexture? finalTarget, int px, int py, int pw, int ph)
    {
        RenderTexture source = intermediate;
        int count = scratch.Effects.Count;
        for (int i = 0; i < count; i++)
        {
            bool last = i == count - 1;
            // Only the last effect writes to the final target, and for it dest is null when that
            // is the screen.
            RenderTexture? dest = last ? finalTarget : TemporaryPool.Get(pw, ph, 0, source.format, RenderTextureReadWrite.Default, 1);
            m_ImageEffectTarget = finalTarget;
            IRenderImageCallback effect = scratch.Effects[i];
            try
            {
                effect.OnRenderImage(source, dest);
            }
            catch (Exception e)
            {
                Debug.LogException(e, effect as Object);
                // A failed effect still passes the image on.
                Blit(source, dest, null, -1, true);
            }
            // A temporary can go back once the next effect has read it. The intermediate is left
            // out here because it is released after the loop.
            if (!ReferenceEquals(source, intermediate))
            {
                TemporaryPool.Release(source);
            }
            // A null dest occurs only on the last pass, so source is never needed again after it.
            if (dest != null)
            {
                source = dest;
            }
        }
        m_ImageEffectTarget = null;
        TemporaryPool.Release(intermediate);
        // Effects may leave another target bound, and the buffers that run after them expect the
        // camera's final target and rectangle.
        BindTarget(finalTarget);
        Device.SetViewport(px, py, pw, ph);
        ActiveTexture = finalTarget;
    }

    /// <summary>
    /// Lists the live effects in the order GetComponents returns them, which is the order they are
    /// applied in.
    /// </summary>
    private void CollectEffects(Camera camera, CameraScratch scratch)
    {
        scratch.Effects.Clear();
        scratch.Components.Clear();
        camera.gameObject.GetComponents(scratch.Components);
        foreach (Component c in scratch.Components)
        {
            if (c is IRenderImageCallback effect && IsLiveEnabled(c))
            {
                scratch.Effects.Add(effect);
            }
        }
    }

    /// <summary>
    /// Calls one callback on each live component that has it. T only filters and kind picks the
    /// method, so the two must match: 0 for pre-cull, 1 for pre-render, anything else for
    /// post-render.
    /// </summary>
    private void InvokeComponents<T>(Camera camera, CameraScratch scratch, int kind)
        where T : class
    {
        scratch.Components.Clear();
        camera.gameObject.GetComponents(scratch.Components);
        for (int i = 0; i < scratch.Components.Count; i++)
        {
            Component c = scratch.Components[i];
            if (c is not T || !IsLiveEnabled(c))
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case 0:
                        ((IPreCullCallback)c).OnPreCull();
                        break;
                    case 1:
                        ((IPreRenderCallback)c).OnPreRender();
                        break;
                    default:
                        ((IPostRenderCallback)c).OnPostRender();
                        break;
                }
            }
            catch (Exception e)
            {
                Debug.LogException(e, c);
            }
        }
    }

    /// <summary>
    /// Tells the renderer's own components that a camera is about to draw it. A camera rendered
    /// from the callback uses the next scratch entry, so this list stays whole during the walk.
    /// </summary>
    private void InvokeWillRender(Renderer r, CameraScratch scratch)
    {
        // Reuse the component list only outside the camera-callback walk (it is done by now).
        scratch.Components.Clear();
        r.gameObject.GetComponents(scratch.Components);
        for (int i = 0; i < scratch.Components.Count; i++)
        {
            if (scratch.Components[i] is IWillRenderObjectCallback cb && IsLiveEnabled(scratch.Components[i]))
            {
                try
                {
                    cb.OnWillRenderObject();
                }
                catch (Exception e)
                {
                    Debug.LogException(e, scratch.Components[i]);
                }
            }
        }
    }

    /// <summary>
    /// Only a Behaviour has an enabled flag; for other components an active game object is enough.
    /// </summary>
    private static bool IsLiveEnabled(Component c) => c is Behaviour b ? b.isActiveAndEnabled : c.gameObject.activeInHierarchy;

    /// <summary>
    /// Separate from the scratch lists because UpdateVisibility runs outside any camera.
    /// </summary>
    private readonly List<Component> m_VisibilityComponents = new List<Component>();

    /// <summary>
    /// Reports a change in visibility to the renderer's components. There is no enabled test, so
    /// disabled ones hear of it too.
    /// </summary>
    private void NotifyVisibility(Renderer r, bool visible)
    {
        m_VisibilityComponents.Clear();
        r.gameObject.GetComponents(m_VisibilityComponents);
        foreach (Component c in m_VisibilityComponents)
        {
            if (c is IVisibilityCallback cb)
            {
                try
                {
                    if (visible)
                    {
                        cb.OnBecameVisible();
                    }
                    else
                    {
                        cb.OnBecameInvisible();
                    }
                }
                catch (Exception e)
                {
                    Debug.LogException(e, c);
                }
            }
        }
        // Cleared again so the list does not keep components alive until the next change.
        m_VisibilityComponents.Clear();
    }

    /// <summary>
    /// Finds renderers that were visible but that no camera kept this frame: one last stamped in
    /// frame 10 is told it became invisible at the end of frame 11.
    /// </summary>
    private void UpdateVisibility()
    {
        for (int i = 0; i < Renderers.Count; i++)
        {
            Renderer r = Renderers[i];
            if (r.m_WasVisible && r.m_LastDrawnFrame != Frame && !IsNullOrDestroyed(r))
            {
                r.m_WasVisible = false;
                NotifyVisibility(r, false);
            }
        }
    }
}
