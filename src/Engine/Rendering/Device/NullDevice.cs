/*
 * Keeps the bookkeeping of a graphics device in dictionaries and counters instead of drawing.
 * Textures, render targets, meshes and programs take their handles from one shared counter that
 * starts at 1, which leaves 0 free for "none" or the screen. Clears and colour copies store one
 * packed colour per target, and ReadPixels fills the requested area with it. SetRenderTarget and
 * UseProgram set the current target and program that later Clear and DrawMesh calls work on, so
 * their order matters. Sampler, viewport, scissor, uniform and state calls have no effect.
 */
using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// A device without pixels for headless runs and tests: resources exist with their sizes, draws are counted,
/// and reading a target gives the colour it was last cleared to.
/// </summary>
public sealed class NullDevice : IGraphicsDevice
{
    /// <summary>
    /// Holds live textures only, so its count serves as the leak check and its keys decide whether
    /// a render target may be made.
    /// </summary>
    private readonly Dictionary<int, (int Width, int Height, GpuTextureFormat Format)> m_Textures = new Dictionary<int, (int, int, GpuTextureFormat)>();
    private readonly Dictionary<int, int> m_TargetColor = new Dictionary<int, int>();
    /// <summary>
    /// Keyed by render target handle, with 0 for the screen. A target without an entry reads as 0,
    /// which is transparent black.
    /// </summary>
    private readonly Dictionary<int, uint> m_ClearColor = new Dictionary<int, uint>();
    private readonly HashSet<int> m_Meshes = new HashSet<int>();
    /// <summary>
    /// Maps each program to its uniform names and locations, filled as names are first asked for.
    /// </summary>
    private readonly Dictionary<int, Dictionary<string, int>> m_Programs = new Dictionary<int, Dictionary<string, int>>();
    private int m_NextHandle = 1;
    private int m_Target;
    private int m_Width;
    private int m_Height;

    /// <summary>Makes a device with a screen of the given size.</summary>
    public NullDevice(int width = 1280, int height = 720)
    {
        m_Width = Math.Max(1, width);
        m_Height = Math.Max(1, height);
    }

    /// <inheritdoc/>
    public string Description => "null device";

    /// <inheritdoc/>
    public bool HasPixels => false;

    /// <inheritdoc/>
    public int Width => m_Width;

    /// <inheritdoc/>
    public int Height => m_Height;

    /// <inheritdoc/>
    public bool CloseRequested => false;

    /// <inheritdoc/>
    public int MaxTextureSize => 16384;

    /// <summary>Draw calls since the device was made.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Programs made so far (each keyword variant counts once).</summary>
    public int ProgramsCreated { get; private set; }

    /// <summary>The program of the last draw call (0 before any), so tests can tell which shader drew.</summary>
    public int LastDrawnProgram { get; private set; }

    /// <summary>
    /// Set by UseProgram and copied to LastDrawnProgram only when a draw counts.
    /// </summary>
    private int m_Program;

    /// <summary>Meshes made so far.</summary>
    public int MeshesCreated { get; private set; }

    /// <summary>Mesh uploads so far.</summary>
    public int MeshUploads { get; private set; }

    /// <summary>Frames presented.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>Live textures (for leak checks).</summary>
    public int LiveTextures => m_Textures.Count;

    /// <inheritdoc/>
    public bool SupportsFormat(GpuTextureFormat format) => true;

    /// <summary>Changes the screen size, as a window resize would.</summary>
    public void Resize(int width, int height)
    {
        // Takes effect at once, without waiting for BeginFrame; a size of 0 or less becomes 1.
        m_Width = Math.Max(1, width);
        m_Height = Math.Max(1, height);
    }

    /// <inheritdoc/>
    public void BeginFrame()
    {
        // Each frame starts on the screen, while the current program and the stored clear colours
        // carry over.
        m_Target = 0;
    }

    /// <inheritdoc/>
    public void Present()
    {
        FramesPresented++;
    }

    /// <inheritdoc/>
    public int CreateTexture(int width, int height, GpuTextureFormat format, bool mipmaps)
    {
        int handle = m_NextHandle++;
        m_Textures[handle] = (width, height, format);
        return handle;
    }

    /// <inheritdoc/>
    public void UploadTexture(int texture, int width, int height, GpuTextureFormat format, ReadOnlySpan<byte> data)
    {
        // An upload to an unknown or destroyed handle is ignored; storing it would bring the
        // handle back and raise LiveTextures. The pixel data is not read.
        if (m_Textures.ContainsKey(texture))
        {
            m_Textures[texture] = (width, height, format);
        }
    }

    /// <inheritdoc/>
    public void SetSampler(int texture, GpuFilter filter, GpuWrap wrapU, GpuWrap wrapV)
    {
    }

    /// <inheritdoc/>
    public void DestroyTexture(int texture)
    {
        m_Textures.Remove(texture);
    }

    /// <inheritdoc/>
    public int CreateRenderTarget(int colorTexture, int depthTexture)
    {
        // One live texture is enough, so a depth-only target passes with colour 0. Since 0 is
        // never a key, passing 0 for both throws.
        if (!m_Textures.ContainsKey(colorTexture) && !m_Textures.ContainsKey(depthTexture))
        {
            throw new ArgumentException("a render target needs a colour or a depth texture");
        }
        int handle = m_NextHandle++;
        m_TargetColor[handle] = colorTexture;
        return handle;
    }

