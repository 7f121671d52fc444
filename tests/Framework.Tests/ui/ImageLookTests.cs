using System;
using Engine;
using Engine.UI;
using Xunit;
using static Nemora.Tests.ui.UIContent;

namespace Nemora.Tests.ui;

[Collection("Engine")]
public sealed class ImageLookTests : IDisposable
{
    private readonly UITestHost m_Host;
    private readonly Canvas m_Canvas;

    public ImageLookTests()
    {
        m_Host = new UITestHost(() => new UIContent().Pictures());
        m_Canvas = UITestHost.Canvas();
    }

    public void Dispose() => m_Host.Dispose();

    private UIImage NewImage(string name = "Image")
    {
        UIImage image = UITestHost.Add<UIImage>(m_Canvas.transform, name, new Vector2(50, 50));
        m_Host.Step();
        return image;
    }

    [Fact]
    public void GreyIsTheRedChannelAlone_AndSetAlphaIsTheAlphaAlone()
    {
        UIImage image = NewImage();
        image.color = new Color(0.2f, 0.3f, 0.4f, 0.5f);

        image.Gray = true;
        Assert.Equal(new Color(0f, 0.3f, 0.4f, 0.5f), image.color);
        image.SetAlpha(0.25f);
        Assert.Equal(new Color(0f, 0.3f, 0.4f, 0.25f), image.color);
        image.Gray = false;
        Assert.Equal(new Color(1f, 0.3f, 0.4f, 0.25f), image.color);

        // An unchanged value writes nothing: a red set by hand stays.
        image.color = new Color(0.7f, 0.3f, 0.4f, 0.25f);
        image.Gray = false;
        Assert.Equal(0.7f, image.color.r);
    }

    [Fact]
    public void TheMaterialIsTheCustomOne_ElseTheSharedEtcCopyForSplitAlphaSprites_ElseTheSharedGreyCopy()
    {
        UIImage plain = NewImage("Plain");
        UIImage split = NewImage("Split");
        UIImage custom = NewImage("Custom");
        plain.SetResID(ICON_A, true, false, false, null);
        split.SetResID(ICON_ETC, true, false, false, null);
        custom.SetResID(ICON_ETC, true, false, false, null);
        var own = new Material(Shader.Find("UI/Default")!);
        custom.material = own;
        UIImage empty = NewImage("Empty");
        m_Host.Step();

        Assert.Same(UIImage.defaultImageMaterial, plain.canvasRenderer.GetMaterial());
        Assert.Same(UIImage.defaultImageETCMaterial, split.canvasRenderer.GetMaterial());
        Assert.Same(own, custom.canvasRenderer.GetMaterial());
        Assert.Same(UIImage.defaultImageMaterial, empty.material);
        Assert.NotSame(Resources.Load<Material>("materials/SpriteGray"), UIImage.defaultImageMaterial);
        Assert.Equal(Resources.Load<Material>("materials/SpriteGrayETC")!.shader, UIImage.defaultImageETCMaterial!.shader);
        Assert.Equal("icon_etc_alpha", split.canvasRenderer.GetAlphaTexture()!.name);
        Assert.Null(plain.canvasRenderer.GetAlphaTexture());

        // Moving to a sprite without an alpha texture moves back to the grey material.
        split.SetResID(ICON_B, true, false, false, null);
        m_Host.Step();
        Assert.Same(UIImage.defaultImageMaterial, split.canvasRenderer.GetMaterial());
        Assert.Null(split.canvasRenderer.GetAlphaTexture());
    }

    [Fact]
    public void WithoutASprite_NothingIsDrawn()
    {
        UIImage image = NewImage();
        m_Host.Step();
        Assert.Equal(0, image.canvasRenderer.vertexCount);

        image.SetResID(COIN, false, false, false, null);
        m_Host.Step();
        Assert.Equal(4, image.canvasRenderer.vertexCount);
    }

    [Theory]
    [InlineData(true, 0.2f)]
    [InlineData(false, 1f)]
    public void CrossFadeAlphaDragsTheCollectedChildGraphicsAlong_WhenLinked(bool linked, float childAlpha)
    {
        UIImage image = NewImage();
        UIText label = UITestHost.Add<UIText>(image.transform, "Label", new Vector2(40, 20));
        Image badge = UITestHost.Add<Image>(image.transform, "Badge", new Vector2(10, 10));
        image.LinkageGraphic = linked;
        image.SetLinkageGraphic();

        image.CrossFadeAlpha(0.2f, 0f, true);
        m_Host.Step();

        Assert.Equal(0.2f, image.canvasRenderer.GetColor().a, 3);
        Assert.Equal(childAlpha, label.canvasRenderer.GetColor().a, 3);
        Assert.Equal(childAlpha, badge.canvasRenderer.GetColor().a, 3);
    }

    [Fact]
    public void SettingLinkageGraphicCollectsNothing_TheGraphicsAreThoseOfWakeOrOfSetLinkageGraphic()
    {
        UIImage image = NewImage();
        Image late = UITestHost.Add<Image>(image.transform, "Late", new Vector2(10, 10));
        image.LinkageGraphic = true;

        image.CrossFadeAlpha(0.5f, 0f, true);
        m_Host.Step();
        Assert.Equal(1f, late.canvasRenderer.GetColor().a, 3);

        image.SetLinkageGraphic();
        image.CrossFadeAlpha(0.4f, 0f, true);
        m_Host.Step();
        Assert.Equal(0.4f, late.canvasRenderer.GetColor().a, 3);
    }
}
