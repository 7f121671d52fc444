/*
 * Plays command buffers and takes screen captures. RunBuffers passes a camera's buffers for one
 * event to Execute, which runs their commands in order through ExecuteOne, while ResolveTarget and
 * ResolveTexture turn identifiers into textures. Temporary targets made by commands stay in
 * m_Named, shared by all buffers, until a command releases them or the outermost camera ends.
 * Captures wait in m_Captures until RenderFrame calls RunScreenCaptures just before it presents.
 */
using System;
using System.Collections.Generic;

namespace Engine.Rendering;

internal sealed partial class RenderSystem
{
    /// <summary>
    /// Temporary targets by property id. Each entry holds a target taken from TemporaryPool that
    /// must be released when it leaves the map.
    /// </summary>
    private readonly Dictionary<int, RenderTexture> m_Named = new Dictionary<int, RenderTexture>();
    private readonly List<int> m_NamedKeys = new List<int>();
    /// <summary>
    /// An empty path means no file is written and only the callback gets the picture.
    /// </summary>
    private readonly List<(string Path, Action<Texture2D>? Callback)> m_Captures = new List<(string, Action<Texture2D>?)>();

    private void RunBuffers(Camera camera, CameraEvent evt, CameraScratch scratch)
    {
        List<CommandBuffer>? list = camera.CommandBuffersAt(evt);
        if (list == null)
        {
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            Execute(list[i], camera);
        }
    }

