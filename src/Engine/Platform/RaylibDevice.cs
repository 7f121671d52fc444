/*
 * Implements the graphics device on raylib's window and direct OpenGL calls. Callers hold integer
 * handles, which the tables map to GL objects; target 0 is the back buffer. A frame runs from
 * BeginFrame, which refits the back buffer and selects it, through state, binding and draw calls
 * to Present. The current target, viewport and scissor are mirrored in fields, because Clear,
 * CopyTarget and ReadPixels disturb GL state and must put it back. GL work belongs on the thread
 * that built the device, and Dispose frees the objects before the window closes.
 */
using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.Rendering;

/// <summary>
/// The desktop device: a raylib window with an OpenGL 3.3 core context. Frames are drawn into an off-screen
/// back buffer (colour, depth and stencil) that is copied to the window on present, so the screen stays readable
/// after the frame is shown.
/// </summary>
public sealed unsafe class RaylibDevice : IGraphicsDevice
{
    /// <summary>
    /// One numbering serves the sizes, the names, the buffers of a mesh and the shader's attribute
    /// locations; a change to one needs the same change in the others.
    /// </summary>
    private const int ATTRIBUTE_COUNT = 6;

    /// <summary>
    /// Width, height and format describe the storage now allocated, which lets UploadTexture decide
    /// whether it can be reused.
    /// </summary>
    private sealed class TextureRec
    {
        public uint Id;
        public int Width;
        public int Height;
        public GpuTextureFormat Format;
        public bool Mipmaps;
    }

    /// <summary>
    /// Holds the framebuffer only. The attached textures stay in their own table and are destroyed
    /// separately.
    /// </summary>
    private sealed class TargetRec
    {
        public uint Fbo;
        public int Width;
        public int Height;
        public bool HasColor;
    }

    /// <summary>
    /// A buffer id of 0 means not created yet; UpdateMesh makes buffers on first need.
    /// </summary>
    private sealed class MeshRec
    {
        public uint Vao;
        public readonly uint[] Vbo = new uint[ATTRIBUTE_COUNT];
        /// <summary>
        /// Allocated size of each buffer, which may be larger than the data last written to it.
        /// </summary>
        public readonly int[] VboBytes = new int[ATTRIBUTE_COUNT];
        /// <summary>
        /// False makes DrawMesh supply a constant for that attribute.
        /// </summary>
        public readonly bool[] Has = new bool[ATTRIBUTE_COUNT];
        public uint Ebo;
        public int EboBytes;
    }

    /// <summary>
    /// Floats per vertex for each attribute, in the order of the names below and of the switch in
    /// UpdateMesh.
    /// </summary>
    private static readonly int[] s_AttributeSizes = { 3, 3, 2, 4, 4, 2 };
    private static readonly string[] s_AttributeNames = { "a_Position", "a_Normal", "a_TexCoord0", "a_Color", "a_Tangent", "a_TexCoord1" };

    private readonly Dictionary<int, TextureRec> m_Textures = new Dictionary<int, TextureRec>();
    private readonly Dictionary<int, TargetRec> m_Targets = new Dictionary<int, TargetRec>();
    private readonly Dictionary<int, MeshRec> m_Meshes = new Dictionary<int, MeshRec>();
    private readonly Dictionary<int, uint> m_Programs = new Dictionary<int, uint>();
    private readonly string m_Description;
    private readonly int m_MaxTextureSize;
    /// <summary>
    /// Shared by textures, targets, meshes and programs. It starts at 1, which leaves 0 free for
    /// the back buffer and for a failed program.
    /// </summary>
    private int m_NextHandle = 1;
    private uint m_BackFbo;
    private uint m_BackColor;
    private uint m_BackDepth;
    private int m_BackWidth;
    private int m_BackHeight;
    /// <summary>
    /// Handle of the bound target, 0 for the back buffer, or -1 when the binding is not known and
    /// the next SetRenderTarget must bind.
    /// </summary>
    private int m_CurrentTarget;
    /// <summary>
    /// Copy of the GL viewport, kept because Clear has to limit itself to it.
    /// </summary>
    private int m_ViewX;
    private int m_ViewY;
    private int m_ViewW;
    private int m_ViewH;
    /// <summary>
    /// Copy of the caller's scissor, used to restore it after Clear and CopyTarget change it.
    /// </summary>
    private bool m_ScissorOn;
    private int m_ScissorX;
    private int m_ScissorY;
    private int m_ScissorW;
    private int m_ScissorH;
    private bool m_Disposed;
    /// <summary>
    /// The field initialiser runs on the constructing thread, the one that opens the window.
    /// </summary>
    private readonly int m_Thread = Environment.CurrentManagedThreadId;

