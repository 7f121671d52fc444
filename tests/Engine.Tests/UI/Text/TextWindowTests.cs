/*
 * Renders one label of mixed Latin and CJK markup in the test window, captures the screen and
 * checks colours at places computed from the label's own vertices. The public test only passes the
 * body to TestWindow.Run. Inside, Sample turns a character index and a fraction of its quad into a
 * screen pixel, and Brightest searches a quad through Sample. Both read the vertices and the
 * screenshot taken after the two steps, so the label must not change in between.
 */
using System.Collections.Generic;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using Xunit;

namespace Engine.Tests.UI.Text;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because the window and its
/// device are reached through static members. The trait lets a test run select or leave out the
/// tests that need a window.
/// </summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public class TextWindowTests
{
    private const string SHOT = "/tmp/engine-text-window-test.png";

    [Fact]
    public void LatinAndCjkLinesWithColourSizeAndAQuadShowInTheWindow() => TestWindow.Run(Latin_and_cjk_lines_with_colour_size_and_a_quad_show_in_the_windowOnWindow);

    private void Latin_and_cjk_lines_with_colour_size_and_a_quad_show_in_the_windowOnWindow()
    {
        using var scene = new RenderTestScene(TestWindow.Device);
        scene.Test.Host.SetScreenSize(TestWindow.WIDTH, TestWindow.HEIGHT);
        scene.AddCamera(new Vector3(0f, 0f, -10f), Quaternion.identity);

        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        RectTransform rt = UIFixture.Rect(canvas.transform, "Label", new Vector2(300f, 200f));
        var text = rt.gameObject.AddComponent<Engine.UI.Text>();
        text.font = TestFonts.MicroHei();
        text.fontSize = 20;
        text.alignment = TextAnchor.UpperLeft;
        const string MARKUP = "Hello <color=#FF4040>red</color> <size=30>Big</size> <b>bold</b>\n"
            + "中文<color=#40FF40>绿色</color>文字 <color=#4080FF><quad size=24 width=2 height=1/></color>\n"
            + "<i>Italic</i> 日本語のテキスト，自动换行的长句子也要正确显示。";
        text.text = MARKUP;
        scene.Test.Step(2);

        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        // The picture is written before the assertions, so it is there to look at when one of them
        // fails.
        System.IO.File.WriteAllBytes(SHOT, shot.EncodeToPNG());

        // Vertices are in the label's space; the label sits at the centre of the screen.
        IList<UIVertex> v = text.cachedTextGenerator.verts;
        // Both fractions run from the bottom left corner of the quad, matching GetPixel, whose y
        // grows upwards. Adding half the window size moves the origin from the centre of the label
        // to the corner of the screen.
        Color Sample(int character, float fx, float fy)
        {
            Vector3 tl = v[4 * character].position, br = v[4 * character + 2].position;
            float x = tl.x + (br.x - tl.x) * fx + TestWindow.WIDTH * 0.5f;
            float y = br.y + (tl.y - br.y) * fy + TestWindow.HEIGHT * 0.5f;
            return shot.GetPixel((int)x, (int)y);
        }

        // Brightest pixel of a glyph's quad.
        Color Brightest(int character)
        {
            // Much of a glyph's quad is background, so one sample proves little. A grid of 7 by 7
            // inner points, at 1/8 to 7/8, is likely to meet a stroke, and black is the floor any
            // ink beats.
            Color best = Color.black;
            for (int i = 1; i < 8; i++)
            {
                for (int j = 1; j < 8; j++)
                {
                    Color c = Sample(character, i / 8f, j / 8f);
                    if (c.r + c.g + c.b > best.r + best.g + best.b)
                    {
                        best = c;
                    }
                }
            }
            return best;
        }

        int h = MARKUP.IndexOf('H');
        Color white = Brightest(h);
        Assert.True(white.r > 0.8f && white.g > 0.8f && white.b > 0.8f, $"H is {white}");
        Color red = Brightest(MARKUP.IndexOf("red", System.StringComparison.Ordinal));
        // #FF4040 has a green part of 0x40 / 255 = 0.25, so the limit of 0.4 tells it from white
        // text while allowing for blending.
        Assert.True(red.r > 0.8f && red.g < 0.4f, $"red is {red}");
        Color green = Brightest(MARKUP.IndexOf('绿'));
        Assert.True(green.g > 0.8f && green.r < 0.4f, $"绿 is {green}");
        // This character comes after the red, size and bold tags have closed; strong blue shows
        // that no red tint was left behind.
        Color cjk = Brightest(MARKUP.IndexOf('中'));
        Assert.True(cjk.r > 0.8f && cjk.b > 0.8f, $"中 is {cjk}");

        int quad = MARKUP.IndexOf("<quad", System.StringComparison.Ordinal);
        // A quad cell is filled evenly, so its centre is enough. It takes the enclosing colour
        // #4080FF: full blue and a red of about 0.25.
        Color block = Sample(quad, 0.5f, 0.5f);
        Assert.True(block.b > 0.9f && block.r < 0.35f, $"quad is {block}");
        Vector3 qtl = v[4 * quad].position, qbr = v[4 * quad + 2].position;
        // Here width and height act as factors of the size: 24 * 2 = 48 and 24 * 1 = 24.
        Assert.Equal(48f, qbr.x - qtl.x);
        Assert.Equal(24f, qtl.y - qbr.y);

        // Big glyphs are taller than regular ones.
        int big = MARKUP.IndexOf("Big", System.StringComparison.Ordinal);
        float bigHeight = v[4 * big].position.y - v[4 * big + 3].position.y;
        float regularHeight = v[4 * h].position.y - v[4 * h + 3].position.y;
        // Sizes 30 and 20 give an ideal ratio of 1.5; 1.3 leaves room for rounding to pixels.
        Assert.True(bigHeight > regularHeight * 1.3f);
        // Between glyph lines the window stays dark.
        Assert.True(shot.GetPixel(5, 5).r < 0.1f);
    }
}
