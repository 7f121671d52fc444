using System;
using System.Collections.Generic;
using Engine;
using Engine.Device;
using Engine.EventSystems;
using Engine.Scripting;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

[Collection("Engine")]
public sealed class SafeAreaTests : IDisposable
{
    private const int W = 1080;
    private const int H = 540;

    private readonly UITestHost m_Host = new(() => new UIContent().Pictures(), width: W, height: H);

    // Margins of the device's natural portrait orientation; null: no cut-out data.
    private float[]? m_Padding;

    public SafeAreaTests()
    {
        JavaBridge.registry.Register(new JavaClassDefinition(SafeAreaHelper.JAVA_CLASS)
            .Static("updateCutoutRect", _ => m_Padding is not null)
            .Static("getPaddingLeft", _ => m_Padding![0])
            .Static("getPaddingTop", _ => m_Padding![1])
            .Static("getPaddingRight", _ => m_Padding![2])
            .Static("getPaddingButtom", _ => m_Padding![3]));
        Screen.orientation = ScreenOrientation.LandscapeLeft;
    }

    public void Dispose() => m_Host.Dispose();

    private static UISafeAreaManager Manager(Action<UISafeAreaManager>? setup = null)
    {
        Canvas root = UITestHost.Canvas();
        root.gameObject.SetActive(false);
        UISafeAreaManager m = root.gameObject.AddComponent<UISafeAreaManager>();
        setup?.Invoke(m);
        root.gameObject.SetActive(true);
        return m;
    }

    private static void AssertStrip(GameObject? strip, float x, float y, float width, float height)
    {
        Assert.NotNull(strip);
        var rt = (RectTransform)strip.transform;
        Assert.Equal(new Vector2(x, y), rt.anchoredPosition);
        Assert.Equal(new Vector2(width, height), rt.sizeDelta);
        Assert.Equal(5, strip.layer);
        Assert.NotNull(strip.GetComponent<Empty4Raycast>());
    }

    [Fact]
    public void WithoutACutout_TheSafeRectIsTheScreenAndTheStripsHaveNoSize()
    {
        UISafeAreaManager m = Manager();
        m_Host.Step();

        Assert.Equal(new Rect(0, 0, W, H), m.SafeRect);
        Assert.Equal(new Vector2(W, H), m.ScreenRect.size);
        AssertStrip(m.raycastLeft, -W / 2f, 0, 0, H);
        AssertStrip(m.raycastRight, W / 2f, 0, 0, H);
        AssertStrip(m.raycastBottom, 0, -H / 2f, W, 0);
        Assert.Equal("RaycastRoot", m.raycastRoot!.name);
        Assert.Same(m.raycastRoot.transform, m.transform.GetChild(m.transform.childCount - 1));
    }

    [Fact]
    public void AFivePercentCutoutOnOneSide_GivesBothSidesFivePercentAndACentredRect()
    {
        // Landscape left puts the portrait top on the screen's left.
        m_Padding = [0f, 0.05f, 0f, 0f];
        UISafeAreaManager m = Manager();
        m_Host.Step();

        Assert.Equal(0.05f, m.rectInPercent.x, 5);
        Assert.Equal(0.9f, m.rectInPercent.width, 5);
        Assert.Equal(0f, m.SafeRect.x, 3);
        Assert.Equal(972f, m.SafeRect.width, 3);
        Assert.Equal(54f, ((RectTransform)m.raycastLeft!.transform).sizeDelta.x, 3);
        Assert.Equal(54f, ((RectTransform)m.raycastRight!.transform).sizeDelta.x, 3);
    }

