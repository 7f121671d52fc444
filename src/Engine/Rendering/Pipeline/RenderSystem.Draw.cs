/*
 * Turns draw requests into device calls: a target is bound, then shader passes run over mesh
 * ranges or over a unit quad. Blit goes through DrawFullScreen, which like DrawMaterial ends in
 * DrawPass; that method picks a shader variant, resolves the render state, uploads uniforms and
 * issues the mesh draw. Values are looked up in m_PerDraw first, then in the property block, the
 * material and the globals, with a fallback when none has the id. m_PerDraw, m_Scratch and
 * m_PendingTextures are reused from draw to draw, so one draw has to finish before the next
 * begins.
 */
using System;
using System.Collections.Generic;

namespace Engine.Rendering;

internal sealed partial class RenderSystem
{
    /// <summary>
    /// Values for the draw in progress, which win over the same ids in the property block, the
    /// material and the globals. A leftover entry would leak into the next draw, so DrawPass clears
    /// the sheet unless its caller asks to keep what it has just filled in.
    /// </summary>
    private readonly PropertySheet m_PerDraw = new PropertySheet();
    /// <summary>
    /// Staging space for uniform uploads, reused to avoid an allocation per draw. 256 floats hold
    /// 16 matrices or 64 four-component vectors. EnsureScratch may replace the array, so a span
    /// over it has to be taken after that call.
    /// </summary>
    private float[] m_Scratch = new float[256];
    /// <summary>
    /// Device handle of the unit quad; 0 means it has not been created yet.
    /// </summary>
    private int m_QuadMesh;
    private IGraphicsDevice? m_QuadDevice;
    private int m_Target;
    /// <summary>
    /// Size of the target last bound through BindTarget, from which full viewports are set.
    /// </summary>
    private int m_TargetWidth;
    private int m_TargetHeight;
    /// <summary>
    /// Copied into the GpuState of each draw by ResolveState, so a change affects later draws only.
    /// </summary>
    private bool m_InvertCulling;
    private Material? m_ImmediateMaterial;
    private int m_ImmediatePass;
    private Material? m_BlitMaterial;

    /// <summary>Mirror cameras flip culling while they draw.</summary>
    public bool InvertCulling
    {
        get => m_InvertCulling;
        set => m_InvertCulling = value;
    }

    /// <summary>
    /// Only stores the pair, without checking either argument and without touching the device.
    /// </summary>
    public void SetImmediatePass(Material material, int pass)
    {
        m_ImmediateMaterial = material;
        m_ImmediatePass = pass;
    }

    public Material? ImmediateMaterial => m_ImmediateMaterial;

    /// <summary>Immediate primitive lists drawn (<see cref="GL.End"/> calls that drew), for tests and counters.</summary>
    public int ImmediateDraws;

    /// <summary>When set, sees each immediate draw's material, pass and vertices before it is drawn (tests).</summary>
    public Action<Material, int, List<Vector3>>? ImmediateDrawLog;

    /// <summary>The sRGB-write switch of immediate drawing (no effect: the engine draws in gamma space).</summary>
    public bool SrgbWrite;

    public int ImmediatePass => m_ImmediatePass;

    /// <summary>Binds a render texture (null: the screen) with a full viewport.</summary>
    public void SetActiveTexture(RenderTexture? rt)
    {
        // A destroyed texture counts as none, so the screen is bound instead.
        ActiveTexture = rt != null && !rt.IsDestroyed ? rt : null;
        BindTarget(ActiveTexture);
        // BindTarget has just refreshed the size fields; set before it, the viewport would get the
        // previous target's size.
        Device.SetViewport(0, 0, m_TargetWidth, m_TargetHeight);
    }

    /// <summary>
    /// Leaves ActiveTexture and the viewport alone, so the caller has to set a viewport afterwards.
    /// Blit relies on this to draw into a camera's target without first making it the active
    /// texture.
    /// </summary>
    public void BindTarget(RenderTexture? rt)
    {
        if (rt != null)
        {
            m_Target = rt.GetTarget();
            m_TargetWidth = rt.width;
            m_TargetHeight = rt.height;
        }
        else
        {
            // Handle 0 is the screen, whose size comes from the device.
            m_Target = 0;
            m_TargetWidth = Device.Width;
            m_TargetHeight = Device.Height;
        }
        Device.SetRenderTarget(m_Target);
    }

