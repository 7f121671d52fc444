/*
 * Tests how TextureMerger lays texture parts over a base: how it groups them into draws, and which
 * pixels result. Each test body runs through TestWindow.Run and first creates a WindowHost, whose
 * hook on the render system records the immediate draws that Summary turns into text. Pixel tests
 * copy the render texture back with ReadBack; the strictest compares it with Reference, which
 * applies the blend, shift and mask rules on the CPU. RenderSystem.Current is shared static state,
 * so the host must come before any merge, and the Engine collection keeps xUnit from running these
 * tests beside others in it.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.Scripting;
using Nemora.Tests.ui;
using TestKit;
using Xunit;
using EngineObject = Engine.Object;

namespace Nemora.Tests.character;

/// <summary>The texture-part merger drawing into render textures in a real window, its draws counted and its pixels read back.</summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public sealed class TextureMergerWindowTests
{
    /// <summary>
    /// Owns the engine host for one test and records its draws. The field initialiser builds the
    /// host before the constructor body runs, so the hook is set on the render system only once the
    /// host exists.
    /// </summary>
    private sealed class WindowHost : IDisposable
    {
        private readonly HeadlessHost m_Host = new(new EngineHostOptions { Renderer = TestWindow.Pipeline() });

        public WindowHost()
        {
            Host.SetScreenSize(TestWindow.WIDTH, TestWindow.HEIGHT);
            RenderSystem.Current.ImmediateDrawLog = (material, pass, vertices) =>
            {
                // A part is a quad of two triangles, so the first of every six vertices stands for
                // it, and its z holds the slot. In the expected strings the last digit is the
                // texture's index in the draw and the digits before it are the part's: 21 is the
                // third part using the second texture.
                var slots = new List<int>();
                for (int i = 0; i < vertices.Count; i += 6)
                {
                    slots.Add((int)vertices[i].z);
                }

                Draws.Add((pass, material.IsKeywordEnabled("HSV"), material.IsKeywordEnabled("KEEP_ALPHA"), slots));
            };
        }

        public EngineHost Host => m_Host.Host;

        public CaptureLogSink Log => m_Host.Log;

        /// <summary>
        /// Entries stay in draw order and are not cleared between merges, so after two merges in
        /// one test Summary would show the draws of both.
        /// </summary>
        public List<(int Pass, bool Hsv, bool KeepAlpha, List<int> Slots)> Draws { get; } = new();

        /// <summary>The draws as "pass:slot,slot|pass:slot".</summary>
        public string Summary()
        {
            var s = new StringBuilder();
            foreach ((int pass, _, _, List<int> slots) in Draws)
            {
                // The separator depends on what is already written, so the first entry gets none
                // and a test without draws yields an empty string.
                s.Append(s.Length > 0 ? "|" : string.Empty).Append(pass).Append(':').Append(string.Join(",", slots));
            }

            return s.ToString();
        }

        public void Dispose() => m_Host.Dispose();
    }

    /// <summary>
    /// Asks the callback for each texel, so despite the name the result can be a pattern. Point
    /// filtering, clamping and the absence of mipmaps keep neighbouring texels from mixing, which
    /// the exact pixel comparisons need.
    /// </summary>
    private static Texture2D Solid(int w, int h, Func<int, int, Color> colour)
    {
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Rows follow one another from y = 0, so in a texture 4 wide texel (1, 2) lands at
                // index 9. Reference indexes its pixels the same way.
                pixels[y * w + x] = colour(x, y);
            }
        }

        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }

    private static DiyTexPart Part(Texture2D? tex, float x, float y, float w, float h)
    {
        DiyTexPart part = DataAsset.CreateInstance<DiyTexPart>();
        part.m_tex2D = tex;
        part.m_rectOrgPosSize = new Rect(x, y, w, h);
        return part;
    }

    // Letters name textures; '.' is a null part.
    private static DiyTexPart?[] Parts(string layout)
    {
        // Equal letters must share one Texture2D instance, because the expected batches depend on
        // which parts have the same texture. A new texture per part would turn "AA" into two
        // textures.
        var textures = new Dictionary<char, Texture2D>();
        var parts = new DiyTexPart?[layout.Length];
        for (int i = 0; i < layout.Length; i++)
        {
            char c = layout[i];
            if (c == '.')
            {
                continue;
            }

            if (!textures.TryGetValue(c, out Texture2D? tex))
            {
                // The letter sets red, A giving 0 and B 0.125, and alpha is 1 throughout.
                tex = textures[c] = Solid(4, 4, (_, _) => new Color((c - 'A') / 8f, 0.5f, 1f, 1f));
            }

            // Cells of 4 by 4 run eight to a row, so part 9 sits at (4, 4). The longest layout, 40
            // parts, fills five rows of the 32 by 32 target without overlap.
            parts[i] = Part(tex, i % 8 * 4, i / 8 * 4, 4, 4);
        }

        return parts;
    }

    /// <summary>
    /// The expected strings state the batching limits. A draw takes at most 32 parts, so 40 split
    /// into 32 and 8, and at most three textures, the pass number being the texture count less one.
    /// A null part ends the current draw, but nulls at the ends add no empty ones. In ABCABC the
    /// second A starts a new draw although its texture is already in the first.
    /// </summary>
    [Theory]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", "0:0,10,20,30,40,50,60,70,80,90,100,110,120,130,140,150,160,170,180,190,200,210,220,230,240,250,260,270,280,290,300,310|0:0,10,20,30,40,50,60,70")]
    [InlineData("AABCD", "2:0,10,21,32|0:0")]
    [InlineData("AA.AA", "0:0,10|0:0,10")]
    [InlineData("..AB..", "1:0,11")]
    [InlineData("ABCABC", "2:0,11,22|2:0,11,22")]
    public void Parts_BatchByTextureIntoFewDraws(string layout, string draws) => TestWindow.Run(() =>
    {
        using var host = new WindowHost();
        Texture2D baseTex = Solid(32, 32, (_, _) => Color.black);
        var rtt = new RenderTexture(32, 32, 0, RenderTextureFormat.ARGB32);
        Assert.Same(rtt, TextureMerger.Merge(rtt, baseTex, Parts(layout), null));
        Assert.Equal(draws, host.Summary());
        // With null shifts the colour shift keyword has to stay off in each draw.
        Assert.DoesNotContain(host.Draws, d => d.Hsv);
    });

    [Fact]
    public void MismatchedArraysGiveNullAndDrawNothing_AndNoPartsCopiesTheBase() => TestWindow.Run(() =>
    {
        using var host = new WindowHost();
        Texture2D baseTex = Solid(16, 8, (x, y) => new Color(x / 16f, y / 8f, 0.25f, 1f));
        var rtt = new RenderTexture(16, 8, 0, RenderTextureFormat.ARGB32);
        DiyTexPart?[] parts = Parts("AAB");
        // The counter is compared after the refused calls, so a merge that drew first and returned
        // null afterwards would still fail.
        int before = RenderSystem.Current.ImmediateDraws;
        // Three parts need three shifts and three masks. Merge accepts null shifts, as other tests
        // show, but MergeAlphaMask returns null for them even when the masks match.
        Assert.Null(TextureMerger.Merge(rtt, baseTex, parts, new Vector4[2]));
        Assert.Null(TextureMerger.MergeAlphaMask(rtt, baseTex, parts, new Vector4[3], new Vector4[2]));
        Assert.Null(TextureMerger.MergeAlphaMask(rtt, baseTex, parts, null, new Vector4[3]));
        Assert.Null(TextureMerger.Merge(null, baseTex, parts, null));
        Assert.Null(TextureMerger.Merge(rtt, null, parts, null));
        Assert.Equal(before, RenderSystem.Current.ImmediateDraws);

        // No parts: the base through the copy pass, its alpha cleared.
        Assert.Same(rtt, TextureMerger.Merge(rtt, baseTex, Array.Empty<DiyTexPart>(), null));
        Texture2D back = ReadBack(rtt);
        // Pixel (8, 4) has red and green of 0.5, which eight bits store as about 0.502. Round
        // brings that back to 0.5, while alpha is compared unrounded because it must be exactly 0.
        Color c = back.GetPixel(8, 4);
        Assert.Equal((8f / 16f, 4f / 8f, 0.25f, 0f), (Round(c.r), Round(c.g), Round(c.b), c.a));

        // Without a target, Merge makes one with the base's size, here 16 by 8, and no depth
        // buffer.
        RenderTexture made = TextureMerger.Merge(baseTex, parts, null)!;
        Assert.NotSame(rtt, made);
        Assert.Equal((16, 8, RenderTextureFormat.ARGB32, 0), (made.width, made.height, made.format, made.depth));
        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Error);
    });

    /// <summary>
    /// A mask asks for a redraw when x is below 1 or z is above 0, and z above 0 also turns on
    /// KEEP_ALPHA. The row (1, 0, 0) is the neutral mask that needs no second draw.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, false, false)]
    [InlineData(0.5f, 0f, 0f, true, false)]
    [InlineData(1f, 0f, 1f, true, true)]
    [InlineData(0f, 0f, 0.5f, true, true)]
    public void AlphaMasks_RedrawOnlyThePartsThatNeedIt(float x, float y, float z, bool redraw, bool keepAlpha) => TestWindow.Run(() =>
    {
        using var host = new WindowHost();
        Texture2D baseTex = Solid(32, 32, (_, _) => Color.black);
        var rtt = new RenderTexture(32, 32, 0, RenderTextureFormat.ARGB32);
        DiyTexPart?[] parts = Parts("AB");
        // These shifts change no colour: no hue turn, and saturation and value times 1. Supplying
        // the array is still enough to switch the HSV keyword on, as asserted below.
        var shifts = new[] { new Vector4(0f, 1f, 1f, 0f), new Vector4(0f, 1f, 1f, 0f) };
        var masks = new[] { new Vector4(1f, 0f, 0f, 0f), new Vector4(x, y, z, 0f) };
        Assert.Equal(redraw, TextureMerger.HaveAlphaMask(masks[1]));
        Assert.Equal(keepAlpha, TextureMerger.KeepAlpha(masks[1]));

        Assert.Same(rtt, TextureMerger.MergeAlphaMask(rtt, baseTex, parts, shifts, masks));

        // Only B is drawn again, in pass 4. It is numbered afresh within that draw, so its slot is
        // 0 and not 11.
        Assert.Equal(redraw ? "1:0,11|4:0" : "1:0,11", host.Summary());
        Assert.True(host.Draws[0].Hsv);
        if (redraw)
        {
            Assert.Equal(keepAlpha, host.Draws[1].KeepAlpha);
        }
    });

    /// <summary>
    /// Overlapping parts, a transparent hole, partial alpha and a null entry put the draw order and
    /// each blend rule to the test at once.
    /// </summary>
    [Fact]
    public void ReadBackMatchesAReferenceCompositorOfTheSameRules_AndTheDecalsLieOver() => TestWindow.Run(() =>
    {
        using var host = new WindowHost();
        const int W = 48, H = 40;
        Texture2D baseTex = Solid(W, H, (x, y) => new Color(x / (float)W, y / (float)H, 0.3f, 1f));
        // A: opaque stripes; B: half transparent with a clear hole; C: a soft ramp of alpha.
        Texture2D a = Solid(8, 6, (x, _) => x % 2 == 0 ? new Color(0.9f, 0.2f, 0.1f, 1f) : new Color(0.1f, 0.8f, 0.3f, 1f));
        Texture2D b = Solid(10, 10, (x, y) => x > 3 && x < 6 && y > 3 && y < 6 ? new Color(0f, 0f, 0f, 0f) : new Color(0.2f, 0.3f, 0.9f, 0.5f));
        Texture2D c = Solid(12, 8, (x, y) => new Color(0.95f, 0.9f, 0.2f, x / 11f));
        DiyTexPart?[] parts =
        {
            Part(a, 2, 3, 8, 6), Part(a, 30, 20, 8, 6), Part(b, 6, 5, 10, 10), null, Part(c, 20, 10, 12, 8), Part(b, 24, 14, 10, 10),
        };
        // Each entry is hue in degrees, saturation factor and value factor, in part order. The
        // default entry belongs to the null part and is never applied; the last one has saturation
        // 0 and turns its part grey.
        Vector4[] shifts =
        {
            new(0f, 1f, 1f, 0f), new(120f, 1f, 1f, 0f), new(200f, 0.5f, 1.2f, 0f), default, new(30f, 1f, 0.6f, 0f), new(0f, 0f, 1f, 0f),
        };
        // The third mask has x = 1 and z = 0.8, so its strength comes from z alone: texels with
        // alpha 0.5 end at about 0.4. The fifth has 1 - 0.6 = 0.4, which beats its z of 0.3.
        Vector4[] masks =
        {
            new(1f, 0f, 0f, 0f), new(0.25f, 0f, 0f, 0f), new(1f, 0f, 0.8f, 0f), default, new(0.6f, 0f, 0.3f, 0f), new(1f, 0f, 0f, 0f),
        };
        var rtt = new RenderTexture(W, H, 0, RenderTextureFormat.ARGB32);
        Assert.Same(rtt, TextureMerger.MergeAlphaMask(rtt, baseTex, parts, shifts, masks));
        // This copy is taken before the decal is drawn, so it can still serve as the earlier state
        // once the render texture has changed.
        Texture2D got = ReadBack(rtt);
        Color[] expected = Reference(baseTex, parts, shifts, masks);
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                Color e = expected[y * W + x];
                Color g = got.GetPixel(x, y);
                // Two steps of an 8-bit channel are allowed, since GPU and CPU may round
                // differently at each blend.
                Assert.True(MathF.Abs(e.r - g.r) <= 2f / 255f && MathF.Abs(e.g - g.g) <= 2f / 255f && MathF.Abs(e.b - g.b) <= 2f / 255f && MathF.Abs(e.a - g.a) <= 2f / 255f,
                    $"pixel ({x}, {y}): expected {e}, read {g}");
            }
        }

        // A decal over the merged result: only the given decal shows, by its alpha.
        Texture2D decal = Solid(W, H, (x, _) => x < W / 2 ? new Color(1f, 1f, 1f, 1f) : new Color(0f, 0f, 0f, 0f));
        Assert.True(TextureDiyMerger.MergeDecal(rtt, null, decal, null));
        Texture2D decalled = ReadBack(rtt);
        // Opaque drops the alpha read back, so only the colour under the white half is checked.
        Assert.Equal(Color.white, Opaque(decalled.GetPixel(3, 30)));
        Color right = decalled.GetPixel(W - 2, 2);
        Color before = got.GetPixel(W - 2, 2);
        Assert.True(MathF.Abs(right.r - before.r) < 0.01f && MathF.Abs(right.b - before.b) < 0.01f, $"{right} vs {before}");
        Assert.False(TextureDiyMerger.MergeDecal(null, decal, null, null));
        Assert.DoesNotContain(host.Log.Entries, e => e.Type == LogType.Error);
    });

    /// <summary>
    /// Runs a merge of realistic size: four eyes, four brows and four spots. Grouped by texture,
    /// the twelve parts use three textures and so must fit a single draw in pass 2.
    /// </summary>
    [Fact]
    public void ADozenShiftedParts_OnA512Base() => TestWindow.Run(() =>
    {
        using var host = new WindowHost();
        Texture2D baseTex = Solid(512, 512, (x, y) => new Color(0.85f - y / 1400f, 0.75f - x / 2000f, 0.65f, 1f));
        Texture2D eye = Solid(64, 40, (x, y) =>
        {
            // Distances are scaled by the half width and half height, so d = 1 is an ellipse that
            // touches the texture's edges.
            float dx = (x - 31.5f) / 32f, dy = (y - 19.5f) / 20f;
            float d = dx * dx + dy * dy;
            return d < 0.35f ? new Color(0.15f, 0.35f, 0.8f, 1f) : d < 1f ? new Color(1f, 1f, 1f, 1f) : new Color(0f, 0f, 0f, 0f);
        });
        // Alpha is 0 outside rows 5 to 15; inside them it falls from nearly 1 at the middle to
        // about 0.21 at either end.
        Texture2D brow = Solid(96, 20, (x, y) => new Color(0.35f, 0.2f, 0.1f, y > 4 && y < 16 ? 1f - MathF.Abs(x - 47.5f) / 60f : 0f));
        Texture2D spot = Solid(48, 48, (x, y) =>
        {
            float dx = (x - 23.5f) / 24f, dy = (y - 23.5f) / 24f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            return new Color(0.9f, 0.3f, 0.3f, Math.Clamp(1f - d, 0f, 1f) * 0.8f);
        });
        var parts = new List<DiyTexPart?>();
        var shifts = new List<Vector4>();
        for (int i = 0; i < 4; i++)
        {
            parts.Add(Part(eye, 100 + i * 90, 300, 64, 40));
            shifts.Add(new Vector4(i * 60f, 1f, 1f, 0f));
        }

        for (int i = 0; i < 4; i++)
        {
            parts.Add(Part(brow, 84 + i * 90, 360, 96, 20));
            shifts.Add(new Vector4(0f, 1f, 0.6f + i * 0.3f, 0f));
        }

        for (int i = 0; i < 4; i++)
        {
            parts.Add(Part(spot, 60 + i * 110, 120 + (i % 2) * 60, 48, 48));
            shifts.Add(new Vector4(i * 90f, 0.4f + i * 0.2f, 1f, 0f));
        }

        RenderTexture merged = TextureMerger.Merge(baseTex, parts.ToArray(), shifts.ToArray())!;
        Assert.Equal(2, Assert.Single(host.Draws).Pass);
        Texture2D shot = ReadBack(merged);
        // The merge clears alpha, so the image would be invisible if saved as read. The opaque
        // copy is written for viewing, and the assertions use the untouched shot.
        var opaque = new Texture2D(512, 512);
        var pixels = shot.GetPixels();
        for (int i = 0; i < pixels.Length; i++)
        {
            pixels[i].a = 1f;
        }

        opaque.SetPixels(pixels);
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "nemora-texture-merger.png"), opaque.EncodeToPNG());
        // The first eye keeps its blue; the second is turned by 60 degrees toward magenta.
        Color first = shot.GetPixel(132, 320);
        // The second eye starts at x = 190, so this is its middle. Its blue has a hue near 221
        // degrees; 60 more gives about 281, which lifts red from 0.15 to about 0.6 and leaves blue
        // at 0.8.
        Color second = shot.GetPixel(222, 320);
        Assert.True(first.b > 0.7f && first.r < 0.2f, first.ToString());
        Assert.True(second.r > 0.5f && second.b > 0.7f, second.ToString());
        // This merge created its own target, so the test has to destroy it.
        EngineObject.DestroyImmediate(merged);
    });

    [Fact]
    public void Scripts_MergeThroughTheBinding() => TestWindow.Run(() =>
    {
        using var host = new WindowHost();
        using var env = new LuaEnv();
        // The bindings must be registered before the script runs, or it could not find
        // Nemora.TextureMerger.
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        env.SetGlobal("base", Solid(16, 16, (_, _) => Color.black));
        env.SetGlobal("rtt", new RenderTexture(16, 16, 0, RenderTextureFormat.ARGB32));
        env.SetGlobal("a", Parts("A")[0]);
        // The names same and width are left global on purpose, because GetGlobal cannot read a
        // script's locals.
        env.DoString("""
            local parts = { a }
            local merged = Nemora.TextureMerger.Merge(rtt, base, parts, nil)
            same = merged == rtt
            local rect = a:OrgRectToVector4()
            width = rect.z
            """);
        Assert.True(env.GetGlobal<bool>("same"));
        Assert.Equal(4.0, env.GetGlobal<double>("width"));
        Assert.Equal("0:0", host.Summary());
    });

    private static Color Opaque(Color c) => new(Round(c.r), Round(c.g), Round(c.b), 1f);

    /// <summary>
    /// Snaps to the nearest sixteenth, which hides the error of 8-bit storage: 128/255 becomes 0.5.
    /// </summary>
    private static float Round(float v) => MathF.Round(v * 16f) / 16f;

    /// <summary>
    /// ReadPixels reads from the active render texture, so rt is made active for the copy and the
    /// previous one is put back before returning.
    /// </summary>
    private static Texture2D ReadBack(RenderTexture rt)
    {
        RenderTexture? previous = RenderTexture.active;
        RenderTexture.active = rt;
        var tex = new Texture2D(rt.width, rt.height, TextureFormat.RGBA32, false);
        tex.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        tex.Apply();
        RenderTexture.active = previous;
        return tex;
    }

    /// <summary>
    /// Clamps and rounds to a multiple of 1/255, as an 8-bit target stores it. Reference applies it
    /// after each part, so overlapping parts blend with the stored value.
    /// </summary>
    private static float Q(float v) => MathF.Round(Math.Clamp(v, 0f, 1f) * 255f) / 255f;

    /// <summary>The merge rules on the CPU: parts laid over the base by alpha after their colour shift, alpha cleared, then the masks.</summary>
    private static Color[] Reference(Texture2D baseTex, DiyTexPart?[] parts, Vector4[] shifts, Vector4[] masks)
    {
        int w = baseTex.width, h = baseTex.height;
        Color[] dst = baseTex.GetPixels();
        for (int i = 0; i < parts.Length; i++)
        {
            DiyTexPart? part = parts[i];
            if (part?.m_tex2D == null)
            {
                continue;
            }

            // Parts go down in array order, so a later one covers an earlier one. Alpha passes
            // through unchanged here and is zeroed only after the last part.
            ForEachTexel(part, w, h, (index, texel) =>
            {
                Vector3 rgb = Shift(new Vector3(texel.r, texel.g, texel.b), shifts[i]);
                Color d = dst[index];
                float a = texel.a;
                dst[index] = new Color(Q(rgb.x * a + d.r * (1f - a)), Q(rgb.y * a + d.g * (1f - a)), Q(rgb.z * a + d.b * (1f - a)), d.a);
            });
        }

        for (int i = 0; i < dst.Length; i++)
        {
            dst[i].a = 0f;
        }

        for (int i = 0; i < parts.Length; i++)
        {
            DiyTexPart? part = parts[i];
            if (part?.m_tex2D == null || !TextureMerger.HaveAlphaMask(masks[i]))
            {
                continue;
            }

            // An x of 1 gives strength 0 and an x of 0 gives full strength; z can raise the result
            // but not lower it.
            float strength = 1f - masks[i].x;
            if (TextureMerger.KeepAlpha(masks[i]))
            {
                strength = MathF.Max(strength, masks[i].z);
            }

            strength = Math.Clamp(strength, 0f, 1f);
            // Taking the maximum means that where masked parts overlap the strongest alpha stays,
            // whatever their order.
            ForEachTexel(part, w, h, (index, texel) => dst[index].a = Q(MathF.Max(dst[index].a, texel.a * strength)));
        }

        return dst;
    }

    // Parts here are drawn at their textures' size, so each covered pixel shows one texel.
    private static void ForEachTexel(DiyTexPart part, int w, int h, Action<int, Color> action)
    {
        Rect r = part.m_rectOrgPosSize;
        Texture2D tex = part.m_tex2D!;
        for (int y = (int)r.y; y < (int)(r.y + r.height); y++)
        {
            for (int x = (int)r.x; x < (int)(r.x + r.width); x++)
            {
                // Clips texels that fall outside the base. The ranges exclude their end, so a part
                // at x = 2 with width 8 covers columns 2 to 9.
                if (x >= 0 && y >= 0 && x < w && y < h)
                {
                    action(y * w + x, tex.GetPixel(x - (int)r.x, y - (int)r.y));
                }
            }
        }
    }

    /// <summary>
    /// Converts RGB to hue, saturation and value, applies the shift and converts back; shift.w is
    /// not read. Pure red with a shift of 120 degrees comes out as pure green.
    /// </summary>
    private static Vector3 Shift(Vector3 c, Vector4 shift)
    {
        float mx = MathF.Max(c.x, MathF.Max(c.y, c.z));
        float mn = MathF.Min(c.x, MathF.Min(c.y, c.z));
        float d = mx - mn;
        float hue = 0f;
        if (d > 0f)
        {
            // The red branch can be negative: magenta gives -1, and -1/6 + 1 wraps to 5/6 of a
            // turn, or 300 degrees. Greys skip this, as d is 0 and would be divided by.
            hue = mx == c.x ? (c.y - c.z) / d : mx == c.y ? 2f + (c.z - c.x) / d : 4f + (c.x - c.y) / d;
            hue = Fract(hue / 6f + 1f);
        }

        float s = mx > 0f ? d / mx : 0f;
        hue = Fract(hue + shift.x / 360f);
        s = Math.Clamp(s * shift.y, 0f, 1f);
        float v = Math.Clamp(mx * shift.z, 0f, 1f);
        // The offsets 1, 2/3 and 1/3 give red, green and blue their place on the hue circle. With
        // s = 0 every channel equals v, which is grey.
        float Channel(float k)
        {
            float p = Math.Clamp(MathF.Abs(Fract(hue + k) * 6f - 3f) - 1f, 0f, 1f);
            return v * (1f + (p - 1f) * s);
        }

        return new Vector3(Channel(1f), Channel(2f / 3f), Channel(1f / 3f));
    }

    /// <summary>
    /// Flooring keeps negative input in range too: -0.25 gives 0.75.
    /// </summary>
    private static float Fract(float v) => v - MathF.Floor(v);
}
