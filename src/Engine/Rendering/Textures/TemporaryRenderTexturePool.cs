using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// The pool behind <see cref="RenderTexture.GetTemporary"/>: a released texture is handed out again for a request of
/// the same size and format, and freed after it has sat unused for a number of frames.
/// </summary>
internal sealed class TemporaryRenderTexturePool
{
    /// <summary>Frames a released texture waits for reuse before it is freed.</summary>
    public const int KEEP_FRAMES = 15;

    private readonly List<RenderTexture> m_Free = new List<RenderTexture>();
    private readonly HashSet<RenderTexture> m_InUse = new HashSet<RenderTexture>();
    private int m_Frame;

    public int FreeCount => m_Free.Count;

    public int InUseCount => m_InUse.Count;

    public RenderTexture Get(int width, int height, int depth, RenderTextureFormat format, RenderTextureReadWrite readWrite, int antiAliasing)
    {
        if (width <= 0 || height <= 0)
        {
            throw new System.ArgumentOutOfRangeException(nameof(width), "temporary render texture size must be positive, got " + width + "x" + height);
        }
        antiAliasing = System.Math.Max(1, antiAliasing);
        for (int i = m_Free.Count - 1; i >= 0; i--)
        {
            RenderTexture rt = m_Free[i];
            if (rt.width == width && rt.height == height && rt.depth == depth && rt.format == format && rt.readWrite == readWrite && rt.antiAliasing == antiAliasing)
            {
                m_Free.RemoveAt(i);
                Take(rt);
                return rt;
            }
        }
        var created = new RenderTexture(width, height, depth, format, readWrite)
        {
            antiAliasing = antiAliasing,
            name = "TempBuffer " + width + "x" + height,
        };
        created.m_IsTemporary = true;
        Take(created);
        return created;
    }

    public void Release(RenderTexture rt)
    {
        if (!rt.m_IsTemporary)
        {
            Debug.LogWarning("Attempting to release RenderTexture '" + rt.name + "' that was not gotten as a temp buffer", rt);
            return;
        }
        if (!m_InUse.Remove(rt))
        {
            // A second release of the same texture would hand it to two users at once.
            Debug.LogWarning("RenderTexture '" + rt.name + "' was released to the pool twice", rt);
            return;
        }
        rt.m_TemporaryInUse = false;
        rt.m_LastUsedFrame = m_Frame;
        // Restore defaults so the next user gets what a fresh texture has.
        rt.filterMode = FilterMode.Bilinear;
        rt.wrapMode = TextureWrapMode.Clamp;
        m_Free.Add(rt);
    }

    /// <summary>Advances the frame and frees textures that sat unused too long.</summary>
    public void EndFrame()
    {
        m_Frame++;
        for (int i = m_Free.Count - 1; i >= 0; i--)
        {
            RenderTexture rt = m_Free[i];
            if (m_Frame - rt.m_LastUsedFrame > KEEP_FRAMES)
            {
                m_Free.RemoveAt(i);
                rt.Release();
            }
        }
    }

    /// <summary>Frees everything (device going away).</summary>
    public void Clear()
    {
        foreach (RenderTexture rt in m_Free)
        {
            rt.Release();
        }
        m_Free.Clear();
        m_InUse.Clear();
    }

    private void Take(RenderTexture rt)
    {
        rt.m_TemporaryInUse = true;
        rt.m_LastUsedFrame = m_Frame;
        m_InUse.Add(rt);
    }
}