    // The strips' sizes follow the manager's own formulas: left from the safe width alone, right from half of what
    // lies beside the safe rect after its centre offset, bottom from the centre offset; a negative one is 0.
    [Theory]
    [InlineData(0.05f, 0f, 0.9f, 1f, 0f, 0f, 972f, 540f, 54f, 54f, 0f)]
    [InlineData(0f, 0.1f, 0.9f, 0.8f, -54f, 0f, 972f, 432f, 54f, 81f, 0f)]
    [InlineData(0.1f, 0f, 0.9f, 0.6f, 54f, -108f, 972f, 324f, 54f, 27f, 0f)]
    [InlineData(0f, 0.2f, 1f, 0.8f, 0f, 54f, 1080f, 432f, 0f, 0f, 54f)]
    public void StripsOfACustomRect_FollowTheLayoutFormulas(float x, float y, float w, float h,
        float sx, float sy, float sw, float sh, float left, float right, float bottom)
    {
        UISafeAreaManager m = Manager(m => m.useLandscapeMaxSide = false);
        m.UseCustomRectInPercent(x, y, w, h);
        m_Host.Step();

        Rect s = m.SafeRect;
        Assert.Equal(new[] { sx, sy, sw, sh }, new[] { MathF.Round(s.x), MathF.Round(s.y), MathF.Round(s.width), MathF.Round(s.height) });
        Assert.Equal(left, MathF.Round(((RectTransform)m.raycastLeft!.transform).sizeDelta.x));
        Assert.Equal(right, MathF.Round(((RectTransform)m.raycastRight!.transform).sizeDelta.x));
        Assert.Equal(bottom, MathF.Round(((RectTransform)m.raycastBottom!.transform).sizeDelta.y));
    }

    [Fact]
    public void IgnoringTheHeightSide_MakesNoBottomStrip()
    {
        m_Padding = [0f, 0.05f, 0f, 0.05f];
        UISafeAreaManager m = Manager(m => m.ignoreHeightSide = true);
        m_Host.Step(2);

        Assert.Null(m.raycastBottom);
        Assert.Equal(H, m.SafeRect.height);
        Assert.Equal(0f, m.SafeRect.y);
    }

    [Fact]
    public void ACustomRect_AppliesNextFrameAndStaysUntilClearedAndIsDirtyLastsOneFrame()
    {
        UISafeAreaManager m = Manager();
        m_Host.Step();
        Assert.True(m.IsDirty);
        m_Host.Step();
        Assert.False(m.IsDirty);

        m.UseCustomRectInPercent(0.1f, 0f, 0.8f, 1f);
        Assert.Equal(W, m.SafeRect.width);
        m_Host.Step();
        Assert.True(m.IsDirty);
        Assert.Equal(864f, m.SafeRect.width, 3);
        m_Host.Step(3);
        Assert.False(m.IsDirty);
        Assert.Equal(864f, m.SafeRect.width, 3);

        m.ClearCustomRectInPercent();
        Assert.Equal(864f, m.SafeRect.width, 3);
        m_Host.Step();
        Assert.True(m.IsDirty);
        Assert.Equal(W, m.SafeRect.width);
    }

    [Fact]
    public void TurningFromLandscapeLeftToRight_RecomputesInThatFrame()
    {
        m_Padding = [0f, 0.05f, 0f, 0f];
        UISafeAreaManager m = Manager(m => m.useLandscapeMaxSide = false);
        m_Host.Step(2);
        Assert.Equal(0.05f, m.rectInPercent.x, 5);

        Screen.orientation = ScreenOrientation.LandscapeRight;
        m_Host.Step();

        Assert.True(m.IsDirty);
        // Landscape right puts the portrait bottom on the screen's left and the top on its right.
        Assert.Equal(0f, m.rectInPercent.x, 5);
        Assert.Equal(0.95f, m.rectInPercent.width, 5);
    }

    [Theory]
    [InlineData(ScreenOrientation.Portrait, 0.1f, 0.4f, 0.8f, 0.5f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 0.1f, 0.1f, 0.8f, 0.5f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 0.1f, 0.1f, 0.5f, 0.8f)]
    [InlineData(ScreenOrientation.LandscapeRight, 0.4f, 0.1f, 0.5f, 0.8f)]
    public void TheDeviceMargins_TurnWithTheOrientation(ScreenOrientation orientation, float x, float y, float w, float h)
    {
        m_Padding = [0.1f, 0.1f, 0.1f, 0.4f];
        Screen.orientation = orientation;
        Rect r = SafeAreaHelper.rectInPercent;
        Assert.Equal(new[] { x, y, w, h }, new[] { r.x, r.y, r.width, r.height }, new ToleranceComparer());
    }

