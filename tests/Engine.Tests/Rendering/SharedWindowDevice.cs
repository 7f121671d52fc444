/*
 * Wraps a graphics device and forwards each call to it unchanged, apart from Dispose, which does
 * nothing. A pipeline can thus dispose its device as usual while the real one stays open. Handles,
 * sizes and render state all belong to the wrapped device, so whatever is done through the wrapper
 * remains there afterwards. Open wraps the shared test window and has to be called inside
 * TestWindow.Run, where the device getter allows access.
 */
using System;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>The test window's device, lent to a pipeline: disposing the pipeline leaves the window open for later tests.</summary>
internal sealed class SharedWindowDevice : IGraphicsDevice
{
    /// <summary>
    /// Borrowed, not owned: this class never disposes it.
    /// </summary>
    private readonly IGraphicsDevice m_Device;

    public SharedWindowDevice(IGraphicsDevice device)
    {
        m_Device = device;
    }

    /// <summary>The shared test window's device, lent.</summary>
    public static SharedWindowDevice Open() => new(TestWindow.Device);

    public string Description => m_Device.Description;

    public bool HasPixels => m_Device.HasPixels;

    public int Width => m_Device.Width;

    public int Height => m_Device.Height;

    public bool CloseRequested => m_Device.CloseRequested;

    public int MaxTextureSize => m_Device.MaxTextureSize;

    /// <summary>
    /// Acts on the shared device itself, so a new size outlasts this wrapper and meets whoever uses
    /// the device next.
    /// </summary>
    public void Resize(int width, int height) => m_Device.Resize(width, height);

    public bool SupportsFormat(GpuTextureFormat format) => m_Device.SupportsFormat(format);

    public void BeginFrame() => m_Device.BeginFrame();

    public void Present() => m_Device.Present();

    /// <summary>
    /// The returned number is the wrapped device's own handle, with no translation, so it must be
    /// given back through DestroyTexture. The same holds for targets, meshes and programs.
    /// </summary>
    public int CreateTexture(int width, int height, GpuTextureFormat format, bool mipmaps) => m_Device.CreateTexture(width, height, format, mipmaps);

    public void UploadTexture(int texture, int width, int height, GpuTextureFormat format, ReadOnlySpan<byte> data) => m_Device.UploadTexture(texture, width, height, format, data);

    public void SetSampler(int texture, GpuFilter filter, GpuWrap wrapU, GpuWrap wrapV) => m_Device.SetSampler(texture, filter, wrapU, wrapV);

    public void DestroyTexture(int texture) => m_Device.DestroyTexture(texture);

    public int CreateRenderTarget(int colorTexture, int depthTexture) => m_Device.CreateRenderTarget(colorTexture, depthTexture);

    public void DestroyRenderTarget(int target) => m_Device.DestroyRenderTarget(target);

    public void SetRenderTarget(int target) => m_Device.SetRenderTarget(target);

    public void SetViewport(int x, int y, int width, int height) => m_Device.SetViewport(x, y, width, height);

    public void SetScissor(bool enabled, int x, int y, int width, int height) => m_Device.SetScissor(enabled, x, y, width, height);

    /// <summary>
    /// Many neighbouring parameters share a type, so a swapped pair would still compile; keep the
    /// order equal to the interface's.
    /// </summary>
    public void Clear(bool color, bool depth, bool stencil, float r, float g, float b, float a, float depthValue, int stencilValue) =>
        m_Device.Clear(color, depth, stencil, r, g, b, a, depthValue, stencilValue);

    /// <summary>
    /// Ten integers in a row: source and its rectangle first, then destination and its rectangle.
    /// Exchanging the groups would compile and copy the wrong way.
    /// </summary>
    public void CopyTarget(int source, int sx, int sy, int sw, int sh, int destination, int dx, int dy, int dw, int dh, bool color, bool depth, bool linear) =>
        m_Device.CopyTarget(source, sx, sy, sw, sh, destination, dx, dy, dw, dh, color, depth, linear);

    /// <summary>
    /// The caller's span goes straight through, so the device writes the pixels into the caller's
    /// memory.
    /// </summary>
    public void ReadPixels(int target, int x, int y, int width, int height, Span<byte> rgba) => m_Device.ReadPixels(target, x, y, width, height, rgba);

    public int CreateMesh() => m_Device.CreateMesh();

    public void UpdateMesh(int mesh, in GpuMeshData data) => m_Device.UpdateMesh(mesh, data);

    public void DestroyMesh(int mesh) => m_Device.DestroyMesh(mesh);

    /// <summary>
    /// The wrapped device fills log, so compile messages reach the caller unaltered.
    /// </summary>
    public int CreateProgram(string vertexSource, string fragmentSource, out string log) => m_Device.CreateProgram(vertexSource, fragmentSource, out log);

    public void DestroyProgram(int program) => m_Device.DestroyProgram(program);

    public int GetUniformLocation(int program, string name) => m_Device.GetUniformLocation(program, name);

    public void UseProgram(int program) => m_Device.UseProgram(program);

    public void SetUniform(int location, int components, ReadOnlySpan<float> values) => m_Device.SetUniform(location, components, values);

    public void SetUniformInt(int location, int value) => m_Device.SetUniformInt(location, value);

    public void BindTexture(int unit, int texture) => m_Device.BindTexture(unit, texture);

    /// <summary>
    /// The state is not restored when the wrapper is disposed, so the next user of the device must
    /// set what it needs.
    /// </summary>
    public void SetState(in GpuState state) => m_Device.SetState(state);

    public void DrawMesh(int mesh, int indexStart, int indexCount, GpuTopology topology) => m_Device.DrawMesh(mesh, indexStart, indexCount, topology);

    /// <summary>
    /// Releases nothing, not even textures, meshes or programs created through this wrapper. Their
    /// creator has to destroy them by handle, or they live as long as the wrapped device.
    /// </summary>
    public void Dispose()
    {
    }
}