    /// <inheritdoc/>
    public void DestroyRenderTarget(int target)
    {
        m_TargetColor.Remove(target);
        m_ClearColor.Remove(target);
    }

    /// <inheritdoc/>
    public void SetRenderTarget(int target)
    {
        m_Target = target;
    }

    /// <inheritdoc/>
    public void SetViewport(int x, int y, int width, int height)
    {
    }

    /// <inheritdoc/>
    public void SetScissor(bool enabled, int x, int y, int width, int height)
    {
    }

    /// <inheritdoc/>
    public void Clear(bool color, bool depth, bool stencil, float r, float g, float b, float a, float depthValue, int stencilValue)
    {
        // Depth and stencil clears leave no trace. A colour clear applies to the whole target,
        // whatever the viewport.
        if (color)
        {
            m_ClearColor[m_Target] = Pack(r, g, b, a);
        }
    }

    /// <inheritdoc/>
    public void CopyTarget(int source, int sx, int sy, int sw, int sh, int destination, int dx, int dy, int dw, int dh, bool color, bool depth, bool linear)
    {
        if (color)
        {
            // The rectangles are ignored: the destination takes the source's single colour, or 0
            // if the source has none.
            m_ClearColor[destination] = m_ClearColor.TryGetValue(source, out uint c) ? c : 0;
        }
    }

    /// <inheritdoc/>
    public void ReadPixels(int target, int x, int y, int width, int height, Span<byte> rgba)
    {
        // Four bytes a pixel, so a 2 by 2 read needs 16. A longer buffer is accepted and its tail
        // stays untouched.
        if (rgba.Length < width * height * 4)
        {
            throw new ArgumentException("pixel buffer too small", nameof(rgba));
        }
        uint c = m_ClearColor.TryGetValue(target, out uint v) ? v : 0;
        for (int i = 0; i < width * height; i++)
        {
            // Unpacks in the order Pack uses, red from the lowest byte; each cast keeps only the
            // low 8 bits.
            rgba[i * 4] = (byte)c;
            rgba[i * 4 + 1] = (byte)(c >> 8);
            rgba[i * 4 + 2] = (byte)(c >> 16);
            rgba[i * 4 + 3] = (byte)(c >> 24);
        }
    }

    /// <inheritdoc/>
    public int CreateMesh()
    {
        int handle = m_NextHandle++;
        m_Meshes.Add(handle);
        MeshesCreated++;
        return handle;
    }

    /// <inheritdoc/>
    public void UpdateMesh(int mesh, in GpuMeshData data) => MeshUploads++;

    /// <inheritdoc/>
    public void DestroyMesh(int mesh)
    {
        m_Meshes.Remove(mesh);
    }

    /// <inheritdoc/>
    public int CreateProgram(string vertexSource, string fragmentSource, out string log)
    {
        // Nothing is compiled, so this succeeds for any source, and equal sources still get
        // separate handles.
        log = string.Empty;
        int handle = m_NextHandle++;
        m_Programs[handle] = new Dictionary<string, int>();
        ProgramsCreated++;
        return handle;
    }

    /// <inheritdoc/>
    public void DestroyProgram(int program)
    {
        m_Programs.Remove(program);
    }

    /// <inheritdoc/>
    public int GetUniformLocation(int program, string name)
    {
        if (!m_Programs.TryGetValue(program, out Dictionary<string, int>? names))
        {
            return -1;
        }
        if (!names.TryGetValue(name, out int location))
        {
            // The count before adding is the next free location: the first name gets 0, the second
            // 1, and a repeated name keeps its own. Any name asked of a live program thus counts
            // as used.
            location = names.Count;
            names[name] = location;
        }
        return location;
    }

    /// <inheritdoc/>
    public void UseProgram(int program)
    {
        m_Program = program;
    }

    /// <inheritdoc/>
    public void SetUniform(int location, int components, ReadOnlySpan<float> values)
    {
    }

    /// <inheritdoc/>
    public void SetUniformInt(int location, int value)
    {
    }

    /// <inheritdoc/>
    public void BindTexture(int unit, int texture)
    {
    }

    /// <inheritdoc/>
    public void SetState(in GpuState state)
    {
    }

    /// <inheritdoc/>
    public void DrawMesh(int mesh, int indexStart, int indexCount, GpuTopology topology)
    {
        // An empty draw changes neither the count nor the last drawn program.
        if (indexCount > 0)
        {
            DrawCalls++;
            LastDrawnProgram = m_Program;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        // LiveTextures reads 0 afterwards, while the draw, upload and creation totals remain.
        m_Textures.Clear();
        m_Meshes.Clear();
        m_Programs.Clear();
        m_TargetColor.Clear();
    }

    /// <summary>
    /// Puts red in the lowest byte and alpha in the highest: (1, 0, 0, 1) gives 0xFF0000FF.
    /// </summary>
    private static uint Pack(float r, float g, float b, float a)
    {
        // Clamping keeps a channel within its 8 bits: 2.0 scales to 510 and becomes 255, where the
        // raw value would spill into the next channel.
        static uint B(float v) => (uint)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
        return B(r) | (B(g) << 8) | (B(b) << 16) | (B(a) << 24);
    }
}
