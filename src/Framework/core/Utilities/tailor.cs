using Engine;

namespace Nemora;

// Scripts and callers know the class by this lower-case name.
#pragma warning disable CS8981
/// <summary>The texture resampler of the script utilities.</summary>
public static class tailor
{
    /// <summary>
    /// A new <paramref name="width"/> × <paramref name="height"/> RGBA texture of <paramref name="src"/> drawn over a
    /// render target with filter <paramref name="fmode"/>. Its pixels are read back but not uploaded: the memory copy
    /// is what encoding reads.
    /// </summary>
    public static Texture2D ScaleTex(Texture2D src, int width, int height, FilterMode fmode)
    {
        src.filterMode = fmode;
        src.Apply(true);
        RenderTexture target = RenderTexture.GetTemporary(width, height, 32);
        try
        {
            RenderTexture.active = target;
            GL.Clear(true, true, new Color(0f, 0f, 0f, 0f));
            Graphics.Blit(src, target);
            var result = new Texture2D(width, height, TextureFormat.RGBA32, false);
            result.ReadPixels(new Rect(0f, 0f, width, height), 0, 0, true);
            return result;
        }
        finally
        {
            // Only back to the pool: a destroyed texture in the pool would be handed to its next user.
            RenderTexture.active = null;
            RenderTexture.ReleaseTemporary(target);
        }
    }
}
#pragma warning restore CS8981
