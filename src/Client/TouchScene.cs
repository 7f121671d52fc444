using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace Nemora.Client;

/// <summary>
/// A test scene for touch recognition (<c>--scene touch</c>): the mouse is a finger (Ctrl adds a mirrored second one
/// to pinch). Every touch event is written to the console and marked on the screen: a coloured square where it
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
        var cameraObject = new GameObject("Main Camera") { tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.1f, 0.11f, 0.14f, 1f);
        TouchMarks marks = cameraObject.AddComponent<TouchMarks>();
        marks.Subscribe();
        ScreenTouch.instance.Create();

        LuaManager.Initialize();
        LuaEnv env = LuaManager.LuaEnv!;
        env.Binder.Register(typeof(TouchMarks));
        env.DoString(SCRIPT, "touch.lua");
        Console.WriteLine("touch scene: " + TouchMarks.Legend());
    }
}
