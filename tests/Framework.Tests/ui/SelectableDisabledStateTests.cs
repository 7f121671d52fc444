/*
 * Checks which graphics of each selectable control turn grey when its Disable property is set, and
 * that they recover when it is cleared. Build makes one control by name and returns a Case that
 * lists the graphics expected to change and those expected to stay. The theory then flips Disable,
 * steps a frame so the meshes are rebuilt, and lets LooksGrey judge the vertices that were really
 * drawn. The remaining tests cover the setter itself: setting an unchanged value, assigning
 * references late, and waking with stored data.
 */
using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because each host
/// drives engine state that is shared through statics.
/// </summary>
[Collection("Engine")]
public sealed class SelectableDisabledStateTests : IDisposable
{
    /// <summary>
    /// Converted to Color32 because vertex colours are stored as bytes, so LooksGrey can compare
    /// for exact equality.
    /// </summary>
    private static readonly Color32 s_Grey = new Color(0.5f, 0.5f, 0.5f, 1f);

    private readonly UITestHost m_Host;
    private readonly Canvas m_Canvas;
    private readonly Sprite m_Sprite;

    public SelectableDisabledStateTests()
    {
        m_Host = new UITestHost(() => new UIContent().Strings(["k"], ["v"]));
        m_Canvas = UITestHost.Canvas();
        var tex = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        m_Sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>One control with every reference its grey state touches, and what must and must not turn grey.</summary>
    private sealed record Case(Selectable Control, Action<bool> SetDisable, Graphic[] Greyed, Graphic[] Untouched);

    /// <summary>
    /// Each name must match a case in Build, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Controls => new()
    {
        "button", "button with a disabled sprite", "toggle", "switch", "slider", "scrollbar", "dropdown", "input field",
    };

    /// <summary>
    /// The text must not be empty: a label without glyphs has no vertices, and LooksGrey would fail
    /// on it.
    /// </summary>
    private UIText Text(Transform parent, string name)
    {
        UIText t = UITestHost.Add<UIText>(parent, name, new Vector2(80, 30));
        t.text = "ab";
        return t;
    }

    private UIImage Picture(Transform parent, string name)
    {
        UIImage i = UITestHost.Add<UIImage>(parent, name, new Vector2(20, 20));
        i.sprite = m_Sprite;
        return i;
    }

    /// <summary>
    /// The object is active from the start, so the control wakes as it is added. The image
    /// therefore goes on first, to be picked up as targetGraphic. The slider passes false because
    /// its targetGraphic is the handle, assigned afterwards.
    /// </summary>
    private T Control<T>(string name, bool withImage = true)
        where T : Selectable, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(m_Canvas.transform, false);
        if (withImage)
        {
            go.AddComponent<UIImage>().sprite = m_Sprite;
        }
        return go.AddComponent<T>();
    }