    /// <summary>Runs a command buffer now; within a camera, "camera target" means that camera's target.</summary>
    public void Execute(CommandBuffer buffer, Camera? camera)
    {
        RenderTexture? cameraTarget = camera?.targetTexture;
        for (int i = 0; i < buffer.Count; i++)
        {
            CommandBuffer.Command c = buffer[i];
            // Caught per command, so one that throws is logged and the rest of the buffer still
            // runs.
            try
            {
                ExecuteOne(c, camera, cameraTarget);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
    }

    private void ExecuteOne(CommandBuffer.Command c, Camera? camera, RenderTexture? cameraTarget)
    {
        switch (c.Kind)
        {
            case CommandBuffer.Kind.SetRenderTarget:
                {
                    RenderTexture? rt = ResolveTarget(c.A, camera, cameraTarget, out bool isCamera);
                    BindTarget(rt);
                    ActiveTexture = rt;
                    // The camera's own target gets the camera's pixel rectangle; any other target
                    // is covered in full.
                    if (isCamera && camera != null)
                    {
                        Rect r = camera.pixelRect;
                        Device.SetViewport((int)r.x, (int)r.y, Math.Max(1, (int)MathF.Round(r.width)), Math.Max(1, (int)MathF.Round(r.height)));
                    }
                    else
                    {
                        Device.SetViewport(0, 0, m_TargetWidth, m_TargetHeight);
                    }
                    break;
                }
            case CommandBuffer.Kind.Clear:
                // Flag2 clears colour and Flag1 clears depth and stencil together; Vector is the
                // colour and Float the depth value.
                Device.Clear(c.Flag2, c.Flag1, c.Flag1, c.Vector.x, c.Vector.y, c.Vector.z, c.Vector.w, c.Float, 0);
                break;
            case CommandBuffer.Kind.Blit:
                {
                    Texture? src = ResolveTexture(c.A, camera, cameraTarget);
                    RenderTexture? dst = ResolveTarget(c.B, camera, cameraTarget, out bool isCamera);
                    // Put back after the blit, so that a buffer run from inside an image effect
                    // does not lose that effect's target.
                    RenderTexture? saved = m_ImageEffectTarget;
                    m_ImageEffectTarget = dst;
                    Blit(src, dst, c.Material, c.Pass, isCamera);
                    m_ImageEffectTarget = saved;
                    ActiveTexture = dst;
                    break;
                }
            case CommandBuffer.Kind.DrawMesh:
                if (c.Mesh != null && !c.Mesh.IsDestroyed && c.Material != null)
                {
                    int gpu = c.Mesh.GetGpuMesh(this, out SubMeshRange[] ranges);
                    // A submesh index out of range draws nothing here, while DrawRenderer clamps
                    // it instead.
                    if (c.SubMesh >= 0 && c.SubMesh < ranges.Length)
                    {
                        DrawMaterial(gpu, ranges[c.SubMesh], c.Material, c.Pass, c.Matrix, c.Properties, null);
                    }
                }
                break;
            case CommandBuffer.Kind.DrawRenderer:
                if (c.Renderer != null && !IsNullOrDestroyed(c.Renderer) && c.Material != null && camera != null
                    && c.Renderer.PrepareDraw(this, camera, out int mesh, out SubMeshRange[] rr, out Matrix4x4 m) && rr.Length > 0)
                {
                    // Clamped into the ranges: with two of them, index 5 draws range 1 and -1
                    // draws range 0.
                    DrawMaterial(mesh, rr[Math.Clamp(c.SubMesh, 0, rr.Length - 1)], c.Material, c.Pass, m, c.Renderer.BlockSheet, c.Renderer);
                }
                break;
            case CommandBuffer.Kind.GetTemporaryRT:
                {
                    int w = c.Width, h = c.Height;
                    // Zero means the full camera size, or screen size without a camera, and a
                    // negative value divides it: -2 on a width of 801 gives 400. The result is
                    // kept at 1 or more, and each side is worked out on its own.
                    if (w <= 0 || h <= 0)
                    {
                        int cw = camera != null ? Math.Max(1, camera.pixelWidth) : Device.Width;
                        int ch = camera != null ? Math.Max(1, camera.pixelHeight) : Device.Height;
                        w = w < 0 ? Math.Max(1, cw / -w) : (w == 0 ? cw : w);
                        h = h < 0 ? Math.Max(1, ch / -h) : (h == 0 ? ch : h);
                    }
                    // An id in use gives its old target back first; overwriting the entry would
                    // lose the only record of it.
                    if (m_Named.Remove(c.Id, out RenderTexture? old))
                    {
                        TemporaryPool.Release(old);
                    }
                    RenderTexture rt = TemporaryPool.Get(w, h, c.Depth, c.Format, RenderTextureReadWrite.Default, 1);
                    rt.filterMode = c.Filter;
                    m_Named[c.Id] = rt;
                    // Also set as a global under the same id, so shaders can sample it by name.
                    Globals.SetTexture(c.Id, rt);
                    break;
                }
            case CommandBuffer.Kind.ReleaseTemporaryRT:
                if (m_Named.Remove(c.Id, out RenderTexture? released))
                {
                    // The pool may hand this target out again, so it must not stay recorded as the
                    // active one.
                    if (ReferenceEquals(ActiveTexture, released))
                    {
                        ActiveTexture = null;
                    }
                    TemporaryPool.Release(released);
                }
                break;
            case CommandBuffer.Kind.SetGlobalFloat:
                Globals.SetFloat(c.Id, c.Float);
                break;
            case CommandBuffer.Kind.SetGlobalVector:
                Globals.SetVector(c.Id, c.Vector);
                break;
            case CommandBuffer.Kind.SetGlobalMatrix:
                Globals.SetMatrix(c.Id, c.Matrix);
                break;
            case CommandBuffer.Kind.SetGlobalTexture:
                Globals.SetTexture(c.Id, ResolveTexture(c.A, camera, cameraTarget));
                break;
            case CommandBuffer.Kind.EnableKeyword:
                SetGlobalKeyword(c.Text!, true);
                break;
            case CommandBuffer.Kind.DisableKeyword:
                SetGlobalKeyword(c.Text!, false);
                break;
            case CommandBuffer.Kind.SetViewport:
                Device.SetViewport((int)c.Vector.x, (int)c.Vector.y, (int)c.Vector.z, (int)c.Vector.w);
                break;
            case CommandBuffer.Kind.SetViewProjection:
                // Matrix is the view and Matrix2 the projection. They stay in force until the next
                // SetViewProjection or SetCameraGlobals.
                Globals.SetMatrix(BuiltinProperties.MATRIX_V, c.Matrix);
                Globals.SetMatrix(BuiltinProperties.MATRIX_P, c.Matrix2);
                Globals.SetMatrix(BuiltinProperties.MATRIX_VP, c.Matrix2 * c.Matrix);
                break;
            case CommandBuffer.Kind.PluginEvent:
                c.Callback?.Invoke(c.Id);
                break;
        }
    }

    /// <summary>
    /// Finds the target to draw into, where null is the screen. isCamera is true only for the
    /// camera target with a camera given, and tells callers to use its rectangle.
    /// </summary>
    private RenderTexture? ResolveTarget(RenderTargetIdentifier id, Camera? camera, RenderTexture? cameraTarget, out bool isCamera)
    {
        isCamera = false;
        if (id.Texture != null)
        {
            return id.Texture as RenderTexture;
        }
        switch (id.Type)
        {
            case BuiltinRenderTextureType.CameraTarget:
                isCamera = camera != null;
                return cameraTarget;
            case BuiltinRenderTextureType.CurrentActive:
                return ActiveTexture;
            case BuiltinRenderTextureType.PropertyName:
                // An id with no temporary is logged, and drawing falls back to the camera's
                // target.
                if (m_Named.TryGetValue(id.NameId, out RenderTexture? rt))
                {
                    return rt;
                }
                Debug.LogError("[CommandBuffer] No temporary render target with id " + id.NameId + " (" + ShaderPropertyIds.NameOf(id.NameId) + ")");
                return cameraTarget;
            default:
                return ActiveTexture;
        }
    }

    /// <summary>
    /// Finds a texture to read. Unlike ResolveTarget, a name with no temporary is looked up among
    /// the global textures, and gives null without an error if it is not there either.
    /// </summary>
    private Texture? ResolveTexture(RenderTargetIdentifier id, Camera? camera, RenderTexture? cameraTarget)
    {
        if (id.Texture != null)
        {
            return id.Texture;
        }
        switch (id.Type)
        {
            case BuiltinRenderTextureType.PropertyName:
                return m_Named.TryGetValue(id.NameId, out RenderTexture? rt) ? rt : (Globals.TryGetTexture(id.NameId, out object? g) ? g as Texture : null);
            case BuiltinRenderTextureType.CameraTarget:
                return cameraTarget;
            default:
                return ActiveTexture;
        }
    }

    /// <summary>
    /// Does nothing for nested cameras, because the outer camera's later buffers may still use the
    /// targets.
    /// </summary>
    private void ReleaseNamedTemporaries()
    {
        if (m_Named.Count == 0 || m_Depth > 1)
        {
            return;
        }
        // Targets a buffer forgot to release go back at the end of the camera, as the pool expects.
        m_NamedKeys.Clear();
        m_NamedKeys.AddRange(m_Named.Keys);
        foreach (int k in m_NamedKeys)
        {
            TemporaryPool.Release(m_Named[k]);
        }
        m_Named.Clear();
    }

    /// <summary>Asks for the screen at the end of this frame's rendering, as a PNG file or a texture.</summary>
    public void RequestCapture(string? path, Action<Texture2D>? callback)
    {
        m_Captures.Add((path ?? string.Empty, callback));
    }

    /// <summary>The screen as it is now, in a new texture.</summary>
    public Texture2D CaptureScreen()
    {
        int w = Device.Width, h = Device.Height;
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, false);
        // Four bytes per pixel for RGBA32: 800 by 600 takes 1,920,000 bytes.
        byte[] pixels = new byte[w * h * 4];
        // The first 0 is the screen's target handle, the next two the corner to start from.
        Device.ReadPixels(0, 0, 0, w, h, pixels);
        tex.LoadRawTextureData(pixels);
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Reads the screen once and serves every waiting request from that one texture, so all
    /// callbacks receive the same object.
    /// </summary>
    private void RunScreenCaptures()
    {
        if (m_Captures.Count == 0)
        {
            return;
        }
        Texture2D shot = CaptureScreen();
        foreach ((string path, Action<Texture2D>? callback) in m_Captures)
        {
            try
            {
                if (path.Length > 0)
                {
                    // The full path is taken first because a bare file name has no directory part
                    // of its own.
                    string? dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir))
                    {
                        System.IO.Directory.CreateDirectory(dir);
                    }
                    System.IO.File.WriteAllBytes(path, shot.EncodeToPNG());
                }
                // Runs after the file is written, so the callback can open it; if writing throws,
                // the callback is not called.
                callback?.Invoke(shot);
            }
            catch (Exception e)
            {
                Debug.LogError("[ScreenCapture] Could not save '" + path + "': " + e.Message);
            }
        }
        m_Captures.Clear();
    }
}