    [Fact]
    public void Content_FitsTheSafeRectAndTheBackgroundCoversTheScreen()
    {
        m_Padding = [0f, 0.05f, 0f, 0f];
        UISafeAreaManager m = Manager();
        RectTransform content = UITestHost.Add<RectTransform>(m.transform, "Content", new Vector2(100, 100));
        RectTransform bg = UITestHost.Add<RectTransform>(content, "Bg", new Vector2(540, 540));
        UISafeArea area = content.gameObject.AddComponent<UISafeArea>();
        area.bgNode = bg.gameObject;
        m_Host.Step();

        Assert.Equal(new Vector2(972, 540), content.sizeDelta);
        Assert.Equal(Vector2.zero, content.anchoredPosition);
        Assert.Equal(new Vector3(2, 2, 2), bg.localScale);
    }

    [Fact]
    public void Corners_AreFivePercentOfTheScreenWidth()
    {
        UISafeAreaManager m = Manager();
        RectTransform corner = UITestHost.Add<RectTransform>(m.transform, "Corner", new Vector2(10, 10));
        RectTransform inner = UITestHost.Add<RectTransform>(corner, "Inner", new Vector2(3, 3));
        corner.gameObject.AddComponent<UIRoundCorner>();
        m_Host.Step();

        Assert.Equal(new Vector2(54, 54), corner.sizeDelta);
        Assert.Equal(new Vector2(54, 54), inner.sizeDelta);
    }

    [Fact]
    public void ASecondManager_LogsAnErrorAndReplacesTheFirst()
    {
        UISafeAreaManager first = Manager();
        UISafeAreaManager second = Manager();

        Assert.Contains(m_Host.Lines(LogType.Error), l => l.EndsWith("UISafeAreaManager can only have one instance!", StringComparison.Ordinal));
        Assert.Same(second, UISafeAreaManager.Instance);
        Engine.Object.Destroy(first.gameObject);
        m_Host.Step();
        Assert.Same(second, UISafeAreaManager.Instance);
        Engine.Object.Destroy(second.gameObject);
        m_Host.Step();
        Assert.Null(UISafeAreaManager.Instance);
    }

    [Fact]
    public void TheStrips_BlockUIRaycastsOverTheMargins()
    {
        m_Padding = [0f, 0.1f, 0f, 0f];
        var es = new GameObject("EventSystem");
        EventSystem system = es.AddComponent<EventSystem>();
        Image button = null!;
        // Panels already under the root when the strips are made lie below them.
        UISafeAreaManager m = Manager(m =>
        {
            m.gameObject.AddComponent<GraphicRaycaster>();
            button = UITestHost.Add<Image>(m.transform, "Button", new Vector2(W, H));
        });
        m_Host.Step(2);

        var hits = new List<RaycastResult>();
        var data = new PointerEventData(system) { position = new Vector2(50, H / 2) };
        system.RaycastAll(data, hits);
        Assert.Equal("RaycastLeft", hits[0].gameObject!.name);
        data.position = new Vector2(W - 50, H / 2);
        system.RaycastAll(data, hits);
        Assert.Equal("RaycastRight", hits[0].gameObject!.name);
        data.position = new Vector2(W / 2, H / 2);
        system.RaycastAll(data, hits);
        Assert.Same(button.gameObject, hits[0].gameObject);
    }

    [Fact]
    public void AScript_SetsACustomRectThroughTheManagerInstance()
    {
        UISafeAreaManager m = Manager();
        m_Host.Step();
        using var env = new LuaEnv();
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        env.DoString("Nemora.UISafeAreaManager.Instance:UseCustomRectInPercent(0.05, 0, 0.9, 1)");
        m_Host.Step();

        Assert.True(m.useCustomRectInPercent);
        Assert.Equal(972f, m.SafeRect.width, 3);
        Assert.Equal(972.0, env.DoString<double>("return Nemora.UISafeAreaManager.Instance.SafeRect.width"), 3);
    }

    private sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;

        public int GetHashCode(float v) => 0;
    }
}
