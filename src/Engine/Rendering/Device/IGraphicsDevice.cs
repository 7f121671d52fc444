using System;

namespace Engine.Rendering;

/// <summary>
/// The drawing back end under the renderer. Resources are plain integer handles; 0 means none (and, for render
/// targets, the screen). All calls come from the main thread.
/// </summary>
public interface IGraphicsDevice : IDisposable
{
    /// <summary>A short description of the device, such as the driver's version string.</summary>
    string Description { get; }

    /// <summary>False on a device that produces no pixels (reads give a cleared image).</summary>
    bool HasPixels { get; }

    /// <summary>Screen size in pixels.</summary>
    int Width { get; }

    /// <summary>Screen size in pixels.</summary>
    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Largest texture side the device accepts.</summary>
    int MaxTextureSize { get; }

    /// <summary>Whether textures and render targets of this format can be made.</summary>
    bool SupportsFormat(GpuTextureFormat format);

    /// <summary>Asks for a new screen size: a window resizes (the next frame picks it up), a headless device at once.</summary>
    void Resize(int width, int height);

    /// <summary>Starts a frame (picks up window size changes).</summary>
    void BeginFrame();

    /// <summary>Shows the finished frame. The screen's pixels stay readable until the next frame draws.</summary>
    void Present();

    /// <summary>Makes a texture; contents undefined until uploaded or rendered.</summary>
    int CreateTexture(int width, int height, GpuTextureFormat format, bool mipmaps);

    /// <summary>Uploads level 0 (rows bottom first, tightly packed) and rebuilds mipmaps when the texture has them.</summary>
    void UploadTexture(int texture, int width, int height, GpuTextureFormat format, ReadOnlySpan<byte> data);

    /// <summary>Sets filtering and wrapping.</summary>
    void SetSampler(int texture, GpuFilter filter, GpuWrap wrapU, GpuWrap wrapV);

    /// <summary>Frees a texture.</summary>
    void DestroyTexture(int texture);

    /// <summary>Makes a render target from a colour texture and a depth texture (either may be 0).</summary>
    int CreateRenderTarget(int colorTexture, int depthTexture);

    /// <summary>Frees a render target (not its textures).</summary>
    void DestroyRenderTarget(int target);

    /// <summary>Directs drawing to a target (0: the screen).</summary>
    void SetRenderTarget(int target);

    /// <summary>Sets the viewport in pixels, origin bottom left.</summary>
    void SetViewport(int x, int y, int width, int height);

    /// <summary>Turns the scissor rectangle on (pixels, origin bottom left) or off.</summary>
    void SetScissor(bool enabled, int x, int y, int width, int height);

    /// <summary>Clears parts of the current target inside the viewport.</summary>
    void Clear(bool color, bool depth, bool stencil, float r, float g, float b, float a, float depthValue, int stencilValue);

    /// <summary>Copies pixels between targets (0: the screen); sizes may differ when only colour is copied.</summary>
    void CopyTarget(int source, int sx, int sy, int sw, int sh, int destination, int dx, int dy, int dw, int dh, bool color, bool depth, bool linear);

    /// <summary>Reads RGBA8 pixels of a target (0: the screen), rows bottom first.</summary>
    void ReadPixels(int target, int x, int y, int width, int height, Span<byte> rgba);

    /// <summary>Makes an empty mesh.</summary>
    int CreateMesh();

    /// <summary>Replaces a mesh's vertex and index data.</summary>
    void UpdateMesh(int mesh, in GpuMeshData data);

    /// <summary>Frees a mesh.</summary>
    void DestroyMesh(int mesh);

    /// <summary>Compiles and links a program; returns 0 and the compiler's log on failure.</summary>
    int CreateProgram(string vertexSource, string fragmentSource, out string log);

    /// <summary>Frees a program.</summary>
    void DestroyProgram(int program);

    /// <summary>Location of a uniform in a program, -1 when it is not used.</summary>
    int GetUniformLocation(int program, string name);

    /// <summary>Makes a program current; uniforms set afterwards go to it.</summary>
    void UseProgram(int program);

    /// <summary>Sets float uniforms: components per element 1 to 4, or 16 for a matrix (column-major).</summary>
    void SetUniform(int location, int components, ReadOnlySpan<float> values);

    /// <summary>Sets an integer uniform (samplers).</summary>
    void SetUniformInt(int location, int value);

    /// <summary>Binds a texture to a unit.</summary>
    void BindTexture(int unit, int texture);

    /// <summary>Sets depth, stencil, blending and culling.</summary>
    void SetState(in GpuState state);

    /// <summary>Draws part of a mesh's index list with the current program.</summary>
    void DrawMesh(int mesh, int indexStart, int indexCount, GpuTopology topology);
}