    /// <summary>Opens the window. Throws when no window or OpenGL 3.3 context can be made.</summary>
    public RaylibDevice(int width, int height, string title, bool resizable = true)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "window size must be positive");
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // raylib reads the flags when it creates the window, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(resizable ? ConfigFlags.ResizableWindow : 0);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        // Escape belongs to the game (its back key), not to the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        // The entry points can only be resolved once InitWindow has made a context current, and
        // every GlApi call after this relies on them.
        GlApi.Load();
        m_Description = "OpenGL " + Str(GlApi.GetString(GlApi.VERSION)) + " (" + Str(GlApi.GetString(GlApi.RENDERER)) + ")";
        int max;
        GlApi.GetIntegerv(GlApi.MAX_TEXTURE_SIZE, &max);
        m_MaxTextureSize = max;
        // The render size is in pixels and can differ from the window size asked for on a scaled
        // display. The floor of 1 keeps the textures from being empty.
        CreateBackBuffer(Math.Max(1, Raylib.GetRenderWidth()), Math.Max(1, Raylib.GetRenderHeight()));
        // Clockwise triangles count as front faces, which SetState's culling depends on.
        GlApi.FrontFace(GlApi.CW);
    }

    /// <inheritdoc/>
    public string Description => m_Description;

    /// <inheritdoc/>
    public bool HasPixels => true;

    /// <inheritdoc/>
    public int Width => m_BackWidth;

    /// <inheritdoc/>
    public int Height => m_BackHeight;

    /// <inheritdoc/>
    public bool CloseRequested => !m_Disposed && Raylib.WindowShouldClose();

    /// <inheritdoc/>
    public int MaxTextureSize => m_MaxTextureSize;

    /// <inheritdoc/>
    public bool SupportsFormat(GpuTextureFormat format) => true;

    /// <summary>Resizes the window.</summary>
    public void Resize(int width, int height)
    {
        ThrowIfDisposed();
        // Only the window changes here; the back buffer follows at the next BeginFrame.
        Raylib.SetWindowSize(width, height);
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        ThrowIfDisposed();
        int w = Math.Max(1, Raylib.GetRenderWidth());
        int h = Math.Max(1, Raylib.GetRenderHeight());
        // A changed size replaces the whole back buffer, so its earlier contents are lost.
        if (w != m_BackWidth || h != m_BackHeight)
        {
            DestroyBackBuffer();
            CreateBackBuffer(w, h);
        }
        Raylib.BeginDrawing();
        // Winding is state of the context that raylib also draws with, so it is set again for the
        // frame.
        GlApi.FrontFace(GlApi.CW);
        // Present and CreateBackBuffer leave the current target at -1, so after either of them
        // this really binds.
        SetRenderTarget(0);
        SetViewport(0, 0, m_BackWidth, m_BackHeight);
    }

    /// <inheritdoc/>
    public void Present()
    {
        ThrowIfDisposed();
        // The scissor also clips blits; left on, it would let only part of the frame reach the
        // window.
        GlApi.Disable(GlApi.SCISSOR_TEST);
        GlApi.BindFramebuffer(GlApi.READ_FRAMEBUFFER, m_BackFbo);
        GlApi.BindFramebuffer(GlApi.DRAW_FRAMEBUFFER, 0);
        // Source and destination rectangles are equal, so pixels are copied one to one without
        // scaling.
        GlApi.BlitFramebuffer(0, 0, m_BackWidth, m_BackHeight, 0, 0, m_BackWidth, m_BackHeight, GlApi.COLOR_BUFFER_BIT, GlApi.NEAREST_FILTER);
        GlApi.BindFramebuffer(GlApi.FRAMEBUFFER, 0);
        // raylib swaps buffers and polls window and input events here.
        Raylib.EndDrawing();
        // The window's framebuffer is bound now, which no handle stands for, so the next
        // SetRenderTarget must not be skipped.
        m_CurrentTarget = -1;
        // Matches the scissor test disabled above.
        m_ScissorOn = false;
    }

    /// <inheritdoc/>
    public int CreateTexture(int width, int height, GpuTextureFormat format, bool mipmaps)
    {
        ThrowIfDisposed();
        uint id;
        GlApi.GenTextures(1, &id);
        GlApi.BindTexture(GlApi.TEXTURE_2D, id);
        Describe(format, out int internalFormat, out uint fmt, out uint type, out _);
        // A null pointer allocates storage without filling it; the contents are undefined until an
        // upload or a draw.
        GlApi.TexImage2D(GlApi.TEXTURE_2D, 0, internalFormat, width, height, 0, fmt, type, null);
        bool depth = IsDepth(format);
        // Depth values are sampled unblended, while colour starts out linear. SetSampler can
        // change both later.
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_MIN_FILTER, depth ? GlApi.NEAREST : GlApi.LINEAR);
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_MAG_FILTER, depth ? GlApi.NEAREST : GlApi.LINEAR);
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_WRAP_S, GlApi.CLAMP_TO_EDGE);
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_WRAP_T, GlApi.CLAMP_TO_EDGE);
        // Builds the smaller levels at once, so the texture is complete for mipmapped filters even
        // before the first upload.
        if (mipmaps)
        {
            GlApi.GenerateMipmap(GlApi.TEXTURE_2D);
        }
        GlApi.BindTexture(GlApi.TEXTURE_2D, 0);
        int handle = m_NextHandle++;
        m_Textures[handle] = new TextureRec { Id = id, Width = width, Height = height, Format = format, Mipmaps = mipmaps };
        return handle;
    }

    /// <inheritdoc/>
    public void UploadTexture(int texture, int width, int height, GpuTextureFormat format, ReadOnlySpan<byte> data)
    {
        ThrowIfDisposed();
        // An unknown or destroyed handle is ignored.
        if (!m_Textures.TryGetValue(texture, out TextureRec? rec))
        {
            return;
        }
        Describe(format, out int internalFormat, out uint fmt, out uint type, out int bytesPerPixel);
        // The caller must supply tightly packed rows for the whole image: 4 x 4 in Rgba16F needs 4
        // * 4 * 8 = 128 bytes. Longer data is accepted and the rest is not read.
        if (data.Length < width * height * bytesPerPixel)
        {
            throw new ArgumentException("texture data is shorter than its size", nameof(data));
        }
        GlApi.BindTexture(GlApi.TEXTURE_2D, rec.Id);
        // GL assumes rows padded to 4 bytes by default. A row of 3 pixels in R8 is 3 bytes, so
        // without this each later row would be read from a shifted place.
        GlApi.PixelStorei(GlApi.UNPACK_ALIGNMENT, 1);
        fixed (byte* p = data)
        {
            // Matching storage is overwritten in place. Any difference in size or format
            // reallocates it under the same GL id, so the handle stays valid.
            if (width == rec.Width && height == rec.Height && format == rec.Format)
            {
                GlApi.TexSubImage2D(GlApi.TEXTURE_2D, 0, 0, 0, width, height, fmt, type, p);
            }
            else
            {
                GlApi.TexImage2D(GlApi.TEXTURE_2D, 0, internalFormat, width, height, 0, fmt, type, p);
                rec.Width = width;
                rec.Height = height;
                rec.Format = format;
            }
        }
        // The smaller levels come from level 0 and would still show the old image.
        if (rec.Mipmaps)
        {
            GlApi.GenerateMipmap(GlApi.TEXTURE_2D);
        }
        GlApi.BindTexture(GlApi.TEXTURE_2D, 0);
    }

    /// <inheritdoc/>
    public void SetSampler(int texture, GpuFilter filter, GpuWrap wrapU, GpuWrap wrapV)
    {
        ThrowIfDisposed();
        if (!m_Textures.TryGetValue(texture, out TextureRec? rec))
        {
            return;
        }
        GlApi.BindTexture(GlApi.TEXTURE_2D, rec.Id);
        // Magnification reads only the largest level, so it takes no mipmap filter.
        int mag = filter == GpuFilter.Point ? GlApi.NEAREST : GlApi.LINEAR;
        int min = mag;
        // A mipmapped filter on a texture without its levels would make it incomplete, and it
        // would not sample its image.
        if (rec.Mipmaps)
        {
            min = filter switch
            {
                GpuFilter.Point => GlApi.NEAREST_MIPMAP_NEAREST,
                GpuFilter.Bilinear => 0x2701, // linear, nearest level
                _ => GlApi.LINEAR_MIPMAP_LINEAR,
            };
        }
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_MIN_FILTER, min);
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_MAG_FILTER, mag);
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_WRAP_S, Wrap(wrapU));
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_WRAP_T, Wrap(wrapV));
        GlApi.BindTexture(GlApi.TEXTURE_2D, 0);
    }

    /// <inheritdoc/>
    public void DestroyTexture(int texture)
    {
        // Removing the entry first makes a second call do nothing. The same holds after Dispose,
        // when the table is empty, so no GL call is made then.
        if (m_Textures.Remove(texture, out TextureRec? rec))
        {
            uint id = rec.Id;
            GlApi.DeleteTextures(1, &id);
        }
    }

    /// <inheritdoc/>
    public int CreateRenderTarget(int colorTexture, int depthTexture)
    {
        ThrowIfDisposed();
        // A handle that is not in the table gives null and means that the target has no such
        // attachment.
        m_Textures.TryGetValue(colorTexture, out TextureRec? color);
        m_Textures.TryGetValue(depthTexture, out TextureRec? depth);
        if (color == null && depth == null)
        {
            throw new ArgumentException("a render target needs a colour or a depth texture");
        }
        uint fbo;
        GlApi.GenFramebuffers(1, &fbo);
        GlApi.BindFramebuffer(GlApi.FRAMEBUFFER, fbo);
        if (color != null)
        {
            GlApi.FramebufferTexture2D(GlApi.FRAMEBUFFER, GlApi.COLOR_ATTACHMENT0, GlApi.TEXTURE_2D, color.Id, 0);
            // Drawing and reading both go to the single colour attachment.
            uint buf = GlApi.COLOR_ATTACHMENT0;
            GlApi.DrawBuffers(1, &buf);
            GlApi.ReadBuffer(GlApi.COLOR_ATTACHMENT0);
        }
        else
        {
            // Without a colour attachment the draw and read buffers must name none, or the
            // framebuffer may count as incomplete.
            uint none = GlApi.NONE;
            GlApi.DrawBuffers(1, &none);
            GlApi.ReadBuffer(GlApi.NONE);
        }
        if (depth != null)
        {
            // A format with stencil has to use the combined attachment point for its stencil part
            // to be usable.
            uint attachment = depth.Format == GpuTextureFormat.Depth24Stencil8 ? GlApi.DEPTH_STENCIL_ATTACHMENT : GlApi.DEPTH_ATTACHMENT;
            GlApi.FramebufferTexture2D(GlApi.FRAMEBUFFER, attachment, GlApi.TEXTURE_2D, depth.Id, 0);
        }
        uint status = GlApi.CheckFramebufferStatus(GlApi.FRAMEBUFFER);
        GlApi.BindFramebuffer(GlApi.FRAMEBUFFER, 0);
        // Creating the target replaced the caller's binding, so it is marked unknown instead of
        // being restored.
        m_CurrentTarget = -1;
        if (status != GlApi.FRAMEBUFFER_COMPLETE)
        {
            // Frees the framebuffer before throwing, since no handle will ever refer to it.
            GlApi.DeleteFramebuffers(1, &fbo);
            throw new InvalidOperationException("render target incomplete (status 0x" + status.ToString("X") + ")");
        }
        // The colour texture sets the recorded size; depth does so only when there is no colour.
        TextureRec size = color ?? depth!;
        int handle = m_NextHandle++;
        m_Targets[handle] = new TargetRec { Fbo = fbo, Width = size.Width, Height = size.Height, HasColor = color != null };
        return handle;
    }

    /// <inheritdoc/>
    public void DestroyRenderTarget(int target)
    {
        if (m_Targets.Remove(target, out TargetRec? rec))
        {
            uint fbo = rec.Fbo;
            GlApi.DeleteFramebuffers(1, &fbo);
            // Deleting the bound framebuffer makes GL fall back to the window's own, so the cached
            // handle no longer matches.
            if (m_CurrentTarget == target)
            {
                m_CurrentTarget = -1;
            }
        }
    }

    /// <inheritdoc/>
    public void SetRenderTarget(int target)
    {
        ThrowIfDisposed();
        // Skips redundant binds. This is only right as long as all code that binds another
        // framebuffer restores it or sets the field to -1.
        if (target == m_CurrentTarget)
        {
            return;
        }
        GlApi.BindFramebuffer(GlApi.FRAMEBUFFER, Fbo(target));
        m_CurrentTarget = target;
    }

    /// <inheritdoc/>
    public void SetViewport(int x, int y, int width, int height)
    {
        ThrowIfDisposed();
        m_ViewX = x;
        m_ViewY = y;
        m_ViewW = width;
        m_ViewH = height;
        GlApi.Viewport(x, y, width, height);
    }

    /// <inheritdoc/>
    public void SetScissor(bool enabled, int x, int y, int width, int height)
    {
        ThrowIfDisposed();
        m_ScissorOn = enabled;
        m_ScissorX = x;
        m_ScissorY = y;
        // GL rejects negative sizes; 0 gives an empty rectangle that lets nothing through.
        m_ScissorW = Math.Max(0, width);
        m_ScissorH = Math.Max(0, height);
        if (enabled)
        {
            GlApi.Enable(GlApi.SCISSOR_TEST);
            GlApi.Scissor(x, y, m_ScissorW, m_ScissorH);
        }
        else
        {
            GlApi.Disable(GlApi.SCISSOR_TEST);
        }
    }

    /// <inheritdoc/>
    public void Clear(bool color, bool depth, bool stencil, float r, float g, float b, float a, float depthValue, int stencilValue)
    {
        ThrowIfDisposed();
        uint mask = 0;
        if (color)
        {
            mask |= GlApi.COLOR_BUFFER_BIT;
            // GL clears obey the write masks, so a mask left closed by SetState would block the
            // clear. The masks opened here stay open until the next SetState changes them.
            GlApi.ColorMask(1, 1, 1, 1);
            GlApi.ClearColor(r, g, b, a);
        }
        if (depth)
        {
            mask |= GlApi.DEPTH_BUFFER_BIT;
            GlApi.DepthMask(1);
            GlApi.ClearDepth(depthValue);
        }
        if (stencil)
        {
            mask |= GlApi.STENCIL_BUFFER_BIT;
            // Opens the stencil bits 0 to 7, all that the 8-bit stencil formats have.
            GlApi.StencilMask(0xFF);
            GlApi.ClearStencil(stencilValue);
        }
        if (mask == 0)
        {
            return;
        }
        // A clear ignores the viewport; limit it with the scissor.
        int x0 = m_ViewX, y0 = m_ViewY, x1 = m_ViewX + m_ViewW, y1 = m_ViewY + m_ViewH;
        // Intersects viewport and scissor: a view from 0 to 100 with a scissor from 50 to 150 on
        // one axis clears 50 to 100.
        if (m_ScissorOn)
        {
            x0 = Math.Max(x0, m_ScissorX);
            y0 = Math.Max(y0, m_ScissorY);
            x1 = Math.Min(x1, m_ScissorX + m_ScissorW);
            y1 = Math.Min(y1, m_ScissorY + m_ScissorH);
        }
        GlApi.Enable(GlApi.SCISSOR_TEST);
        // Rectangles that do not meet give a negative difference, which is raised to 0, so nothing
        // is cleared.
        GlApi.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        GlApi.Clear(mask);
        // Puts back the caller's rectangle, or turns off the test that was enabled only for this
        // clear.
        if (m_ScissorOn)
        {
            GlApi.Scissor(m_ScissorX, m_ScissorY, m_ScissorW, m_ScissorH);
        }
        else
        {
            GlApi.Disable(GlApi.SCISSOR_TEST);
        }
    }

    /// <inheritdoc/>
    public void CopyTarget(int source, int sx, int sy, int sw, int sh, int destination, int dx, int dy, int dw, int dh, bool color, bool depth, bool linear)
    {
        ThrowIfDisposed();
        uint mask = (color ? GlApi.COLOR_BUFFER_BIT : 0) | (depth ? GlApi.DEPTH_BUFFER_BIT : 0);
        if (mask == 0)
        {
            return;
        }
        // The blit would otherwise be clipped by the caller's scissor.
        GlApi.Disable(GlApi.SCISSOR_TEST);
        GlApi.BindFramebuffer(GlApi.READ_FRAMEBUFFER, Fbo(source));
        GlApi.BindFramebuffer(GlApi.DRAW_FRAMEBUFFER, Fbo(destination));
        // GL takes corners, not sizes, hence the sums. It rejects a linear filter when depth is
        // copied, so nearest is used then, for the colour copied in the same call as well.
        GlApi.BlitFramebuffer(sx, sy, sx + sw, sy + sh, dx, dy, dx + dw, dy + dh, mask, linear && !depth ? GlApi.LINEAR_FILTER : GlApi.NEAREST_FILTER);
        // Rebinds the caller's target for both reading and drawing. An unknown target falls back
        // to the back buffer while the field stays -1, so the next SetRenderTarget still binds.
        GlApi.BindFramebuffer(GlApi.FRAMEBUFFER, Fbo(m_CurrentTarget < 0 ? 0 : m_CurrentTarget));
        // Only the test was switched off; GL kept the rectangle.
        if (m_ScissorOn)
        {
            GlApi.Enable(GlApi.SCISSOR_TEST);
        }
    }

    /// <inheritdoc/>
    public void ReadPixels(int target, int x, int y, int width, int height, Span<byte> rgba)
    {
        ThrowIfDisposed();
        // Four bytes per pixel: 10 x 10 needs 400.
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException("pixel buffer too small", nameof(rgba));
        }
        // An unknown target or one with depth only has no colour to read, so the caller gets
        // zeros. Target 0 skips the lookup, as it is not in the table.
        if (target != 0 && (!m_Targets.TryGetValue(target, out TargetRec? rec) || !rec.HasColor))
        {
            rgba.Slice(0, width * height * 4).Clear();
            return;
        }
        GlApi.BindFramebuffer(GlApi.READ_FRAMEBUFFER, Fbo(target));
        // Writes rows without padding, in step with the size check above.
        GlApi.PixelStorei(GlApi.PACK_ALIGNMENT, 1);
        fixed (byte* p = rgba)
        {
            GlApi.ReadPixels(x, y, width, height, GlApi.RGBA, GlApi.UNSIGNED_BYTE, p);
        }
        // Binding to FRAMEBUFFER sets read and draw together, which undoes the separate read
        // binding.
        GlApi.BindFramebuffer(GlApi.FRAMEBUFFER, Fbo(m_CurrentTarget < 0 ? 0 : m_CurrentTarget));
    }

    /// <inheritdoc/>
    public int CreateMesh()
    {
        ThrowIfDisposed();
        // Only the vertex array is made here. The mesh has no buffers until UpdateMesh.
        var rec = new MeshRec();
        uint vao;
        GlApi.GenVertexArrays(1, &vao);
        rec.Vao = vao;
        int handle = m_NextHandle++;
        m_Meshes[handle] = rec;
        return handle;
    }

    /// <inheritdoc/>
    public void UpdateMesh(int mesh, in GpuMeshData data)
    {
        ThrowIfDisposed();
        if (!m_Meshes.TryGetValue(mesh, out MeshRec? rec))
        {
            return;
        }
        // The vertex array records the attribute pointers, their enabled flags and the index
        // buffer, so it has to be bound before any of them is set.
        GlApi.BindVertexArray(rec.Vao);
        uint usage = data.Dynamic ? GlApi.DYNAMIC_DRAW : GlApi.STATIC_DRAW;
        for (int i = 0; i < ATTRIBUTE_COUNT; i++)
        {
            ReadOnlySpan<float> stream = i switch
            {
                0 => data.Positions,
                1 => data.Normals,
                2 => data.Uv0,
                3 => data.Colors,
                4 => data.Tangents,
                _ => data.Uv1,
            };
            // For 100 vertices, normals need 300 floats. A stream that is too short is treated as
            // missing, not read in part, and a vertex count of 0 turns off every attribute.
            int needed = data.VertexCount * s_AttributeSizes[i];
            if (stream.Length < needed || needed == 0)
            {
                rec.Has[i] = false;
                GlApi.DisableVertexAttribArray((uint)i);
                continue;
            }
            if (rec.Vbo[i] == 0)
            {
                uint vbo;
                GlApi.GenBuffers(1, &vbo);
                rec.Vbo[i] = vbo;
            }
            GlApi.BindBuffer(GlApi.ARRAY_BUFFER, rec.Vbo[i]);
            int bytes = needed * sizeof(float);
            fixed (float* p = stream)
            {
                // Dynamic data that fits is written into the existing buffer, and the recorded
                // size stays: 1200 bytes into a 3600-byte buffer leaves 3600. Static or larger
                // data allocates again at its exact size.
                if (bytes <= rec.VboBytes[i] && data.Dynamic)
                {
                    GlApi.BufferSubData(GlApi.ARRAY_BUFFER, 0, bytes, p);
                }
                else
                {
                    GlApi.BufferData(GlApi.ARRAY_BUFFER, bytes, p, usage);
                    rec.VboBytes[i] = bytes;
                }
            }
            // Captures the buffer bound to ARRAY_BUFFER at this moment, so the bind above must
            // come first. Stride 0 and a null offset mean tightly packed data from the start.
            GlApi.VertexAttribPointer((uint)i, s_AttributeSizes[i], GlApi.FLOAT, 0, 0, null);
            GlApi.EnableVertexAttribArray((uint)i);
            rec.Has[i] = true;
        }
        if (rec.Ebo == 0)
        {
            uint ebo;
            GlApi.GenBuffers(1, &ebo);
            rec.Ebo = ebo;
        }
        // This binding is stored in the vertex array; DrawMesh relies on it and never binds the
        // index buffer itself.
        GlApi.BindBuffer(GlApi.ELEMENT_ARRAY_BUFFER, rec.Ebo);
        int indexBytes = data.Indices.Length * sizeof(int);
        fixed (int* p = data.Indices)
        {
            // Same rule as for the vertex buffers: only dynamic data that fits reuses the storage.
            if (indexBytes <= rec.EboBytes && data.Dynamic)
            {
                GlApi.BufferSubData(GlApi.ELEMENT_ARRAY_BUFFER, 0, indexBytes, p);
            }
            else
            {
                GlApi.BufferData(GlApi.ELEMENT_ARRAY_BUFFER, indexBytes, p, usage);
                rec.EboBytes = indexBytes;
            }
        }
        // Released first, so that later buffer work cannot change what the vertex array has
        // recorded.
        GlApi.BindVertexArray(0);
        GlApi.BindBuffer(GlApi.ARRAY_BUFFER, 0);
    }

    /// <inheritdoc/>
    public void DestroyMesh(int mesh)
    {
        // The entry is gone before the GL objects are deleted, so a repeated call ends here.
        if (!m_Meshes.Remove(mesh, out MeshRec? rec))
        {
            return;
        }
        uint vao = rec.Vao;
        GlApi.DeleteVertexArrays(1, &vao);
        for (int i = 0; i < ATTRIBUTE_COUNT; i++)
        {
            uint vbo = rec.Vbo[i];
            // Attributes that were never supplied have no buffer.
            if (vbo != 0)
            {
                GlApi.DeleteBuffers(1, &vbo);
            }
        }
        uint ebo = rec.Ebo;
        if (ebo != 0)
        {
            GlApi.DeleteBuffers(1, &ebo);
        }
    }

    /// <inheritdoc/>
    public int CreateProgram(string vertexSource, string fragmentSource, out string log)
    {
        ThrowIfDisposed();
        // Each failure returns 0 with the stage named in the log, after freeing what was made up
        // to that point.
        uint vs = Compile(GlApi.VERTEX_SHADER, vertexSource, out string vlog);
        if (vs == 0)
        {
            log = "vertex: " + vlog;
            return 0;
        }
        uint fs = Compile(GlApi.FRAGMENT_SHADER, fragmentSource, out string flog);
        if (fs == 0)
        {
            GlApi.DeleteShader(vs);
            log = "fragment: " + flog;
            return 0;
        }
        uint program = GlApi.CreateProgram();
        GlApi.AttachShader(program, vs);
        GlApi.AttachShader(program, fs);
        // Attribute locations take effect at link time, so they are bound before LinkProgram. They
        // make every program agree with the numbering used by the meshes.
        for (int i = 0; i < ATTRIBUTE_COUNT; i++)
        {
            // GL expects a C string, so the terminating zero is added by hand.
            byte[] name = Encoding.ASCII.GetBytes(s_AttributeNames[i] + "\0");
            fixed (byte* p = name)
            {
                GlApi.BindAttribLocation(program, (uint)i, p);
            }
        }
        GlApi.LinkProgram(program);
        // The program holds on to its attached shaders; GL frees them once the program itself is
        // deleted.
        GlApi.DeleteShader(vs);
        GlApi.DeleteShader(fs);
        int ok;
        GlApi.GetProgramiv(program, GlApi.LINK_STATUS, &ok);
        if (ok == 0)
        {
            // The log must be read before the program is deleted.
            log = "link: " + ProgramLog(program);
            GlApi.DeleteProgram(program);
            return 0;
        }
        log = string.Empty;
        int handle = m_NextHandle++;
        m_Programs[handle] = program;
        return handle;
    }

    /// <inheritdoc/>
    public void DestroyProgram(int program)
    {
        if (m_Programs.Remove(program, out uint id))
        {
            GlApi.DeleteProgram(id);
        }
    }

    /// <inheritdoc/>
    public int GetUniformLocation(int program, string name)
    {
        ThrowIfDisposed();
        if (!m_Programs.TryGetValue(program, out uint id))
        {
            // The same value that GL gives for a name that is not an active uniform; SetUniform
            // and SetUniformInt ignore it.
            return -1;
        }
        byte[] bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes)
        {
            return GlApi.GetUniformLocation(id, p);
        }
    }

    /// <inheritdoc/>
    public void UseProgram(int program)
    {
        ThrowIfDisposed();
        // An unknown handle selects program 0, so no program is in use.
        GlApi.UseProgram(m_Programs.TryGetValue(program, out uint id) ? id : 0);
    }

    /// <inheritdoc/>
    public void SetUniform(int location, int components, ReadOnlySpan<float> values)
    {
        // Values go to the program in use, so UseProgram has to come before this.
        ThrowIfDisposed();
        if (location < 0 || values.Length == 0)
        {
            return;
        }
        fixed (float* p = values)
        {
            // GL wants a count of elements, not floats: 8 values with 4 components set two
            // vectors. The division drops an incomplete last element.
            switch (components)
            {
                case 1:
                    GlApi.Uniform1fv(location, values.Length, p);
                    break;
                case 2:
                    GlApi.Uniform2fv(location, values.Length / 2, p);
                    break;
                case 3:
                    GlApi.Uniform3fv(location, values.Length / 3, p);
                    break;
                case 4:
                    GlApi.Uniform4fv(location, values.Length / 4, p);
                    break;
                case 16:
                    // The 0 asks for no transposing, so matrices must arrive in column order. 32
                    // values set two of them.
                    GlApi.UniformMatrix4fv(location, values.Length / 16, 0, p);
                    break;
                default:
                    throw new ArgumentOutOfRangeException(nameof(components));
            }
        }
    }

    /// <inheritdoc/>
    public void SetUniformInt(int location, int value)
    {
        ThrowIfDisposed();
        if (location >= 0)
        {
            GlApi.Uniform1i(location, value);
        }
    }

    /// <inheritdoc/>
    public void BindTexture(int unit, int texture)
    {
        ThrowIfDisposed();
        // The unit stays active afterwards. CreateTexture, UploadTexture and SetSampler bind and
        // then unbind on the active unit, so textures for a draw are to be bound after those
        // calls.
        GlApi.ActiveTexture(GlApi.TEXTURE0 + (uint)unit);
        // An unknown handle clears the unit.
        GlApi.BindTexture(GlApi.TEXTURE_2D, m_Textures.TryGetValue(texture, out TextureRec? rec) ? rec.Id : 0);
    }

    /// <inheritdoc/>
    public void SetState(in GpuState state)
    {
        // Sets each piece of state it covers without comparing it with the last call, so the
        // result does not depend on earlier states.
        ThrowIfDisposed();
        if (state.Cull == CullMode.Off)
        {
            GlApi.Disable(GlApi.CULL_FACE);
        }
        else
        {
            GlApi.Enable(GlApi.CULL_FACE);
            bool back = state.Cull == CullMode.Back;
            // Swaps the culled side, for instance when mirrored geometry reverses its winding:
            // Back then culls front faces.
            if (state.InvertCulling)
            {
                back = !back;
            }
            GlApi.CullFace(back ? GlApi.BACK : GlApi.FRONT);
        }
        if (state.ZTest == CompareFunction.Disabled)
        {
            // With the test off GL writes no depth either, whatever ZWrite says.
            GlApi.Disable(GlApi.DEPTH_TEST);
        }
        else
        {
            GlApi.Enable(GlApi.DEPTH_TEST);
            GlApi.DepthFunc(Compare(state.ZTest));
        }
        GlApi.DepthMask(state.ZWrite ? (byte)1 : (byte)0);
        if (state.Blend)
        {
            GlApi.Enable(GlApi.BLEND);
            // Colour and alpha have their own factors but share the one equation set next.
            GlApi.BlendFuncSeparate(Factor(state.SrcColor), Factor(state.DstColor), Factor(state.SrcAlpha), Factor(state.DstAlpha));
            GlApi.BlendEquation(state.BlendOp switch
            {
                BlendOp.Subtract => 0x800Au,
                BlendOp.ReverseSubtract => 0x800Bu,
                BlendOp.Min => 0x8007u,
                BlendOp.Max => 0x8008u,
                _ => 0x8006u,
            });
        }
        else
        {
            GlApi.Disable(GlApi.BLEND);
        }
        ColorWriteMask m = state.ColorMask;
        GlApi.ColorMask(Bit(m, ColorWriteMask.Red), Bit(m, ColorWriteMask.Green), Bit(m, ColorWriteMask.Blue), Bit(m, ColorWriteMask.Alpha));
        // With the test off, the stencil function, operations and write mask keep their earlier
        // values; Clear sets the write mask it needs for itself.
        if (state.StencilComp == CompareFunction.Disabled)
        {
            GlApi.Disable(GlApi.STENCIL_TEST);
        }
        else
        {
            GlApi.Enable(GlApi.STENCIL_TEST);
            GlApi.StencilFunc(Compare(state.StencilComp), state.StencilRef, (uint)state.StencilReadMask);
            GlApi.StencilOp(Stencil(state.StencilFail), Stencil(state.StencilZFail), Stencil(state.StencilPass));
            GlApi.StencilMask((uint)state.StencilWriteMask);
        }
        // Either value alone is enough to need the offset.
        if (state.OffsetFactor != 0 || state.OffsetUnits != 0)
        {
            GlApi.Enable(GlApi.POLYGON_OFFSET_FILL);
            GlApi.PolygonOffset(state.OffsetFactor, state.OffsetUnits);
        }
        else
        {
            GlApi.Disable(GlApi.POLYGON_OFFSET_FILL);
        }
    }

    /// <inheritdoc/>
    public void DrawMesh(int mesh, int indexStart, int indexCount, GpuTopology topology)
    {
        ThrowIfDisposed();
        // A count of zero or less and an unknown mesh draw nothing.
        if (indexCount <= 0 || !m_Meshes.TryGetValue(mesh, out MeshRec? rec))
        {
            return;
        }
        GlApi.BindVertexArray(rec.Vao);
        // A disabled attribute reads a constant that belongs to the context, not to the vertex
        // array, so the defaults are set at each draw. The missing normal becomes (0, 0, -1).
        if (!rec.Has[1])
        {
            GlApi.VertexAttrib4f(1, 0, 0, -1, 0);
        }
        if (!rec.Has[2])
        {
            GlApi.VertexAttrib4f(2, 0, 0, 0, 0);
        }
        if (!rec.Has[3])
        {
            // White leaves a shader's colour unchanged when it multiplies by the vertex colour.
            GlApi.VertexAttrib4f(3, 1, 1, 1, 1);
        }
        if (!rec.Has[4])
        {
            // A tangent along +x, with 1 in the fourth component.
            GlApi.VertexAttrib4f(4, 1, 0, 0, 1);
        }
        if (!rec.Has[5])
        {
            GlApi.VertexAttrib4f(5, 0, 0, 0, 0);
        }
        // The last argument is a byte offset into the bound index buffer, passed as a pointer:
        // start 6 becomes 24. The cast to nint makes the product native in size.
        GlApi.DrawElements(topology == GpuTopology.Lines ? GlApi.LINES : GlApi.TRIANGLES, indexCount, GlApi.UNSIGNED_INT, (void*)((nint)indexStart * sizeof(int)));
        GlApi.BindVertexArray(0);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        // Loops over a copy of the keys, because each destroy call removes its entry from the
        // table.
        foreach (int id in new List<int>(m_Meshes.Keys))
        {
            DestroyMesh(id);
        }
        // Framebuffers go before the textures attached to them.
        foreach (int id in new List<int>(m_Targets.Keys))
        {
            DestroyRenderTarget(id);
        }
        foreach (int id in new List<int>(m_Textures.Keys))
        {
            DestroyTexture(id);
        }
        foreach (int id in new List<int>(m_Programs.Keys))
        {
            DestroyProgram(id);
        }
        // All GL deletions must come before CloseWindow, which ends the context.
        DestroyBackBuffer();
        Raylib.CloseWindow();
        m_Disposed = true;
    }

    // Once the window is closed the GL entry points point into an unloaded driver: a call would kill the process.
    // The context is current only on the thread that opened the window; elsewhere GL calls silently do nothing.
    private void ThrowIfDisposed()
    {
        // Checked before the thread, so a closed device reports itself as disposed from any
        // thread.
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (Environment.CurrentManagedThreadId != m_Thread)
        {
            throw new InvalidOperationException("the window device was used from thread " + Environment.CurrentManagedThreadId + "; its GL context lives on thread " + m_Thread);
        }
    }

    /// <summary>
    /// Builds the colour and depth-stencil textures and their framebuffer. The fields are assigned
    /// only after the completeness check, so on failure they keep their previous values.
    /// </summary>
    private void CreateBackBuffer(int width, int height)
    {
        uint color, depth, fbo;
        GlApi.GenTextures(1, &color);
        GlApi.BindTexture(GlApi.TEXTURE_2D, color);
        GlApi.TexImage2D(GlApi.TEXTURE_2D, 0, GlApi.RGBA8, width, height, 0, GlApi.RGBA, GlApi.UNSIGNED_BYTE, null);
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_MIN_FILTER, GlApi.NEAREST);
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_MAG_FILTER, GlApi.NEAREST);
        GlApi.GenTextures(1, &depth);
        GlApi.BindTexture(GlApi.TEXTURE_2D, depth);
        // Depth and stencil share one texture, which is why it is attached at the combined point
        // below.
        GlApi.TexImage2D(GlApi.TEXTURE_2D, 0, GlApi.DEPTH24_STENCIL8, width, height, 0, GlApi.DEPTH_STENCIL, GlApi.UNSIGNED_INT_24_8, null);
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_MIN_FILTER, GlApi.NEAREST);
        GlApi.TexParameteri(GlApi.TEXTURE_2D, GlApi.TEXTURE_MAG_FILTER, GlApi.NEAREST);
        GlApi.BindTexture(GlApi.TEXTURE_2D, 0);
        GlApi.GenFramebuffers(1, &fbo);
        GlApi.BindFramebuffer(GlApi.FRAMEBUFFER, fbo);
        GlApi.FramebufferTexture2D(GlApi.FRAMEBUFFER, GlApi.COLOR_ATTACHMENT0, GlApi.TEXTURE_2D, color, 0);
        GlApi.FramebufferTexture2D(GlApi.FRAMEBUFFER, GlApi.DEPTH_STENCIL_ATTACHMENT, GlApi.TEXTURE_2D, depth, 0);
        uint status = GlApi.CheckFramebufferStatus(GlApi.FRAMEBUFFER);
        if (status != GlApi.FRAMEBUFFER_COMPLETE)
        {
            throw new InvalidOperationException("back buffer incomplete (status 0x" + status.ToString("X") + ")");
        }
        GlApi.BindFramebuffer(GlApi.FRAMEBUFFER, 0);
        m_BackFbo = fbo;
        m_BackColor = color;
        m_BackDepth = depth;
        m_BackWidth = width;
        m_BackHeight = height;
        // The window's framebuffer is bound at this point, so the next SetRenderTarget has to bind
        // again.
        m_CurrentTarget = -1;
    }

    private void DestroyBackBuffer()
    {
        uint fbo = m_BackFbo, color = m_BackColor, depth = m_BackDepth;
        // Id 0 means that there is no back buffer; clearing the field below makes a second call
        // harmless.
        if (fbo != 0)
        {
            GlApi.DeleteFramebuffers(1, &fbo);
            GlApi.DeleteTextures(1, &color);
            GlApi.DeleteTextures(1, &depth);
        }
        m_BackFbo = 0;
    }

    /// <summary>
    /// Maps a handle to a framebuffer id. Handle 0 and unknown handles both give the back buffer,
    /// so drawing to a destroyed target lands there.
    /// </summary>
    private uint Fbo(int target)
    {
        if (target == 0)
        {
            return m_BackFbo;
        }
        return m_Targets.TryGetValue(target, out TargetRec? rec) ? rec.Fbo : m_BackFbo;
    }

    /// <summary>
    /// Returns the shader id, or 0 with the compiler's message in log; a failed shader is deleted
    /// here.
    /// </summary>
    private static uint Compile(uint type, string source, out string log)
    {
        uint shader = GlApi.CreateShader(type);
        byte[] bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            byte* ptr = p;
            int len = bytes.Length;
            // The length is passed explicitly, so the source needs no terminating zero.
            GlApi.ShaderSource(shader, 1, &ptr, &len);
        }
        GlApi.CompileShader(shader);
        int ok;
        GlApi.GetShaderiv(shader, GlApi.COMPILE_STATUS, &ok);
        if (ok == 0)
        {
            int length;
            GlApi.GetShaderiv(shader, GlApi.INFO_LOG_LENGTH, &length);
            // At least one byte, because pinning an empty array gives a null pointer.
            byte[] buffer = new byte[Math.Max(1, length)];
            fixed (byte* b = buffer)
            {
                // Overwrites length with the number of characters written, without the terminator,
                // and the decoding below uses that.
                GlApi.GetShaderInfoLog(shader, buffer.Length, &length, b);
            }
            log = Encoding.UTF8.GetString(buffer, 0, Math.Max(0, length)).Trim();
            GlApi.DeleteShader(shader);
            return 0;
        }
        log = string.Empty;
        return shader;
    }

    /// <summary>
    /// Reads the link message in the same way as Compile does for a shader, and must run while the
    /// program exists.
    /// </summary>
    private static string ProgramLog(uint program)
    {
        int length;
        GlApi.GetProgramiv(program, GlApi.INFO_LOG_LENGTH, &length);
        byte[] buffer = new byte[Math.Max(1, length)];
        fixed (byte* b = buffer)
        {
            GlApi.GetProgramInfoLog(program, buffer.Length, &length, b);
        }
        return Encoding.UTF8.GetString(buffer, 0, Math.Max(0, length)).Trim();
    }

    /// <summary>
    /// A null pointer from GL becomes an empty string, so building the description cannot fail on
    /// it.
    /// </summary>
    private static string Str(byte* p) => Marshal.PtrToStringAnsi((nint)p) ?? string.Empty;

    private static bool IsDepth(GpuTextureFormat format) =>
        format is GpuTextureFormat.Depth16 or GpuTextureFormat.Depth24 or GpuTextureFormat.Depth24Stencil8;

    /// <summary>
    /// Gives GL's storage format, the layout and type of the caller's data, and the bytes per pixel
    /// that UploadTexture checks against. Rgba16F has four channels of 2 bytes, hence 8. A format
    /// not listed is treated as 8-bit RGBA.
    /// </summary>
    private static void Describe(GpuTextureFormat format, out int internalFormat, out uint fmt, out uint type, out int bytesPerPixel)
    {
        (internalFormat, fmt, type, bytesPerPixel) = format switch
        {
            GpuTextureFormat.Rgba16F => (GlApi.RGBA16F, GlApi.RGBA, GlApi.HALF_FLOAT, 8),
            GpuTextureFormat.Rgba32F => (GlApi.RGBA32F, GlApi.RGBA, GlApi.FLOAT, 16),
            GpuTextureFormat.Rgb10A2 => (GlApi.RGB10_A2, GlApi.RGBA, 0x8368u, 4),
            GpuTextureFormat.R8 => (GlApi.R8, GlApi.RED, GlApi.UNSIGNED_BYTE, 1),
            GpuTextureFormat.R16F => (GlApi.R16F, GlApi.RED, GlApi.HALF_FLOAT, 2),
            GpuTextureFormat.R32F => (GlApi.R32F, GlApi.RED, GlApi.FLOAT, 4),
            GpuTextureFormat.Rg16F => (GlApi.RG16F, GlApi.RG, GlApi.HALF_FLOAT, 4),
            GpuTextureFormat.Rg32F => (GlApi.RG32F, GlApi.RG, GlApi.FLOAT, 8),
            GpuTextureFormat.Depth16 => (GlApi.DEPTH_COMPONENT16, GlApi.DEPTH_COMPONENT, GlApi.UNSIGNED_SHORT, 2),
            GpuTextureFormat.Depth24 => (GlApi.DEPTH_COMPONENT24, GlApi.DEPTH_COMPONENT, GlApi.UNSIGNED_INT, 4),
            GpuTextureFormat.Depth24Stencil8 => (GlApi.DEPTH24_STENCIL8, GlApi.DEPTH_STENCIL, GlApi.UNSIGNED_INT_24_8, 4),
            _ => (GlApi.RGBA8, GlApi.RGBA, GlApi.UNSIGNED_BYTE, 4),
        };
    }

    /// <summary>
    /// Any mode other than Clamp and Mirror repeats.
    /// </summary>
    private static int Wrap(GpuWrap wrap) => wrap switch
    {
        GpuWrap.Clamp => GlApi.CLAMP_TO_EDGE,
        GpuWrap.Mirror => GlApi.MIRRORED_REPEAT,
        _ => GlApi.REPEAT,
    };

    /// <summary>
    /// GL takes one byte per channel, where the mask packs them as flags.
    /// </summary>
    private static byte Bit(ColorWriteMask mask, ColorWriteMask bit) => (mask & bit) != 0 ? (byte)1 : (byte)0;

    /// <summary>
    /// SetState handles Disabled before calling this, so the last arm serves only the remaining
    /// functions.
    /// </summary>
    private static uint Compare(CompareFunction f) => f switch
    {
        CompareFunction.Never => 0x0200u,
        CompareFunction.Less => 0x0201u,
        CompareFunction.Equal => 0x0202u,
        CompareFunction.LessEqual => 0x0203u,
        CompareFunction.Greater => 0x0204u,
        CompareFunction.NotEqual => 0x0205u,
        CompareFunction.GreaterEqual => 0x0206u,
        _ => 0x0207u,
    };

    /// <summary>
    /// A mode not listed gives the same factor as One.
    /// </summary>
    private static uint Factor(BlendMode m) => m switch
    {
        BlendMode.Zero => 0u,
        BlendMode.One => 1u,
        BlendMode.DstColor => 0x0306u,
        BlendMode.SrcColor => 0x0300u,
        BlendMode.OneMinusDstColor => 0x0307u,
        BlendMode.SrcAlpha => 0x0302u,
        BlendMode.OneMinusSrcColor => 0x0301u,
        BlendMode.DstAlpha => 0x0304u,
        BlendMode.OneMinusDstAlpha => 0x0305u,
        BlendMode.SrcAlphaSaturate => 0x0308u,
        BlendMode.OneMinusSrcAlpha => 0x0303u,
        _ => 1u,
    };

    /// <summary>
    /// An operation not listed gets the value of the last arm.
    /// </summary>
    private static uint Stencil(StencilOp op) => op switch
    {
        StencilOp.Zero => 0u,
        StencilOp.Replace => 0x1E01u,
        StencilOp.IncrementSaturate => 0x1E02u,
        StencilOp.DecrementSaturate => 0x1E03u,
        StencilOp.Invert => 0x150Au,
        StencilOp.IncrementWrap => 0x8507u,
        StencilOp.DecrementWrap => 0x8508u,
        _ => 0x1E00u,
    };
}
