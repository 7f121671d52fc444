using System;
using Engine.Rendering;

namespace Engine;

/// <summary>Immediate drawing: blits, meshes, render targets and command buffers.</summary>
public static class Graphics
{
    /// <summary>Copies a texture into a render texture (null: the current camera's target, else the screen).</summary>
    public static void Blit(Texture? source, RenderTexture? dest) => RenderSystem.Current.Blit(source, dest, null, -1, true);

    /// <summary>Copies a texture through a material (every pass, or one pass).</summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(mat);
        RenderSystem.Current.Blit(source, dest, mat, pass, true);
    }

    /// <summary>Draws a texture through a material onto the active target.</summary>
    public static void Blit(Texture? source, Material mat, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(mat);
        RenderSystem rs = RenderSystem.Current;
        rs.Blit(source, rs.ActiveTexture, mat, pass, true);
    }

    /// <summary>
    /// Copies a whole texture into a render texture of the same size. This device has no copy without a draw
    /// (<see cref="SystemInfo.copyTextureSupport"/> is none), so it is a blit.
    /// </summary>
    public static void CopyTexture(Texture src, RenderTexture dst)
    {
        ArgumentNullException.ThrowIfNull(src);
        ArgumentNullException.ThrowIfNull(dst);
        RenderSystem rs = RenderSystem.Current;
        RenderTexture? previous = rs.ActiveTexture;
        rs.Blit(src, dst, null, -1, false);
        rs.SetActiveTexture(previous);
    }

    /// <summary>Makes a render texture the active target (null: the screen).</summary>
    public static void SetRenderTarget(RenderTexture? rt) => RenderSystem.Current.SetActiveTexture(rt);

    /// <summary>Runs a command buffer now.</summary>
    public static void ExecuteCommandBuffer(CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        RenderSystem rs = RenderSystem.Current;
        rs.Execute(buffer, rs.CurrentCamera);
    }

    /// <summary>Draws a mesh now with the material pass made current by <see cref="Material.SetPass"/>.</summary>
    public static void DrawMeshNow(Mesh mesh, Matrix4x4 matrix, int materialIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        RenderSystem rs = RenderSystem.Current;
        Material? mat = rs.ImmediateMaterial;
        if (mat == null || mat.IsDestroyed)
        {
            Debug.LogError("[Graphics] DrawMeshNow needs a material pass set with Material.SetPass first");
            return;
        }
        int gpu = mesh.GetGpuMesh(rs, out SubMeshRange[] ranges);
        if (materialIndex >= 0 && materialIndex < ranges.Length)
        {
            rs.DrawMaterial(gpu, ranges[materialIndex], mat, rs.ImmediatePass, GL.ModelMatrix(matrix), null, null);
        }
    }

    /// <summary>Draws a mesh at once on the current target with a material (every pass), using the current view.</summary>
    public static void DrawMeshImmediate(Mesh mesh, Matrix4x4 matrix, Material material, int submeshIndex = 0, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        RenderSystem rs = RenderSystem.Current;
        int gpu = mesh.GetGpuMesh(rs, out SubMeshRange[] ranges);
        if (submeshIndex >= 0 && submeshIndex < ranges.Length)
        {
            rs.DrawMaterial(gpu, ranges[submeshIndex], material, -1, matrix, properties?.m_Sheet, null);
        }
    }
}
