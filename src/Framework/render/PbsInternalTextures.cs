using Engine;

namespace Nemora;

/// <summary>
/// The surface shaders' built-in textures, generated and registered as built-in resources of the host: a skin
/// look-up ramp (u: light term, v: curvature) and a small sparkle pattern for crystal surfaces.
/// </summary>
internal static class PbsInternalTextures
{
    public const string SKIN_LUT = "PbsInternal/skin_lut";
    public const string CRYSTAL = "PbsInternal/crystal";

    private const int SIZE = 32;

    /// <summary>Registers both textures unless the host already serves them.</summary>
    public static void Register()
    {
        if (Resources.Load(SKIN_LUT, typeof(Texture2D)) == null)
        {
            Resources.Register(SKIN_LUT, SkinLut());
        }
        if (Resources.Load(CRYSTAL, typeof(Texture2D)) == null)
        {
            Resources.Register(CRYSTAL, Crystal());
        }
    }

    private static Texture2D SkinLut()
    {
        var pixels = new Color[SIZE * SIZE];
        for (int y = 0; y < SIZE; y++)
        {
            float curvature = (y + 0.5f) / SIZE;
            for (int x = 0; x < SIZE; x++)
            {
                // Wrapped diffuse: red light bleeds further past the terminator as curvature grows.
                float nl = (x + 0.5f) / SIZE * 2f - 1f;
                float r = Mathf.Clamp01((nl + 0.5f * curvature) / (1f + 0.5f * curvature));
                float g = Mathf.Clamp01((nl + 0.2f * curvature) / (1f + 0.2f * curvature));
                float b = Mathf.Clamp01((nl + 0.1f * curvature) / (1f + 0.1f * curvature));
                pixels[y * SIZE + x] = new Color(r, g, b, 1f);
            }
        }
        return Make("skin_lut", pixels);
    }

    private static Texture2D Crystal()
    {
        var pixels = new Color[SIZE * SIZE];
        for (int y = 0; y < SIZE; y++)
        {
            for (int x = 0; x < SIZE; x++)
            {
                // A fixed hash: the same sparkles on every run.
                uint h = (uint)(x * 73856093) ^ (uint)(y * 19349663);
                h ^= h >> 13;
                h *= 0x5bd1e995;
                float v = (h & 0xFF) / 255f;
                float spark = v > 0.92f ? 1f : v * 0.3f;
                pixels[y * SIZE + x] = new Color(spark, spark, spark, 1f);
            }
        }
        return Make("crystal", pixels);
    }

    private static Texture2D Make(string name, Color[] pixels)
    {
        var tex = new Texture2D(SIZE, SIZE) { name = name, wrapMode = TextureWrapMode.Repeat };
        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }
}
