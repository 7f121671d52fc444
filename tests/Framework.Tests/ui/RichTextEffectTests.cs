/*
 * Checks how material tags (shadow, outline, gradient, underline) change the vertices of a rich
 * text. Build sets the markup, steps one frame and returns the vertices before and after the
 * effects, and Run turns a tag's character range into a vertex range so that the two lists can be
 * compared index by index. The generator emits four vertices per character of the laid-out text,
 * markup included, and characters that show nothing get quads without area. Effects change a run
 * in place or append copies at the end of the list, so an appended vertex is found by adding its
 * offset in the run to the plain count. Underline bars are kept in a list of their own and appear
 * only in the final mesh.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>Material tags, asserted on the vertices the text hands to its renderer against the untouched generation.</summary>
[Collection("Engine")]
public sealed class RichTextEffectTests : IDisposable
{
    private readonly RichTextRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Plain and Drawn are snapshots of the frame stepped here; a test that changes the control
    /// afterwards must step and read them again.
    /// </summary>
    private (UIRichTextBase Rich, List<UIVertex> Plain, List<UIVertex> Drawn) Build(string markup, float width = 400, float height = 200, Color? colour = null)
    {
        UIRichTextBase rich = m_Rig.Text(markup, width, height);
        if (colour is { } c)
        {
            // Set before the step, so that the generated vertices already carry this colour and
            // its alpha.
            rich.color = c;
        }
        m_Rig.Host.Step();
        return (rich, RichTextRig.Plain(rich), RichTextRig.Effected(rich));
    }

    // Vertex indices of the run between the first opening material tag and its closing tag.
    private static (int First, int Last) Run(UIRichTextBase rich, int which = 0)
    {
        // tag.end is the run's last character, so the returned Last is exclusive: start 3 and end
        // 4 give 12 and 20, the eight vertices of two characters. Tags are listed in the order in
        // which they close.
        Tag tag = rich.tags[which];
        return (4 * tag.start, 4 * tag.end + 4);
    }

    [Fact]
    public void AShadowShiftsTheRunAndAppendsTheUnchangedGlyphs_AlphaFromTheGlyph()
    {
        var (rich, plain, drawn) = Build("ab <material=shadow x=1 y=-1 c=#102030FF>cd</material> e", colour: new Color(1f, 1f, 1f, 0.5f));
        var (first, last) = Run(rich);

        // A shadow adds one copy of its run, so "cd" makes the list eight vertices longer.
        Assert.Equal(plain.Count + (last - first), drawn.Count);
        for (int k = 0; k < plain.Count; k++)
        {
            if (k < first || k >= last)
            {
                Assert.Equal(plain[k], drawn[k]);
                continue;
            }
            // The quads in the glyphs' old place become the shadow, while the true glyphs are
            // appended. Later quads are drawn on top, so the text covers its shadow.
            Assert.Equal(plain[k].position + new Vector3(1f, -1f, 0f), drawn[k].position);
            Assert.Equal(plain[k].uv0, drawn[k].uv0);
            // 0x10, 0x20, 0x30 with alpha 1 x 128 / 255.
            Assert.Equal(new Color32(0x10, 0x20, 0x30, 128), drawn[k].color);
            Assert.Equal(plain[k], drawn[plain.Count + k - first]);
        }
    }

    [Fact]
    public void AnOutlineAppendsFourShiftedCopiesThenTheUnchangedOne_InItsCornerOrder()
    {
        var (rich, plain, drawn) = Build("a<material=outline x=2 y=3 c=#FF0000>bc</material>d");
        var (first, last) = Run(rich);
        // The number of vertices in the run, 8 for "bc"; it is also the length of each appended
        // block.
        int n = last - first;

        Assert.Equal(plain.Count + 5 * n, drawn.Count);
        (float X, float Y)[] corners = [(-2f, -3f), (-2f, 3f), (2f, -3f), (2f, 3f)];
        for (int k = first; k < last; k++)
        {
            // Unlike a shadow, an outline leaves the run in place unchanged and only appends to
            // the list.
            Assert.Equal(plain[k], drawn[k]);
            for (int c = 0; c < 4; c++)
            {
                // Copies lie block by block: with n = 8, corner 2 of the run's first vertex is at
                // plain.Count + 16.
                UIVertex copy = drawn[plain.Count + c * n + k - first];
                Assert.Equal(plain[k].position + new Vector3(corners[c].X, corners[c].Y, 0f), copy.position);
                Assert.Equal(new Color32(255, 0, 0, plain[k].color.a), copy.color);
            }
            // The fifth block repeats the unshifted glyphs, so that they are drawn over the four
            // coloured copies.
            Assert.Equal(plain[k], drawn[plain.Count + 4 * n + k - first]);
        }
    }

    [Fact]
    public void AGradientRunsFromTheLeftmostToTheRightmostVertex_TruncatingChannels()
    {
        var (rich, _, drawn) = Build("<material=gradient x=1 y=0 from=#FF0000 to=#0000FF>gradient</material>");
        var (first, last) = Run(rich);

        // The extent has to be known before any colour can be checked, hence one pass for the
        // limits and a second for the comparison.
        float left = float.MaxValue, right = float.MinValue;
        for (int k = first; k < last; k++)
        {
            left = MathF.Min(left, drawn[k].position.x);
            right = MathF.Max(right, drawn[k].position.x);
        }
        for (int k = first; k < last; k++)
        {
            float t = (drawn[k].position.x - left) / (right - left);
            // The cast drops the fraction: at t = 0.5 both channels are 127.5 and become 127,
            // where rounding would give 128.
            var expected = new Color32((byte)(255 - 255 * t), 0, (byte)(255 * t), 255);
            Assert.Equal(expected, drawn[k].color);
        }
        // At the leftmost vertex t is 0 and at the rightmost it is 1, so both end colours must
        // occur exactly.
        Assert.Contains(drawn.GetRange(first, last - first), v => v.color == new Color32(255, 0, 0, 255));
        Assert.Contains(drawn.GetRange(first, last - first), v => v.color == new Color32(0, 0, 255, 255));
    }

    [Fact]
    public void AGradientWithoutExtentAlongItsDirection_IsAllFrom()
    {
        // With direction (0, 0) the vertices all project to the same point. There is no span to
        // divide by, and the run takes the "from" colour.
        var (rich, _, drawn) = Build("<material=gradient x=0 y=0 from=#00FF00 to=#0000FF>flat</material>");
        var (first, last) = Run(rich);

        for (int k = first; k < last; k++)
        {
            Assert.Equal(new Color32(0, 255, 0, 255), drawn[k].color);
        }
    }

    [Fact]
    public void NestedTags_ApplyInnermostFirst()
    {
        // The gradient closes first: the shadow then copies gradient colours and takes their alpha.
        var (rich, plain, drawn) = Build("<material=shadow c=#000000>x<material=gradient from=#FFFFFF80 to=#FFFFFF80>yz</material></material>");

        // The inner tag closes first and therefore comes first in the list, although it opens
        // second.
        Assert.Equal([TagType.Gradient, TagType.Shadow], [rich.tags[0].type, rich.tags[1].type]);
        var (gFirst, gLast) = Run(rich, 0);
        var (sFirst, _) = Run(rich, 1);
        // Only the gradient's part is compared. The shadow's appended copies start at its own
        // first vertex, hence the offset from sFirst, which also counts the "x".
        for (int k = gFirst; k < gLast; k++)
        {
            Assert.Equal(new Color32(255, 255, 255, 128), drawn[plain.Count + k - sFirst].color);
            Assert.Equal(new Color32(0, 0, 0, 128), drawn[k].color);
        }
    }

    [Fact]
    public void TagsNestedTheOtherWayRound_AnUnderlineInsideAShadowIsAppliedFirst()
    {
        var (rich, _, _) = Build("<material=shadow><material=underline>ab</material>c</material>");

        Assert.Equal([TagType.Underline, TagType.Shadow], [rich.tags[0].type, rich.tags[1].type]);
        // The text fits on one line, so the underline gives a single bar.
        Assert.Equal(1, rich.underlineCount);
    }

    /// <summary>
    /// The cases are a colour where a tag name belongs, an unknown name, a closing tag without an
    /// opening one followed by an opening tag that never closes, and a run with no characters.
    /// </summary>
    [Theory]
    [InlineData("<material=#ff0000>plain</material>")]
    [InlineData("<material=glow c=#FF0000>plain</material>")]
    [InlineData("</material><material=shadow>never closed")]
    [InlineData("<material=shadow></material>empty run")]
    public void UnknownNamesUnmatchedTagsAndEmptyRuns_LeaveTheTextPlain(string markup)
    {
        var (rich, plain, drawn) = Build(markup);

        Assert.Empty(rich.tags);
        Assert.Equal(plain, drawn);
    }

    [Fact]
    public void ARunCutOffByTheRectangleProducesNothing_EvenAfterAnEarlierTagAppended()
    {
        // The height of 30 keeps only the first line. The shadow then appends 80 vertices for its
        // 20 letters, which makes the list long enough to contain the outline's start index again.
        var (rich, plain, drawn) = Build("<material=shadow>abcdefghijklmnopqrst</material>\n<material=outline>cut</material><material=underline>cut</material>", height: 30);
        var (first, last) = Run(rich);

        // The outline's run starts where the generated vertices end but within the shadow's appended copies.
        Assert.InRange(4 * rich.tags[1].start, plain.Count, plain.Count + last - first - 1);
        // Only the shadow has added vertices. An effect that checked its range against the grown
        // list would have taken the shadow's copies for its own glyphs.
        Assert.Equal(plain.Count + (last - first), drawn.Count);
        Assert.Equal(0, rich.underlineCount);
    }

    [Fact]
    public void AnUnderlineAcrossAWrappedLineGivesOneBarPerLine_AOneCharacterLastLineItsOwn()
    {
        var (rich, plain, drawn) = Build("<material=underline h=2 event=go args=1>aaaa bbbb c</material>", width: 60);
        rich.horizontalOverflow = HorizontalWrapMode.Wrap;
        m_Rig.Host.Step();
        // Build's lists date from before wrapping was switched on, so they are replaced after the
        // second step.
        plain = RichTextRig.Plain(rich);
        drawn = RichTextRig.Drawn(rich);
        List<UIVertex> effected = RichTextRig.Effected(rich);
        Tag tag = rich.tags[0];

        // The words "aaaa", "bbbb" and "c" each take a line, which gives three bars and three
        // click areas.
        Assert.Equal(3, rich.cachedTextGenerator.lineCount);
        Assert.Equal(3, rich.underlineCount);
        Assert.Equal(3, rich.underlineEventCount);
        // The last line holds only "c": its bar runs from its bottom-left to its bottom-right corner.
        int c = 4 * tag.end;
        UIRichTextBase.UnderlineInfo last = rich.underlines[2];
        Assert.Equal(plain[c + 2].position.x - plain[c + 3].position.x, last.size.x, 3);
        Assert.Equal(2f, last.size.y);
        // Relative to the centre of a 70 x 200 rectangle with a centred pivot: the pivot is the centre.
        Assert.Equal(plain[c + 3].position.x + last.size.x * 0.5f, last.position.x, 3);
        // The bar hangs below the character: its top edge touches the glyph's bottom, so with h=2
        // its centre lies 1 lower.
        Assert.Equal(plain[c + 3].position.y - 1f, last.position.y, 3);
        Assert.True(rich.underlines[0].position.y > rich.underlines[1].position.y);
        Assert.True(rich.underlines[1].position.y > last.position.y);
        UIRichTextBase.Event ev = rich.underlineEvents[2];
        Assert.Equal(("go", "1"), (ev.name, ev.args));
        // The click area covers the character from its bottom-left to its top-right corner, not
        // just the thin bar.
        Assert.Equal(new Rect(plain[c + 3].position.x, plain[c + 3].position.y, last.size.x, plain[c + 1].position.y - plain[c + 3].position.y), ev.rect);

        // Each bar is drawn after the glyphs as one solid quad in the text's batch.
        Assert.Equal(plain.Count, effected.Count);
        // The mesh drops quads without area, so it holds the inked glyphs plus three bars, four
        // vertices apiece.
        Assert.Equal(4 * (Inked(plain) + 3), drawn.Count);
        rich.font!.GetSolidUV(out Vector2 solid);
        UIVertex[] bar = drawn.GetRange(drawn.Count - 4, 4).ToArray();
        Assert.All(bar, v => Assert.Equal(new Vector4(solid.x, solid.y, 0f, 0f), v.uv0));
        // Vertex 0 is the bar's top-left corner and vertex 2 is on its bottom edge, so they lie
        // half the height of 2 above and below the centre.
        Assert.Equal(last.position.x - last.size.x * 0.5f, bar[0].position.x, 3);
        Assert.Equal(last.position.y + 1f, bar[0].position.y, 3);
        Assert.Equal(last.position.y - 1f, bar[2].position.y, 3);
    }

    [Fact]
    public void TheMeshHoldsTheQuadsWithArea_InTheirOrder_ScaledByTheCanvas()
    {
        m_Rig.Canvas.scaleFactor = 2f;
        var (rich, _, effected) = Build("a b<material=outline x=1 y=1>c d</material> <icon name=a size=10/>\ne");
        List<UIVertex> drawn = RichTextRig.Drawn(rich);

        var expected = new List<UIVertex>();
        for (int i = 0; i + 3 < effected.Count; i += 4)
        {
            // Vertices 0 and 2 are opposite corners, so a quad has area only if they differ in
            // both x and y.
            if (effected[i].position.x != effected[i + 2].position.x && effected[i].position.y != effected[i + 2].position.y)
            {
                for (int k = i; k < i + 4; k++)
                {
                    UIVertex v = effected[k];
                    // Mesh positions are in canvas units: a scale factor of 2 halves the
                    // generator's values.
                    v.position *= 0.5f;
                    expected.Add(v);
                }
            }
        }
        // "a", "b", "c", "d", "e", the hidden icon quad, and the outline's 4 + 1 copies of "c" and "d".
        Assert.Equal(4 * (6 + 10), expected.Count);
        Assert.Equal(expected, drawn);
    }

    /// <summary>
    /// Counts the quads with area, which leaves out spaces, line breaks and markup characters.
    /// </summary>
    private static int Inked(List<UIVertex> verts)
    {
        int n = 0;
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            n += verts[i].position.x != verts[i + 2].position.x && verts[i].position.y != verts[i + 2].position.y ? 1 : 0;
        }
        return n;
    }

    /// <summary>
    /// Only exact white stands for the control's own colour; #FFFFFE is one step away and is kept
    /// as written.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", true)]
    [InlineData("#FFFFFE", false)]
    [InlineData("white", true)]
    public void AWhiteUnderline_TakesTheControlsColour(string c, bool takesControl)
    {
        var (rich, _, drawn) = Build("<material=underline c=" + c + ">line</material>", colour: new Color(0f, 0.5f, 1f, 1f));

        Color expected = takesControl ? rich.color : new Color32(255, 255, 254, 255);
        Assert.Equal(expected, rich.underlines[0].color);
        // Bars follow the glyphs in the mesh, so its last vertex belongs to the underline.
        Assert.Equal((Color32)expected, RichTextRig.Drawn(rich)[^1].color);
        Assert.Equal(0, rich.underlineEventCount);
    }

    /// <summary>
    /// Short forms double each digit, so the 8 in #F008 becomes 0x88 = 136. Names are
    /// case-sensitive, a missing # or a wrong number of digits is refused, and "clear" gives the
    /// same value as a refused one.
    /// </summary>
    [Theory]
    [InlineData("#F00", 255, 0, 0, 255)]
    [InlineData("#F008", 255, 0, 0, 136)]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#FF800080", 255, 128, 0, 128)]
    [InlineData("orange", 255, 165, 0, 255)]
    [InlineData("lightblue", 173, 216, 230, 255)]
    [InlineData("clear", 0, 0, 0, 0)]
    [InlineData("Red", 0, 0, 0, 0)]
    [InlineData("#FF00000", 0, 0, 0, 0)]
    [InlineData("#GG0000", 0, 0, 0, 0)]
    [InlineData("FF0000", 0, 0, 0, 0)]
    [InlineData("#", 0, 0, 0, 0)]
    public void ColourValuesAreHtmlColours_AnythingElseIsTransparentBlack(string value, int r, int g, int b, int a)
    {
        var tag = new Shadow();
        tag.SetValue("c", value);

        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), (Color32)tag.c);
    }

    [Fact]
    public void TagValues_NumbersInvariant_LaterKeysWin_UnknownKeysIgnored()
    {
        // Tags are parsed when the text is set, so no frame is needed. The second h wins, the
        // underline ignores size, the comma stays in args, x=abc reads as 0, and the shadow
        // without c is black.
        UIRichTextBase rich = m_Rig.Text("<material=underline h=2.5 h=3 event=open args=a,b size=9>x</material><material=shadow x=abc y=-2>y</material>");

        var underline = (Underline)rich.tags[0];
        Assert.Equal((3f, "open", "a,b"), (underline.h, underline.e, underline.args));
        var shadow = (Shadow)rich.tags[1];
        Assert.Equal((0f, -2f), (shadow.x, shadow.y));
        Assert.Equal(Color.black, shadow.c);
    }
}