    /// <summary>
    /// Measures ActiveTexture rather than reading the m_Target fields, since BindTarget can bind a
    /// different target without making it active.
    /// </summary>
    public void GetActiveSize(out int width, out int height)
    {
        if (ActiveTexture != null)
        {
            width = ActiveTexture.width;
            height = ActiveTexture.height;
        }
        else
        {
            width = Device.Width;
            height = Device.Height;
        }
    }

    /// <summary>Reads RGBA8 pixels of the active target (the screen when none).</summary>
    public void ReadActivePixels(int x, int y, int width, int height, Span<byte> rgba)
    {
        // The handle goes straight to the device, so the read follows ActiveTexture even when
        // BindTarget last bound something else. RGBA8 takes four bytes a pixel: a 2 by 3 region
        // fills 24 bytes of the span.
        int target = ActiveTexture != null ? ActiveTexture.GetTarget() : 0;
        Device.ReadPixels(target, x, y, width, height, rgba);
    }

    /// <summary>A quad over [0, 1]² at z = 0, clockwise (front-facing), with uv = position.</summary>
    public int QuadMesh
    {
        get
        {
            // The mesh is built on first use and then kept. A handle means something only to the
            // device that made it, hence the check on the device as well.
            if (m_QuadMesh == 0 || !ReferenceEquals(m_QuadDevice, Device))
            {
                m_QuadMesh = Device.CreateMesh();
                m_QuadDevice = Device;
                ReadOnlySpan<float> positions = stackalloc float[] { 0, 0, 0, 0, 1, 0, 1, 1, 0, 1, 0, 0 };
                ReadOnlySpan<float> uv = stackalloc float[] { 0, 0, 0, 1, 1, 1, 1, 0 };
                // Two triangles that share the diagonal from (0, 0) to (1, 1). DrawFullScreen
                // passes this index count, 6, as a literal, so the two have to change together.
                ReadOnlySpan<int> indices = stackalloc int[] { 0, 1, 2, 0, 2, 3 };
                var data = new GpuMeshData { VertexCount = 4, Positions = positions, Uv0 = uv, Indices = indices };
                Device.UpdateMesh(m_QuadMesh, data);
            }
            return m_QuadMesh;
        }
    }

    /// <summary>The material used by blits without one.</summary>
    public Material BlitMaterial
    {
        get
        {
            // A destroyed material is replaced on the next read. DefaultShader throws when the
            // blit shader is missing, so a caller never gets null.
            if (m_BlitMaterial == null || m_BlitMaterial.IsDestroyed)
            {
                m_BlitMaterial = new Material(DefaultShader(ShaderLibrary.BLIT)) { name = "Blit" };
            }
            return m_BlitMaterial;
        }
    }

    /// <summary>
    /// Copies a texture into a render texture (null: the current camera's target, else the screen) through a material
    /// pass (-1: every pass). The source is "_MainTex" for the draw.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? dest, Material? material, int pass, bool toCameraViewport)
    {
        RenderTexture? previous = ActiveTexture;
        RenderTexture? target = dest;
        if (target == null && CurrentCamera != null)
        {
            // Without a destination, m_ImageEffectTarget comes before the camera's own target
            // texture; if both are null the draw goes to the screen.
            target = m_ImageEffectTarget ?? CurrentCamera.targetTexture;
        }
        BindTarget(target);
        // The camera's pixel rectangle applies only to the camera's own target. An explicit dest,
        // or an m_ImageEffectTarget that differs from that target, gets the full viewport.
        if (dest == null && toCameraViewport && CurrentCamera != null && target == CurrentCamera.targetTexture)
        {
            Rect r = CurrentCamera.pixelRect;
            Device.SetViewport((int)r.x, (int)r.y, (int)MathF.Round(r.width), (int)MathF.Round(r.height));
        }
        else
        {
            Device.SetViewport(0, 0, m_TargetWidth, m_TargetHeight);
        }
        DrawFullScreen(source, material ?? BlitMaterial, pass);
        ActiveTexture = dest;
        if (!ReferenceEquals(previous, dest))
        {
            // Blits leave their destination active, as a bound target should be.
            ActiveTexture = dest;
        }
    }

