using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.Scripting;
using Engine.UI;

namespace Nemora.Client;

/// <summary>
/// A test scene for touch recognition (<c>--scene touch</c>): the mouse is a finger (Ctrl adds a mirrored second one
/// to pinch), over the scene or over two UI buttons. Every touch event is written to the console and marked on the screen: a coloured square where it
/// happened, and a strip of the latest events along the top, newest on the left. A script subscribed to On_Click
/// through the binding rings each click in white.
/// </summary>
internal static class TouchScene
{
    private const string SCRIPT = @"
local clicks = 0
Nemora.ScreenTouch.On_Click:Add(function(gesture)
    clicks = clicks + 1
    local finger = gesture:GetTouchFingerByIndex(0)
    Nemora.Logger.Log(string.format('[touch.lua] click %d at %.0f, %.0f', clicks, finger.position.x, finger.position.y))
    Nemora.Client.TouchMarks.Ring(finger.position.x, finger.position.y)
end)
";

    public static void Build()
    {
        GameObject cameraObject = SceneParts.MainCamera().gameObject;
        BuildUI();
        TouchMarks marks = cameraObject.AddComponent<TouchMarks>();
        marks.Subscribe();
        ScreenTouch.instance.Create();

        LuaEnv env = ClientScripts.Start();
        env.DoString(SCRIPT, "touch.lua");
        Console.WriteLine("touch scene: " + TouchMarks.Legend());
    }

    // A button at the bottom left and a scroll view holding a button at the bottom right: their touches are UI
    // gestures; a drag ended on the scrolled button sends no click-inside.
    private static void BuildUI()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        RectTransform button = Panel(canvas.transform, "Button", new Vector2(0f, 0f), new Vector2(240f, 120f), new Color(0.25f, 0.45f, 0.3f, 1f));
        button.gameObject.AddComponent<Button>();
        RectTransform scroll = Panel(canvas.transform, "Scroll View", new Vector2(1f, 0f), new Vector2(320f, 160f), new Color(0.3f, 0.3f, 0.45f, 1f));
        scroll.gameObject.AddComponent<ScrollRect>();
        RectTransform inner = Panel(scroll, "Scrolled Button", new Vector2(0.5f, 0.5f), new Vector2(200f, 80f), new Color(0.45f, 0.35f, 0.55f, 1f));
        inner.gameObject.AddComponent<Button>();
    }

    private static RectTransform Panel(Transform parent, string name, Vector2 corner, Vector2 size, Color color)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = corner;
        rt.anchorMax = corner;
        rt.pivot = corner;
        rt.sizeDelta = size;
        rt.anchoredPosition = new Vector2(corner.x == 0f ? 24f : corner.x == 1f ? -24f : 0f, corner.y == 0f ? 24f : 0f);
        go.AddComponent<Image>().color = color;
        return rt;
    }
}
