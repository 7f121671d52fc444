namespace Engine.UI;

/// <summary>Texture coordinates of sprites for the UI meshes.</summary>
public static class UISprites
{
    /// <summary>The sprite's rectangle in texture coordinates (xMin, yMin, xMax, yMax).</summary>
    public static Vector4 OuterUV(Sprite s)
    {
        (float w, float h) = TextureSize(s.texture);
        Rect r = s.textureRect;
        if (w <= 0f || h <= 0f)
        {
            return new Vector4(0f, 0f, 1f, 1f);
        }
        return new Vector4(r.xMin / w, r.yMin / h, r.xMax / w, r.yMax / h);
    }

    /// <summary>The sprite's rectangle inside its nine-slice border, in texture coordinates.</summary>
    public static Vector4 InnerUV(Sprite s)
    {
        (float w, float h) = TextureSize(s.texture);
        Rect r = s.textureRect;
        Vector4 b = s.border;
        if (w <= 0f || h <= 0f)
        {
            return new Vector4(0f, 0f, 1f, 1f);
        }
        return new Vector4((r.xMin + b.x) / w, (r.yMin + b.y) / h, (r.xMax - b.z) / w, (r.yMax - b.w) / h);
    }

    /// <summary>The pixel size of a texture (0 when unknown).</summary>
    public static (float Width, float Height) TextureSize(Texture? t) => t is null || t.IsDestroyed ? (0f, 0f) : (t.width, t.height);

    /// <summary>Reads the alpha at texture coordinates; false when the texture's pixels cannot be read.</summary>
    public static bool TryReadAlpha(Texture? t, float u, float v, out float alpha)
    {
        alpha = 1f;
        if (t is not Texture2D t2 || t2.IsDestroyed || !t2.isReadable)
        {
            return false;
        }
        alpha = t2.GetPixelBilinear(u, v).a;
        return true;
    }
}