    /// <summary>Draws the unit quad over the current viewport with a material pass and a source texture.</summary>
    public void DrawFullScreen(Texture? source, Material material, int pass)
    {
        m_PerDraw.Clear();
        m_PerDraw.SetMatrix(BuiltinProperties.MATRIX_V, Matrix4x4.identity);
        // With an identity view, this projection stretches the unit quad over all of clip space: 0
        // maps to -1 and 1 maps to 1 on both axes. Being per-draw values, these matrices override
        // any that the material or the globals hold.
        Matrix4x4 ortho = OpenGLConvention.Orthographic(0f, 1f, 0f, 1f, -1f, 1f);
        m_PerDraw.SetMatrix(BuiltinProperties.MATRIX_P, ortho);
        m_PerDraw.SetMatrix(BuiltinProperties.MATRIX_VP, ortho);
        if (source != null)
        {
            m_PerDraw.SetTexture(BuiltinProperties.MAIN_TEX, source);
            // Holds the size of one texel in uv units, then the size in texels: a 256 by 128
            // source gives (0.00390625, 0.0078125, 256, 128).
            m_PerDraw.SetVector(BuiltinProperties.MAIN_TEX_TEXEL_SIZE, new Vector4(1f / source.width, 1f / source.height, source.width, source.height));
        }
        // The quad is wound to face front, so inverted culling would make a pass that culls back
        // faces drop it. The flag is off during the draw and put back on both ways out.
        bool invert = m_InvertCulling;
        m_InvertCulling = false;
        ShaderDefinition? def = material.Definition;
        // A missing definition or a pass index past the end draws nothing; the error shader is not
        // brought in here, as it is in DrawMaterial.
        if (def == null || pass >= def.Passes.Count)
        {
            m_InvertCulling = invert;
            return;
        }
        if (pass >= 0)
        {
            DrawPass(QuadMesh, 0, 6, GpuTopology.Triangles, material, def, pass, Matrix4x4.identity, null, null, keepPerDraw: true);
        }
        else
        {
            // A negative index runs the whole list in order, without the filters DrawMaterial
            // applies, so shadow-caster passes run too. keepPerDraw stops DrawPass from wiping the
            // matrices and the source texture between passes.
            for (int p = 0; p < def.Passes.Count; p++)
            {
                DrawPass(QuadMesh, 0, 6, GpuTopology.Triangles, material, def, p, Matrix4x4.identity, null, null, keepPerDraw: true);
            }
        }
        m_InvertCulling = invert;
        m_PerDraw.Clear();
    }

    /// <summary>Draws one sub-mesh range with every drawn pass of a material (or one pass).</summary>
    public void DrawMaterial(int gpuMesh, in SubMeshRange range, Material material, int pass, in Matrix4x4 objectToWorld, PropertySheet? block, Renderer? renderer,
        ShaderDefinition? levelShader = null)
    {
        // levelShader replaces the passes and the property defaults only; values and keywords are
        // still read from the material.
        ShaderDefinition? def = levelShader ?? material.Definition;
        if (def == null)
        {
            def = ShaderLibrary.Find(ShaderLibrary.ERROR);
            if (def == null)
            {
                return;
            }
        }
        // Asking for a pass by index bypasses both the shadow-caster and the IsPassDrawn filter.
        // An index past the end draws nothing.
        if (pass >= 0)
        {
            if (pass < def.Passes.Count)
            {
                DrawPass(gpuMesh, range.Start, range.Count, range.Topology, material, def, pass, objectToWorld, block, renderer, false);
            }
            return;
        }
        for (int p = 0; p < def.Passes.Count; p++)
        {
            ShaderPassDefinition pd = def.Passes[p];
            if (IsAutoSkipped(pd) || !material.IsPassDrawn(pd))
            {
                continue;
            }
            DrawPass(gpuMesh, range.Start, range.Count, range.Topology, material, def, p, objectToWorld, block, renderer, false);
        }
    }

