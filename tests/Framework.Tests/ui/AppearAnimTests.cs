using System;
using Engine;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

/// <summary>The pop-in of single graphics: the start state, the two tweens and the disable step.</summary>
[Collection("Engine")]
public sealed class AppearAnimTests : IDisposable
{
    private readonly UITestHost m_Host;
    private readonly Canvas m_Canvas;

    public AppearAnimTests()
    {
        m_Host = new UITestHost(() => new UIContent().Strings(["k"], ["v"]));
        m_Canvas = UITestHost.Canvas();
        CTweenManager.RunStart();
        m_Host.Step();
    }

    public void Dispose() => m_Host.Dispose();

    // An inactive holder with the animation, animating a graphic on a child object.
    private (UISingleAnim Anim, T Graphic) Rig<T>(Action<UISingleAnim>? setup = null)
        where T : MaskableGraphic, new()
    {
        var holder = new GameObject("Holder", typeof(RectTransform));
        holder.SetActive(false);
        holder.transform.SetParent(m_Canvas.transform, false);
        T graphic = UITestHost.Add<T>(holder.transform, "Graphic", new Vector2(40, 40));
        graphic.color = new Color(1f, 0f, 0f, 1f);
        UISingleAnim anim = holder.AddComponent<UISingleAnim>();
        anim.singleUI = graphic;
        setup?.Invoke(anim);
        return (anim, graphic);
    }

    [Fact]
    public void WithBothSwitchesOffEnablingLeavesTheGraphicEnlargedAndInvisible_AgainFromANewScaleEachTime()
    {
        var (anim, image) = Rig<Image>();

        anim.gameObject.SetActive(true);
        float first = image.rectTransform.localScale.x;
        m_Host.Step(240);

        Assert.InRange(first, 2f, 4f);
        Assert.Equal(new Vector3(first, first, first), image.rectTransform.localScale);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), image.color);

        // The authored colour is replaced on every enable, and every enable draws a new factor.
        image.color = Color.red;
        anim.enabled = false;
        image.gameObject.SetActive(true);
        anim.enabled = true;
        float second = image.rectTransform.localScale.x;
        Assert.InRange(second, 2f, 4f);
        Assert.NotEqual(first, second);
        Assert.Equal(new Color(1f, 1f, 1f, 0f), image.color);
    }

    [Fact]
    public void TheScaleAndTheAlpha_TweenToOneAfterTheirDelaysOverThreeSeconds()
    {
        var (anim, image) = Rig<Image>(a =>
        {
            a.scaleAnim = true;
            a.scaleDelay = 0.5f;
            a.fadeAnim = true;
            a.fadeDelay = 1f;
        });
        anim.gameObject.SetActive(true);
        float start = image.rectTransform.localScale.x;

        m_Host.Step(29);
        Assert.Equal(start, image.rectTransform.localScale.x, 3);
        Assert.Equal(0f, image.color.a);
        // Half way through the scale tween, with the default ease (out-sine): sin(45 degrees) of the way.
        m_Host.Step(91);
        Assert.Equal(start + (1f - start) * MathF.Sin(MathF.PI / 4f), image.rectTransform.localScale.x, 1);
        m_Host.Step(90);
        Assert.Equal(1f, image.rectTransform.localScale.x, 3);
        Assert.InRange(image.color.a, 0.5f, 0.99f);
        m_Host.Step(35);
        Assert.Equal(1f, image.color.a, 3);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), image.color);
    }

    [Fact]
    public void Disabling_EmptiesATextGraphicAndHidesItsObjectForGood()
    {
        var (anim, text) = Rig<Text>();
        text.text = "word";
        anim.gameObject.SetActive(true);

        anim.gameObject.SetActive(false);
        Assert.Equal("", text.text);
        Assert.False(text.gameObject.activeSelf);

        anim.gameObject.SetActive(true);
        Assert.False(text.gameObject.activeSelf);
        Assert.InRange(text.rectTransform.localScale.x, 2f, 4f);
    }
}
