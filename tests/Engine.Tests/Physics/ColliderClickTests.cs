/*
 * Drives scripted mouse input through a headless host and counts the click messages that reach a
 * cube in front of the main camera. Each test builds its host first, then the scene, then calls
 * Click, which steps the host after every input change so that press, movement and release fall in
 * separate frames. The Clicks behaviour on the cube holds the count that the assertions read.
 */
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;
using TestKit;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>A press released over the same collider, seen through the main camera, clicks that collider's object.</summary>
[Collection("Engine")]
public sealed class ColliderClickTests
{
    private const float W = 1280f;
    private const float H = 720f;

    private sealed class Clicks : GameBehaviour
    {
        public int Count;

        public void OnColliderClick() => Count++;
    }

    // Off the cube: a quarter of the screen to the left of its centre.
    private static readonly Vector2 s_On = new(W / 2, H / 2);
    private static readonly Vector2 s_Off = new(W / 4, H / 2);

    /// <summary>
    /// The second case leaves the cube while the button is held and comes back before release, and
    /// still expects one click: only the press and release positions decide, not the path between
    /// them.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, 1)]
    [InlineData(true, true, true, 1)]
    [InlineData(true, false, false, 0)]
    [InlineData(false, false, true, 0)]
    public void APressReleasedOverTheSameColliderSendsOneClick(bool pressOn, bool wanderOff, bool releaseOn, int clicks)
    {
        var source = new ScriptedInputSource { screenHeight = H };
        using var host = new HeadlessHost(new EngineHostOptions { InputSource = source, ScreenWidth = (int)W, ScreenHeight = (int)H, Renderer = new RenderPipeline(new NullDevice((int)W, (int)H)) });
        Clicks cube = Scene();
        Click(host, source, pressOn ? s_On : s_Off, wanderOff, releaseOn ? s_On : s_Off);
        Assert.Equal(clicks, cube.Count);
    }

    [Fact]
    public void APressThatWentToTheUIClicksNoCollider()
    {
        var source = new ScriptedInputSource { screenHeight = H };
        using var host = new HeadlessHost(new EngineHostOptions { InputSource = source, ScreenWidth = (int)W, ScreenHeight = (int)H, Renderer = new RenderPipeline(new NullDevice((int)W, (int)H)) });
        Clicks cube = Scene();
        // The event system, input module and raycaster are what let the UI claim a press. The 200
        // by 200 panel lies in front of the cube at the screen centre, so the same click is tried
        // with and without it.
        new GameObject("EventSystem").AddComponent<EventSystem>().gameObject.AddComponent<StandaloneInputModule>();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var panel = new GameObject("Panel", typeof(RectTransform));
        panel.transform.SetParent(canvas.transform, false);
        ((RectTransform)panel.transform).sizeDelta = new Vector2(200, 200);
        panel.AddComponent<Image>();
        host.Step();

        Click(host, source, s_On, false, s_On);
        Assert.Equal(0, cube.Count);
        // Hiding the panel and repeating the identical click shows that the earlier zero came from
        // the UI and not from a badly aimed press.
        panel.SetActive(false);
        host.Step();
        Click(host, source, s_On, false, s_On);
        Assert.Equal(1, cube.Count);
    }

    private static Clicks Scene()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -5);
        GameObject cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        return cube.AddComponent<Clicks>();
    }

    private static void Click(HeadlessHost host, ScriptedInputSource source, Vector2 press, bool wanderOff, Vector2 release)
    {
        // Positions here count y from the bottom, while the source is given y from the top, hence
        // H - y. With H = 720, a point at y = 500 is sent as 220.
        source.MouseMove(new Vector2(press.x, H - press.y)).MouseDown();
        host.Step();
        if (wanderOff)
        {
            source.MouseMove(new Vector2(s_Off.x, H - s_Off.y));
            host.Step();
        }
        source.MouseMove(new Vector2(release.x, H - release.y));
        host.Step();
        source.MouseUp();
        host.Step();
    }
}
