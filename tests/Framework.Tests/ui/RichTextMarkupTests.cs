/*
 * Covers icon tags in rich text, from parsing to clicks. Setting the text replaces each icon tag
 * with a transparent quad tag in parsedText and records its name, size, event and anchoring vertex
 * at once. Stepping frames then generates the vertices, takes icon objects from the pool and
 * places them over their quads, so tests that look at positions or taps step first. A new text
 * hands the icon objects back to the pool. The remaining tests cover preferred sizes, keys
 * resolved on waking, the order in which a click is offered, and use from Lua.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Scripting;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>Icon tags: the replacement, the sizes, the anchoring vertex, placement from the pool, and clicks.</summary>
[Collection("Engine")]
public sealed class RichTextMarkupTests : IDisposable
{
    /// <summary>
    /// The opening tag that makes an icon's quad invisible. Tests search for it to find an icon's
    /// place in parsedText, and its 17 characters are part of the vertex arithmetic.
    /// </summary>
    private const string HIDDEN = "<color=#00000000>";

    private readonly RichTextRig m_Rig = new();

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// A size other than 1 sets both sides and overrides width and height. A size of 1 or none lets
    /// them through, and a missing side is 1. "big" reads as 0, and of two widths the last one
    /// counts.
    /// </summary>
    [Theory]
    [InlineData("<icon name=a size=24 width=40/>", 24f, 24f)]
    [InlineData("<icon name=a width=40 height=20/>", 40f, 20f)]
    [InlineData("<icon name=a size=1 width=40 height=20/>", 40f, 20f)]
    [InlineData("<icon name=a size=big/>", 0f, 0f)]
    [InlineData("<icon name=a/>", 1f, 1f)]
    [InlineData("<icon name=a width=7 width=9/>", 9f, 1f)]
    public void IconSizes_ASizeOfOneMeansNone_ANonNumberIsZero(string markup, float width, float height)
    {
        UIRichTextBase rich = m_Rig.Text(markup);

        UIRichTextBase.IconInfo icon = Assert.Single(rich.icons);
        Assert.Equal("a", icon.name);
        Assert.Equal(new Vector2(width, height), icon.size);
    }

    [Fact]
    public void MarkupWithoutIcons_IsLaidOutAsWritten()
    {
        string markup = "plain <color=red>red</color> <material=shadow>shade</material>";
        UIRichTextBase rich = m_Rig.Text(markup);

        // Same compares the reference: without icons the string is passed on as it is, and
        // material tags stay in it.
        Assert.Same(markup, rich.parsedText);
        Assert.Empty(rich.icons);
        Assert.Equal(markup, rich.text);
    }

    [Fact]
    public void AnIconBecomesAHiddenQuadOfItsSize_NumbersInvariantUnderACommaCulture()
    {
        // The culture outlives this method on its thread, so it is saved here and restored in the
        // finally block even if an assertion fails.
        CultureInfo saved = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            // Under the comma culture 2,5 would be a valid number, and 1.5 would be written back
            // as 1,5. The expected text shows neither: 2,5 reads as 0 and 1.5 keeps its point.
            UIRichTextBase rich = m_Rig.Text("ab<icon name=coin type=coin size=1.5 event=buy args=7/>cd<icon name=gem width=2,5/>");

            Assert.Equal("ab<color=#00000000><quad size=1.5 x=1.5 y=1.5 width=1.5 height=1.5/></color>cd"
                + "<color=#00000000><quad size=1 x=0 y=1 width=0 height=1/></color>", rich.parsedText);
            UIRichTextBase.IconInfo coin = rich.icons[0];
            Assert.Equal(("coin", "buy", "7"), (coin.type, coin.e, coin.args));
            // "ab" puts the hiding tag at character 2. The quad tag follows 17 characters later,
            // and its bottom-left corner is the fourth vertex of that cell: 4 x (2 + 17) + 3 = 79,
            // the same as 8 + 71.
            Assert.Equal(4 * 2 + 71, coin.vert);
            // A missing type becomes an empty string, while a missing event or args stays null.
            Assert.Equal(("", null, null), (rich.icons[1].type, rich.icons[1].e, rich.icons[1].args));
            Assert.Equal(("buy", "7"), (rich.iconEvents[0].name, rich.iconEvents[0].args));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void EachIconIsAnchoredOnTheBottomLeftOfItsQuadCell_AfterEarlierReplacements()
    {
        UIRichTextBase rich = m_Rig.Text("x<icon name=a size=24/>yz<icon name=b width=40 height=20/>w");
        m_Rig.Host.Step();

        List<UIVertex> verts = RichTextRig.Effected(rich);
        string parsed = rich.parsedText;
        // The inner search finds the first icon; starting one character after it finds the second.
        int second = parsed.IndexOf(HIDDEN, parsed.IndexOf(HIDDEN, StringComparison.Ordinal) + 1, StringComparison.Ordinal);
        Assert.Equal(4 * second + 71, rich.icons[1].vert);
        foreach (UIRichTextBase.IconInfo icon in rich.icons)
        {
            // The quad's corners: top-left, top-right, bottom-right, bottom-left, one cell of the icon's size.
            Vector3 tl = verts[icon.vert - 3].position, tr = verts[icon.vert - 2].position, br = verts[icon.vert - 1].position, bl = verts[icon.vert].position;
            Assert.Equal(icon.size.x, tr.x - tl.x, 3);
            Assert.Equal(icon.size.y, tl.y - bl.y, 3);
            Assert.Equal((bl.x, bl.y, tr.x), (tl.x, br.y, br.x));
            // The quad takes up room in the line but is invisible, since the icon object is drawn
            // in its place.
            Assert.Equal(0, verts[icon.vert].color.a);
            Assert.True(icon.isInRange);
            // The icon's centre is level with the middle of the quad, but its y lies 5 below the
            // quad's bottom edge, for the 24 high icon as well as the 20 high one.
            Assert.Equal(new Vector2(bl.x + icon.size.x * 0.5f, bl.y - 5f), icon.position);
        }
        // Characters of markup get four vertices too, which is why an index into parsedText times
        // four is an index into the vertices.
        Assert.Equal(4 * parsed.Length, verts.Count);
    }

    [Fact]
    public void IconsComeFromThePoolOnceAndArePlacedOverTheirQuads_ACutOffIconStaysHidden()
    {
        var loaded = new List<string>();
        // Three line breaks push the second icon below the 40 high rectangle, where Truncate cuts
        // it off.
        UIRichTextBase rich = m_Rig.Text<UIRichTextBase>("a<icon name=first type=coin size=16/>\n\n\nb<icon name=cut type=gem size=16/>", new Vector2(300, 40));
        rich.verticalOverflow = VerticalWrapMode.Truncate;
        rich.rectTransform.pivot = new Vector2(0f, 1f);
        rich.loadDelegate = (name, type, go) => loaded.Add(name + ":" + type + ":" + go.name);
        m_Rig.Host.Step(2);

        // Both icons are spawned and loaded, even the one that is cut off; the object's name here
        // equals the icon's type.
        Assert.Equal(["first:coin:coin", "cut:gem:gem"], loaded);
        UIRichTextBase.IconInfo first = rich.icons[0], cut = rich.icons[1];
        Assert.True(first.isInRange);
        Assert.False(cut.isInRange);
        Assert.Same(rich.transform, first.trans!.parent);
        Assert.Equal(new Vector2(16, 16), first.trans.sizeDelta);
        // Pivot (0, 1) on a 300 x 40 rectangle: the centre lies at (150, -20) from the pivot.
        Assert.Equal(first.position + new Vector2(-150f, 20f), first.trans.anchoredPosition);
        Assert.Equal(Vector3.one, first.trans.localScale);
        // A cut-off icon keeps its object and is hidden by a zero scale, not by going back to the
        // pool.
        Assert.Equal(Vector3.zero, cut.trans!.localScale);
        Assert.Equal(rich.gameObject.layer, first.trans.gameObject.layer);

        // The same frame again places without spawning; a new text returns both to the pool.
        m_Rig.Host.Step(2);
        Assert.Equal(2, loaded.Count);
        // Setting the text replaces the icon list, so the object is kept here to see where it
        // goes.
        RectTransform held = first.trans;
        rich.text = "no icons";
        Assert.False(held.gameObject.activeSelf);
        Assert.Same(m_Rig.Pool.group, held.parent);
        // The return happens inside the text setter, with no frame in between. Created stays at 2
        // because the pool keeps the objects for reuse.
        Assert.Equal(0, m_Rig.Pool.spawnedCount);
        Assert.Equal(2, m_Rig.Pool.createdCount);
    }

    [Fact]
    public void TheSameMarkupAgainDoesNothing_NullOverEmptyDoesNothing()
    {
        UIRichTextBase rich = m_Rig.Text("a<icon name=a type=coin size=16/>");
        m_Rig.Host.Step(2);
        RectTransform icon = rich.icons[0].trans!;
        var marks = new List<string>();
        // Registered after the first frames, so that only marks caused by the assignments below
        // are recorded.
        rich.RegisterDirtyVerticesCallback(() => marks.Add("vertices"));
        rich.RegisterDirtyLayoutCallback(() => marks.Add("layout"));

        rich.text = "a<icon name=a type=coin size=16/>";
        Assert.Empty(marks);
        Assert.Same(icon, rich.icons[0].trans);

        // Emptying the text marks the vertices but not the layout.
        rich.text = "";
        Assert.Equal(["vertices"], marks);
        Assert.Empty(rich.icons);
        Assert.Equal("", rich.parsedText);
        marks.Clear();
        // Null counts as the empty string already set, so nothing is marked.
        rich.text = null!;
        Assert.Empty(marks);
    }

    [Fact]
    public void AMaxWidth_CapsThePreferredWidthAndWrapsThePreferredHeight()
    {
        string words = "a long line of words that will not fit into two hundred units";
        UIRichTextBase rich = m_Rig.Text(words);
        rich.horizontalOverflow = HorizontalWrapMode.Wrap;
        float unbounded = rich.preferredWidth;
        // Read before maxWidth is set, so this height belongs to the control's own, wider
        // rectangle and to fewer lines.
        float atRectWidth = rich.preferredHeight;
        // A plain text 200 wide with the same words and wrapping supplies the expected height, so
        // no font measurements are written into the test.
        UIText wrapped = UITestHost.Add<UIText>(m_Rig.Canvas.transform, "Reference", new Vector2(200, 50));
        wrapped.fontSize = 20;
        wrapped.horizontalOverflow = HorizontalWrapMode.Wrap;
        wrapped.text = words;

        rich.maxWidth = 200;

        Assert.True(unbounded > 200f, unbounded.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(200f, rich.preferredWidth);
        Assert.Equal(wrapped.preferredHeight, rich.preferredHeight);
        Assert.True(rich.preferredHeight > atRectWidth);
    }

    [Fact]
    public void AnAuthoredKeyIsResolvedWhenTheControlWakes_EvenAfterAScriptSetText()
    {
        var template = (GameObject)ResourceManager.LoadAsset(RichTextRig.KEYED, typeof(GameObject))!;
        GameObject go = Engine.Object.Instantiate(template, m_Rig.Canvas.transform);
        // The bundle goes once the copy exists; the instance must work without it.
        ResourceManager.UnloadSyncLoadedBundle(RichTextRig.KEYED);
        UIRichTextBase rich = go.GetComponent<UIRichTextBase>()!;
        // The control has not woken yet, so this text is overwritten when SetActive resolves the
        // authored key.
        rich.text = "set by script";

        go.SetActive(true);

        Assert.Equal("Hello <icon name=coin type=coin size=20/>", rich.text);
        Assert.Single(rich.icons);
    }

    [Fact]
    public void ClicksReachIconsLastToFirst_ThenUnderlines_ThenThePlainCallback()
    {
        var calls = new List<string>();
        UIRichTextBase rich = m_Rig.Text("<icon name=a type=coin size=20 event=buy args=1/><icon name=b type=coin size=20 event=buy args=2/>"
            + "   <icon name=c type=gem size=20 event=look/>   <material=underline event=link args=home>link</material>   plain");
        rich.clickHandler = (name, args) => calls.Add(name + " " + args);
        rich.onClickedDelegate = () => calls.Add("plain");
        m_Rig.Host.Step(2);
        Assert.Equal(1, rich.underlineEventCount);

        // Between the two touching icons both half-extent areas hold the point: the last icon wins.
        UIRichTextBase.IconInfo a = rich.icons[0], b = rich.icons[1], c = rich.icons[2];
        // The icons are 20 wide and touch, so the midpoint is 10 from both centres, on the edge of
        // both areas.
        m_Rig.Tap(new Vector2((a.position.x + b.position.x) * 0.5f, a.position.y));
        // Five units left of a's centre is inside its half-width of 10 but 25 away from b, so only
        // the first icon can answer.
        m_Rig.Tap(a.position - new Vector2(5f, 0f));
        // An icon event without args does not answer: the click goes on to the plain callback.
        m_Rig.Tap(c.position);
        m_Rig.Tap(rich.underlineEvents[0].rect.center);
        // This point lies on the control but on no icon or underline, so only the plain callback
        // is left.
        m_Rig.Tap(new Vector2(190f, 90f));

        Assert.Equal(["buy 2", "buy 1", "plain", "link home", "plain"], calls);
    }

    [Fact]
    public void AScriptSetsMarkupAndAClickHandler_AndHearsTheTappedIcon()
    {
        using var env = new LuaEnv();
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        // Starts empty, so that the markup and the handlers all come from the script.
        UIRichTextBase rich = m_Rig.Text("");
        env.SetGlobal("rich", rich);
        // The load delegate is set after the text and still hears the icon, because spawning waits
        // for the next frame. preferredWidth, in contrast, can be read at once.
        env.DoString("""
            heard = ""
            rich.text = "Buy <icon name=sword type=gem size=24 event=shop args=42/> now"
            rich.clickHandler = function(name, args) heard = name .. "|" .. args end
            rich.loadDelegate = function(name, type, go) loaded = name .. "/" .. type end
            width = rich.preferredWidth
            """);
        m_Rig.Host.Step(2);

        m_Rig.Tap(rich.icons[0].position);

        Assert.Equal("shop|42", env.GetGlobal<string>("heard"));
        Assert.Equal("sword/gem", env.GetGlobal<string>("loaded"));
        // The icon alone is 24 wide, so a larger width shows that the words around it were
        // measured as well.
        Assert.True(env.GetGlobal<double>("width") > 24.0);
    }
}