    private Case Build(string kind)
    {
        switch (kind)
        {
            case "button":
            case "button with a disabled sprite":
                {
                    UIButton b = Control<UIButton>("Button");
                    UIText label = Text(b.transform, "Label");
                    b.UIText = label;
                    var image = (UIImage)b.targetGraphic!;
                    // With a disabled sprite set, the image shows the state by that sprite and
                    // must keep its normal colour; only the label turns grey.
                    if (kind != "button")
                    {
                        b.spriteState = new SpriteState { disabledSprite = m_Sprite };
                        return new Case(b, v => b.Disable = v, [label], [image]);
                    }
                    return new Case(b, v => b.Disable = v, [label, image], []);
                }
            case "toggle":
                {
                    UIToggle t = Control<UIToggle>("Toggle");
                    UIText label = Text(t.transform, "Label");
                    UIImage check = Picture(t.transform, "Check");
                    t.graphic = check;
                    t.UIText = label;
                    return new Case(t, v => t.Disable = v, [label, check, t.targetGraphic!], []);
                }
            case "switch":
                {
                    UISwitch s = Control<UISwitch>("Switch");
                    UIText on = Text(s.transform, "On");
                    UIText off = Text(s.transform, "Off");
                    UIImage onImage = Picture(s.transform, "OnImage");
                    UIImage offImage = Picture(s.transform, "OffImage");
                    s.UITextOn = on;
                    s.UITextOff = off;
                    s.UIImageOn = onImage;
                    s.UIImageOff = offImage;
                    // The switch's own background is not one of its references.
                    return new Case(s, v => s.Disable = v, [on, off, onImage, offImage], [s.targetGraphic!]);
                }
            case "slider":
                {
                    UISlider s = Control<UISlider>("Slider", withImage: false);
                    UIImage track = Picture(s.transform, "Background");
                    UIImage fill = Picture(s.transform, "Fill");
                    UIImage handle = Picture(s.transform, "Handle");
                    s.fillRect = fill.rectTransform;
                    s.targetGraphic = handle;
                    s.backGround = track;
                    return new Case(s, v => s.Disable = v, [fill, handle, track], []);
                }
            case "scrollbar":
                {
                    UIScrollbar s = Control<UIScrollbar>("Scrollbar");
                    UIImage handle = Picture(s.transform, "Handle");
                    s.handleRect = handle.rectTransform;
                    return new Case(s, v => s.Disable = v, [handle, s.targetGraphic!], []);
                }
            case "dropdown":
                {
                    UIDropdown d = Control<UIDropdown>("Dropdown");
                    UIText caption = Text(d.transform, "Caption");
                    d.captionText = caption;
                    // The caption shows the selected option, so one is needed for it to have any
                    // glyphs to inspect.
                    d.AddOptions(new List<string> { "One" });
                    d.m_TextDesc = Text(d.transform, "Desc");
                    d.m_ImageArrow = Picture(d.transform, "Arrow");
                    d.m_ImageTouch = Picture(d.transform, "Touch");
                    return new Case(d, v => d.Disable = v, [caption, d.m_TextDesc, d.m_ImageArrow, d.m_ImageTouch], [d.targetGraphic!]);
                }
            case "input field":
                {
                    UIInputField f = Control<UIInputField>("Input");
                    UIText placeholder = Text(f.transform, "Placeholder");
                    UIText text = Text(f.transform, "Text");
                    f.placeholder = placeholder;
                    f.textComponent = text;
                    // A filled field shows its text and hides the placeholder, which leads to the
                    // flag check in LooksGrey.
                    f.text = "ab";
                    return new Case(f, v => f.Disable = v, [f.targetGraphic!, placeholder, text], []);
                }
            default:
                throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Reads the grey state from the mesh and not from the Gray flag, so a flag that never reached
    /// the renderer would be noticed. A text is grey when its vertices carry s_Grey; an image is
    /// grey when the red of its vertex colours is 0. One vertex that differs makes the whole
    /// graphic count as not grey.
    /// </summary>
    private static bool LooksGrey(Graphic g)
    {
        var verts = new List<UIVertex>();
        g.canvasRenderer.GetVertices(verts);
        if (verts.Count == 0 && g is UITextBase hidden && !hidden.isActiveAndEnabled)
        {
            // A placeholder is hidden while the field has text: its flag is what shows once it appears.
            return hidden.Gray;
        }
        // Without this, a graphic that drew nothing would pass the loop below and be reported as
        // grey.
        Assert.NotEmpty(verts);
        foreach (UIVertex v in verts)
        {
            bool grey = g is UITextBase ? v.color.Equals(s_Grey) : v.color.r == 0;
            if (!grey)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// The first check, before anything is disabled, makes sure the later grey is a change and not
    /// how the graphic started. Untouched graphics are checked only while disabled, the one moment
    /// when they could wrongly turn grey.
    /// </summary>
    [Theory]
    [MemberData(nameof(Controls))]
    public void DisableGreysExactlyTheControlsOwnReferences_AndEnablingRestoresThem(string kind)
    {
        Case c = Build(kind);
        m_Host.Step();
        Assert.All(c.Greyed, g => Assert.False(LooksGrey(g), g.name));

        c.SetDisable(true);
        m_Host.Step();
        Assert.All(c.Greyed, g => Assert.True(LooksGrey(g), g.name));
        Assert.All(c.Untouched, g => Assert.False(LooksGrey(g), g.name));
        Assert.False(c.Control.interactable);
        if (c.Control is UIInputField field)
        {
            Assert.True(field.readOnly);
        }

        c.SetDisable(false);
        m_Host.Step();
        Assert.All(c.Greyed, g => Assert.False(LooksGrey(g), g.name));
        Assert.True(c.Control.interactable);
    }

    /// <summary>
    /// The button is already enabled, so setting Disable to false again must return without work.
    /// The dirty callback is registered after the first frame, which keeps the initial build out of
    /// the count, and the hand-set interactable flag would jump back to true if the setter applied
    /// its state again.
    /// </summary>
    [Fact]
    public void SettingTheCurrentValue_ChangesAndRefreshesNothing()
    {
        Case c = Build("button");
        m_Host.Step();
        var label = (UIText)c.Greyed[0];
        int marks = 0;
        label.RegisterDirtyVerticesCallback(() => marks++);
        // An interactable flag set by hand stands: only a change of the value re-applies it.
        c.Control.interactable = false;

        c.SetDisable(false);

        Assert.Equal(0, marks);
        Assert.False(c.Control.interactable);
        Assert.False(label.Gray);
    }

    /// <summary>
    /// Both controls are disabled before they have a reference, so the grey can only come from the
    /// property setters that take the label and the image. No frame is stepped, as the flag is set
    /// at once.
    /// </summary>
    [Fact]
    public void ALabelOrImageAssignedLater_TakesTheCurrentState()
    {
        UIButton button = Control<UIButton>("Button");
        UISwitch sw = Control<UISwitch>("Switch");
        button.Disable = true;
        sw.Disable = true;
        UIText label = Text(button.transform, "Label");
        UIImage on = Picture(sw.transform, "On");

        button.UIText = label;
        sw.UIImageOn = on;

        Assert.True(label.Gray);
        Assert.True(on.Gray);
    }

    [Fact]
    public void WakingAppliesNothing_UntilAReapplyMethodRuns()
    {
        // Authored data where the stored state and the interactable flag disagree.
        var go = new GameObject("Authored", typeof(RectTransform));
        go.SetActive(false);
        go.transform.SetParent(m_Canvas.transform, false);
        UIButton button = go.AddComponent<UIButton>();
        UIText label = Text(go.transform, "Label");
        button.UIText = label;
        // Writes the field by reflection to get past the Disable setter, which would also have
        // changed interactable and the label. The object is still inactive, so waking is the first
        // thing to meet the stored value.
        typeof(UIButton).GetField("m_Disable", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(button, true);
        go.SetActive(true);
        m_Host.Step();

        Assert.True(button.Disable);
        Assert.True(button.interactable);
        Assert.False(label.Gray);

        // This call, unlike waking, pushes the stored value out to both the interactable flag and
        // the label.
        button.SetButtonStatusEditor();
        Assert.False(button.interactable);
        Assert.True(label.Gray);
    }
}
