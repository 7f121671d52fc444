using System;
using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>The recogniser and the hub over the engine's own UI event system and raycasts.</summary>
[Collection("Engine")]
public sealed class RealUITouchTests : IDisposable
{
    private readonly TouchRig m_Rig = new(withUI: false);
    private readonly EventSystem m_EventSystem;
    private readonly GameObject m_Button;
    private readonly GameObject m_ScrolledButton;
    private readonly GameObject m_ScrollView;

    public RealUITouchTests()
    {
        m_EventSystem = new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        // A button at the centre of the 1280x720 screen, and one filling a scroll view below it.
        m_Button = Element(canvas.transform, "button", new Vector2(200, 100), new Vector2(0, 0)).gameObject;
        m_Button.AddComponent<Button>();
        RectTransform scroll = Element(canvas.transform, "scroll view", new Vector2(400, 100), new Vector2(0, -200));
        scroll.gameObject.AddComponent<ScrollRect>();
        m_ScrollView = scroll.gameObject;
        RectTransform inner = Element(scroll, "scrolled button", Vector2.zero, Vector2.zero);
        inner.anchorMin = Vector2.zero;
        inner.anchorMax = Vector2.one;
        inner.gameObject.AddComponent<Button>();
        m_ScrolledButton = inner.gameObject;
        m_Rig.Step(); // the canvas is laid out at the end of a frame
    }

    public void Dispose() => m_Rig.Dispose();

    private static List<string> L(params string[] names) => new(names);

    private static RectTransform Element(Transform parent, string name, Vector2 size, Vector2 anchored)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchored;
        go.AddComponent<Image>();
        return rt;
    }

    [Fact]
    public void HubWritesItsThresholdIntoTheEventSystem_AndTapsOnAButtonAreUIGestures()
    {
        Assert.Equal(10, m_EventSystem.pixelDragThreshold);
        ScreenTouch hub = m_Rig.MakeHub();
        Assert.Equal(7, m_EventSystem.pixelDragThreshold);

        m_Rig.Down(0, 640, 360);
        Assert.Equal(L("OnUI_TouchStart", "On_TouchScreen"), m_Rig.Step());
        Assert.Same(m_Button, m_Rig.Events.Last("OnUI_TouchStart").Target);
        m_Rig.Up(0);
        Assert.Equal(L("OnUI_ClickInside", "OnUI_Click"), m_Rig.Step());
        Assert.True(hub.IsTouchUIGameObject(new Vector2(640, 360), m_Button));
        Assert.False(hub.IsTouchUIGameObject(new Vector2(640, 360), m_ScrollView));

        m_Rig.Down(1, 100, 600);
        Assert.Equal(L("On_TouchStart", "On_TouchScreen"), m_Rig.Step());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DragEndedOverItsButton_ClicksInside_UnlessAScrollViewTakesTheDrags(bool inScrollView, bool clicksInside)
    {
        m_Rig.MakeHub();
        float y = inScrollView ? 160 : 360;
        m_Rig.Down(0, 600, y);
        m_Rig.Step();
        m_Rig.Move(0, 620, y);
        Assert.Equal(L("OnUI_DragStart"), m_Rig.Step());
        Assert.Same(inScrollView ? m_ScrolledButton : m_Button, m_Rig.Events.Last("OnUI_DragStart").Target);
        m_Rig.Up(0);
        Assert.Equal(clicksInside ? L("OnUI_ClickInside", "OnUI_DragEnd") : L("OnUI_DragEnd"), m_Rig.Step());
    }

    [Fact]
    public void SteadyFramesOverTheRealUI_AllocateNothing()
    {
        m_Rig.MakeHub();
        m_Rig.Events.Dispose();
        m_Rig.Down(0, 600, 360);
        m_Rig.Down(1, 100, 600);
        float x = 600;
        for (int i = 0; i < 20; i++)
        {
            m_Rig.Move(0, x += 2, 360);
            m_Rig.Move(1, 100, 600 - i);
            m_Rig.Host.Step(TouchRig.DT);
        }
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            m_Rig.Move(0, x += (i & 1) == 0 ? 1 : -1, 360);
            m_Rig.Host.Step(TouchRig.DT);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }
}