    // Shadow-caster passes are drawn only when asked for by index, as effects do.
    private static bool IsAutoSkipped(ShaderPassDefinition pass) =>
        string.Equals(pass.LightMode, "ShadowCaster", StringComparison.OrdinalIgnoreCase)
        || string.Equals(pass.Name, "SHADOWCASTER", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Draws one mesh range with one pass. passIndex has to be a valid index into def.Passes, which
    /// callers check beforehand. With keepPerDraw true, the entries the caller put in m_PerDraw
    /// take part in the draw.
    /// </summary>
    private void DrawPass(int gpuMesh, int start, int count, GpuTopology topology, Material material, ShaderDefinition def, int passIndex,
        in Matrix4x4 objectToWorld, PropertySheet? block, Renderer? renderer, bool keepPerDraw)
    {
        ShaderPassDefinition pass = def.Passes[passIndex];
        if (!keepPerDraw)
        {
            m_PerDraw.Clear();
        }
        m_PerDraw.SetMatrix(BuiltinProperties.OBJECT_TO_WORLD, objectToWorld);
        m_PerDraw.SetMatrix(BuiltinProperties.WORLD_TO_OBJECT, objectToWorld.inverse);
        // This has to come before KeywordMask, because a lightmap present in m_PerDraw is what
        // switches LIGHTMAP_ON on. An index outside the array, or an entry without a colour map,
        // adds no lightmap to the draw.
        if (renderer != null && renderer.lightmapIndex >= 0 && renderer.lightmapIndex < Settings.Lightmaps.Length)
        {
            LightmapData data = Settings.Lightmaps[renderer.lightmapIndex];
            if (data?.lightmapColor != null)
            {
                m_PerDraw.SetTexture(BuiltinProperties.LIGHTMAP, data.lightmapColor);
                m_PerDraw.SetVector(BuiltinProperties.LIGHTMAP_ST, renderer.lightmapScaleOffset);
            }
        }
        ulong mask = KeywordMask(pass, material);
        ShaderVariant variant = pass.GetVariant(Device, mask);
        if (variant.Failed)
        {
            ShaderDefinition? error = ShaderLibrary.Find(ShaderLibrary.ERROR);
            // When the failing shader is the error shader itself there is nothing left to fall
            // back to, so the draw is dropped.
            if (error == null || ReferenceEquals(error, def))
            {
                return;
            }
            // The error shader's first pass takes over with no keywords. Reassigning pass and def
            // makes the state and the defaults below come from it as well, while the block and the
            // material are still searched by id.
            pass = error.Passes[0];
            def = error;
            variant = pass.GetVariant(Device, 0);
            if (variant.Failed)
            {
                return;
            }
        }
        GpuState state = ResolveState(pass.State, block, material, def);
        // Uniform uploads name a location but no program, so the program has to be current before
        // BindUniforms runs.
        Device.UseProgram(variant.Program);
        BindUniforms(variant, block, material, def);
        Device.SetState(state);
        Device.DrawMesh(gpuMesh, start, count, topology);
    }

    /// <summary>The variant bits: each keyword of the pass that the material or the global set turns on.</summary>
    public ulong KeywordMask(ShaderPassDefinition pass, Material material)
    {
        ulong mask = 0;
        string[] keywords = pass.Keywords;
        for (int i = 0; i < keywords.Length; i++)
        {
            string k = keywords[i];
            if (material.IsKeywordEnabled(k) || GlobalKeywords.Contains(k) || IsAutomaticKeyword(k))
            {
                // The bit number is the keyword's index in pass.Keywords, so the order of that
                // array decides what a mask means. With the keywords LIGHTMAP_ON and FOG_ON, fog
                // alone gives 2 and both give 3.
                mask |= 1UL << i;
            }
        }
        return mask;
    }

    /// <summary>
    /// Keywords that follow from the draw or the settings without being enabled by name. The
    /// lightmap test reads m_PerDraw as it is at the time of the call, so the answer depends on
    /// what DrawPass has put there.
    /// </summary>
    private bool IsAutomaticKeyword(string keyword) =>
        (keyword == "LIGHTMAP_ON" && m_PerDraw.Has(BuiltinProperties.LIGHTMAP)) || (keyword == "FOG_ON" && Settings.Fog);

    /// <summary>
    /// Numeric entries are read as floats, because a shader property may drive them, and then cast
    /// through int to their enum: a material value of 2 selects the member numbered 2. Whether
    /// blending and stencil are used at all comes from the pass alone.
    /// </summary>
    private GpuState ResolveState(ShaderStateSpec desc, PropertySheet? block, Material material, ShaderDefinition def)
    {
        var s = new GpuState
        {
            Cull = (CullMode)(int)Read(desc.Cull, block, material, def),
            InvertCulling = m_InvertCulling,
            ZTest = (CompareFunction)(int)Read(desc.ZTest, block, material, def),
            ZWrite = Read(desc.ZWrite, block, material, def) != 0f,
            Blend = desc.Blend,
            SrcColor = (BlendMode)(int)Read(desc.SrcColor, block, material, def),
            DstColor = (BlendMode)(int)Read(desc.DstColor, block, material, def),
            SrcAlpha = (BlendMode)(int)Read(desc.SrcAlpha, block, material, def),
            DstAlpha = (BlendMode)(int)Read(desc.DstAlpha, block, material, def),
            BlendOp = (BlendOp)(int)Read(desc.BlendOp, block, material, def),
            ColorMask = (ColorWriteMask)(int)Read(desc.ColorMask, block, material, def),
            OffsetFactor = Read(desc.OffsetFactor, block, material, def),
            OffsetUnits = Read(desc.OffsetUnits, block, material, def),
            StencilComp = CompareFunction.Disabled,
            StencilReadMask = 255,
            StencilWriteMask = 255,
        };
        // Under additive blending these factors give source × 1 + destination × 0, which is just
        // the source, so blending is switched off.
        if (desc.Blend && s.SrcColor == BlendMode.One && s.DstColor == BlendMode.Zero && s.SrcAlpha == BlendMode.One && s.DstAlpha == BlendMode.Zero)
        {
            s.Blend = false;
        }
        if (desc.Stencil)
        {
            var comp = (CompareFunction)(int)Read(desc.StencilComp, block, material, def);
            // Disabled is the value set above for passes without a stencil block. A pass that has
            // one therefore gets Always instead, which keeps its stencil operations in force.
            s.StencilComp = comp == CompareFunction.Disabled ? CompareFunction.Always : comp;
            s.StencilRef = (int)Read(desc.StencilRef, block, material, def);
            s.StencilReadMask = (int)Read(desc.StencilReadMask, block, material, def);
            s.StencilWriteMask = (int)Read(desc.StencilWriteMask, block, material, def);
            s.StencilPass = (StencilOp)(int)Read(desc.StencilPass, block, material, def);
            s.StencilFail = (StencilOp)(int)Read(desc.StencilFail, block, material, def);
            s.StencilZFail = (StencilOp)(int)Read(desc.StencilZFail, block, material, def);
        }
        return s;
    }

    /// <summary>
    /// For a property-driven entry, Constant is the last resort, used when no sheet has the id and
    /// the shader declares no default for it.
    /// </summary>
    private float Read(ShaderStateValue value, PropertySheet? block, Material material, ShaderDefinition def) =>
        value.IsProperty ? ResolveFloat(value.PropertyId, block, material, def, value.Constant) : value.Constant;

    /// <summary>A float as a draw reads it: property block, then material, then global, then the shader's default.</summary>
    internal float ResolveFloat(int id, PropertySheet? block, Material material, ShaderDefinition? def, float fallback = 0f)
    {
        // The chain stops at the first sheet that has the id, and v keeps that sheet's value. If
        // the globals hold 5, the material 3 and the block 7, the result is 7; without the block
        // it is 3.
        if (m_PerDraw.TryGetFloat(id, out float v) || (block != null && block.TryGetFloat(id, out v)) || material.m_Properties.TryGetFloat(id, out v) || Globals.TryGetFloat(id, out v))
        {
            return v;
        }
        ShaderPropertyDefault? d = def?.FindProperty(id);
        return d != null ? d.X : fallback;
    }

    /// <summary>
    /// Unit and handle pairs that BindUniforms collects before binding any; kept as a field so that
    /// the list's storage is reused.
    /// </summary>
    private readonly List<(int Unit, int Handle)> m_PendingTextures = new();

    /// <summary>
    /// Walks the variant's uniform slots and finds a value for each by property id. Numbers are
    /// uploaded at once, while textures are queued and bound after the loop.
    /// </summary>
    private void BindUniforms(ShaderVariant variant, PropertySheet? block, Material material, ShaderDefinition def)
    {
        PropertySheet mat = material.m_Properties;
        m_PendingTextures.Clear();
        UniformSlot[] slots = variant.Uniforms;
        for (int i = 0; i < slots.Length; i++)
        {
            UniformSlot slot = slots[i];
            int id = slot.PropertyId;
            switch (slot.Kind)
            {
                case UniformKind.Sampler2D:
                    {
                        object? tex = null;
                        // The first sheet with an entry decides. If that texture turns out to be
                        // destroyed, later sheets are not tried and the shader's default is used.
                        bool found = m_PerDraw.TryGetTexture(id, out tex) || (block != null && block.TryGetTexture(id, out tex))
                            || mat.TryGetTexture(id, out tex) || Globals.TryGetTexture(id, out tex);
                        int handle = 0;
                        if (found && tex is Texture t && !t.IsDestroyed)
                        {
                            handle = t.GetGpuTexture(this);
                        }
                        if (handle == 0)
                        {
                            // A handle of 0 means that no usable texture was found. A solid
                            // texture takes the unit, so the sampler doesn't read whatever an
                            // earlier draw left bound there.
                            handle = DefaultTexture(def.FindProperty(id)).GetGpuTexture(this);
                        }
                        // Bound after every handle is resolved: a texture's first upload binds it on the active
                        // unit, which would replace a texture bound a moment before.
                        m_PendingTextures.Add((slot.Unit, handle));
                        break;
                    }
                case UniformKind.SamplerCube:
                    // No device holds cube textures yet: the unit keeps no cube bound and samples black.
                    break;
                case UniformKind.Float:
                case UniformKind.Int:
                    if (slot.ArraySize > 1)
                    {
                        float[]? arr = null;
                        if (m_PerDraw.TryGetFloatArray(id, out arr) || (block != null && block.TryGetFloatArray(id, out arr)) || mat.TryGetFloatArray(id, out arr) || Globals.TryGetFloatArray(id, out arr))
                        {
                            // Uploads no more than both sides hold: 8 values for a slot of 4 send
                            // 4, and 3 values send 3. If no sheet has the array nothing is
                            // uploaded, and no shader default is consulted.
                            Device.SetUniform(slot.Location, 1, arr.AsSpan(0, Math.Min(arr!.Length, slot.ArraySize)));
                        }
                        break;
                    }
                    {
                        if (!(m_PerDraw.TryGetFloat(id, out float f) || (block != null && block.TryGetFloat(id, out f)) || mat.TryGetFloat(id, out f) || Globals.TryGetFloat(id, out f)))
                        {
                            // A property the shader doesn't declare reads as 0.
                            f = def.FindProperty(id)?.X ?? 0f;
                        }
                        if (slot.Kind == UniformKind.Int)
                        {
                            // The cast drops the fraction, so 2.9 is sent as 2 and -1.5 as -1.
                            Device.SetUniformInt(slot.Location, (int)f);
                        }
                        else
                        {
                            m_Scratch[0] = f;
                            Device.SetUniform(slot.Location, 1, m_Scratch.AsSpan(0, 1));
                        }
                        break;
                    }
                case UniformKind.Vec2:
                case UniformKind.Vec3:
                case UniformKind.Vec4:
                    {
                        int comps = slot.Kind == UniformKind.Vec2 ? 2 : slot.Kind == UniformKind.Vec3 ? 3 : 4;
                        if (slot.ArraySize > 1)
                        {
                            Vector4[]? arr = null;
                            if (m_PerDraw.TryGetVectorArray(id, out arr) || (block != null && block.TryGetVectorArray(id, out arr)) || mat.TryGetVectorArray(id, out arr) || Globals.TryGetVectorArray(id, out arr))
                            {
                                int n = Math.Min(arr!.Length, slot.ArraySize);
                                // Elements are packed without padding, comps floats each. For five
                                // Vec3 values that is 15 floats, and element 2 starts at offset 6.
                                EnsureScratch(n * comps);
                                for (int k = 0; k < n; k++)
                                {
                                    Vector4 v = arr[k];
                                    int o = k * comps;
                                    m_Scratch[o] = v.x;
                                    m_Scratch[o + 1] = v.y;
                                    if (comps > 2)
                                    {
                                        m_Scratch[o + 2] = v.z;
                                    }
                                    if (comps > 3)
                                    {
                                        m_Scratch[o + 3] = v.w;
                                    }
                                }
                                Device.SetUniform(slot.Location, comps, m_Scratch.AsSpan(0, n * comps));
                            }
                            break;
                        }
                        if (!(m_PerDraw.TryGetVector(id, out Vector4 vec) || (block != null && block.TryGetVector(id, out vec)) || mat.TryGetVector(id, out vec) || Globals.TryGetVector(id, out vec)))
                        {
                            ShaderPropertyDefault? d = def.FindProperty(id);
                            vec = d != null ? new Vector4(d.X, d.Y, d.Z, d.W) : Vector4.zero;
                        }
                        // All four components are written but only the first comps are sent. The
                        // buffer starts at 256 floats and never shrinks, so no size check is
                        // needed.
                        m_Scratch[0] = vec.x;
                        m_Scratch[1] = vec.y;
                        m_Scratch[2] = vec.z;
                        m_Scratch[3] = vec.w;
                        Device.SetUniform(slot.Location, comps, m_Scratch.AsSpan(0, comps));
                        break;
                    }
                case UniformKind.Mat4:
                    {
                        if (slot.ArraySize > 1)
                        {
                            Matrix4x4[]? arr = null;
                            if (m_PerDraw.TryGetMatrixArray(id, out arr) || (block != null && block.TryGetMatrixArray(id, out arr)) || mat.TryGetMatrixArray(id, out arr) || Globals.TryGetMatrixArray(id, out arr))
                            {
                                int n = Math.Min(arr!.Length, slot.ArraySize);
                                // Sixteen floats per matrix: element 2 starts at offset 32, and
                                // more than 16 matrices outgrow the initial buffer.
                                EnsureScratch(n * 16);
                                for (int k = 0; k < n; k++)
                                {
                                    WriteMatrix(arr[k], k * 16);
                                }
                                Device.SetUniform(slot.Location, 16, m_Scratch.AsSpan(0, n * 16));
                            }
                            break;
                        }
                        if (!(m_PerDraw.TryGetMatrix(id, out Matrix4x4 m) || (block != null && block.TryGetMatrix(id, out m)) || mat.TryGetMatrix(id, out m) || Globals.TryGetMatrix(id, out m)))
                        {
                            // Matrices have no shader default to look up, so a missing one becomes
                            // the identity.
                            m = Matrix4x4.identity;
                        }
                        WriteMatrix(m, 0);
                        Device.SetUniform(slot.Location, 16, m_Scratch.AsSpan(0, 16));
                        break;
                    }
            }
        }

        foreach ((int unit, int handle) in m_PendingTextures)
        {
            Device.BindTexture(unit, handle);
        }
    }

    /// <summary>
    /// Maps the default name a shader declares to an index of SolidTexture. An undeclared property,
    /// a property without a name and an unknown name all give white; the match is case-sensitive.
    /// </summary>
    private Texture2D DefaultTexture(ShaderPropertyDefault? property)
    {
        string kind = property?.Texture ?? "white";
        return kind switch
        {
            "black" => SolidTexture(1),
            "grey" or "gray" => SolidTexture(2),
            "bump" or "normal" => SolidTexture(3),
            _ => SolidTexture(0),
        };
    }

    /// <summary>
    /// Writes 16 floats from offset on. The caller makes sure they fit, by EnsureScratch for arrays
    /// or by the initial size for a single matrix.
    /// </summary>
    private void WriteMatrix(in Matrix4x4 m, int offset)
    {
        // Column-major, as OpenGL reads it.
        m_Scratch[offset + 0] = m.m00;
        m_Scratch[offset + 1] = m.m10;
        m_Scratch[offset + 2] = m.m20;
        m_Scratch[offset + 3] = m.m30;
        m_Scratch[offset + 4] = m.m01;
        m_Scratch[offset + 5] = m.m11;
        m_Scratch[offset + 6] = m.m21;
        m_Scratch[offset + 7] = m.m31;
        m_Scratch[offset + 8] = m.m02;
        m_Scratch[offset + 9] = m.m12;
        m_Scratch[offset + 10] = m.m22;
        m_Scratch[offset + 11] = m.m32;
        // The fourth column, which holds the translation of an affine matrix applied to column
        // vectors, ends up in the last four floats.
        m_Scratch[offset + 12] = m.m03;
        m_Scratch[offset + 13] = m.m13;
        m_Scratch[offset + 14] = m.m23;
        m_Scratch[offset + 15] = m.m33;
    }

    /// <summary>
    /// Grows m_Scratch to at least count floats and keeps its contents.
    /// </summary>
    private void EnsureScratch(int count)
    {
        if (m_Scratch.Length < count)
        {
            // Doubling keeps repeated small increases from reallocating each time: from 256, a
            // need of 320 gives 512, while a need of 640 gives exactly 640.
            Array.Resize(ref m_Scratch, Math.Max(count, m_Scratch.Length * 2));
        }
    }
}
