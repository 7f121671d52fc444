using System;
using System.Collections.Generic;
using Engine;
using Engine.Scripting;
using Nemora.Tests.core;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>
/// Shares the collection with other tests that run the engine, so that no two of them use its
/// static state at the same time.
/// </summary>
[Collection("Engine")]
public sealed class VirtualInputTests : IDisposable
{
    /// <summary>
    /// New for each test, and with it a new host, so no button, axis or touch is carried over from
    /// another test.
    /// </summary>
    private readonly TouchRig m_Rig = new(withUI: false);

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void Buttons_ReportPressAndRelease_OnTheFrameAfter_AndOnlyThen()
    {
        m_Rig.Step(); // frame 1
        Assert.False(InputManager.GetButtonDown("Fire"));
        Assert.False(InputManager.GetButtonUp("Fire"));

        InputManager.SetButtonDown("Fire"); // set in frame 1
        // The held state changes at once, while the press itself is reported only in the following
        // frame. For a press set in frame 1, GetButtonDown is false in frame 1, true in frame 2
        // and false in frame 3.
        Assert.True(InputManager.GetButton("Fire"));
        Assert.False(InputManager.GetButtonDown("Fire"));
        m_Rig.Step(); // frame 2
        Assert.True(InputManager.GetButtonDown("Fire"));
        InputManager.SetButtonDown("Fire"); // held: no second press
        m_Rig.Step(); // frame 3
        Assert.False(InputManager.GetButtonDown("Fire"));
        Assert.True(InputManager.GetButton("Fire"));

        InputManager.SetButtonUp("Fire");
        // The release follows the same pattern: no longer held at once, reported as released one
        // frame later, and only for that frame.
        Assert.False(InputManager.GetButton("Fire"));
        Assert.False(InputManager.GetButtonUp("Fire"));
        m_Rig.Step();
        Assert.True(InputManager.GetButtonUp("Fire"));
        m_Rig.Step();
        Assert.False(InputManager.GetButtonUp("Fire"));

        // A release of a button never pressed is still reported.
        InputManager.SetButtonUp("Other");
        m_Rig.Step();
        Assert.True(InputManager.GetButtonUp("Other"));
        Assert.False(InputManager.GetButtonDown("Other"));
        // Nobody registered this button; using its name was enough to create it.
        Assert.True(InputManager.ButtonExists("Other"));
    }

    [Fact]
    public void Axis_VirtualValueWins_ZeroFallsBackToThePlatform_DisableInputGivesZero()
    {
        InputManager.RegisterVirtualAxis(new VirtualAxis("Horizontal"));
        // The arrow key stays down for the rest of the test, so the platform has a value of 1 to
        // fall back to at each later step.
        m_Rig.Input.KeyDown(KeyCode.RightArrow);
        m_Rig.Step();
        Assert.Equal(1f, InputManager.GetAxisRaw("Horizontal"));
        float smoothed = InputManager.GetAxis("Horizontal");
        // After one frame the smoothed platform value is still on its way from 0 to 1, while the
        // raw value is already 1.
        Assert.InRange(smoothed, 0.01f, 0.99f);

        InputManager.SetAxis("Horizontal", 0.4f);
        // A virtual value other than zero is returned as it is, without smoothing, by both reads.
        Assert.Equal(0.4f, InputManager.GetAxis("Horizontal"));
        Assert.Equal(0.4f, InputManager.GetAxisRaw("Horizontal"));

        InputManager.SetAxisZero("Horizontal");
        // Zero counts as "no virtual value", so the held key shows through again. A virtual axis
        // therefore cannot force the result to 0 while a key is down.
        Assert.Equal(1f, InputManager.GetAxisRaw("Horizontal"));

        InputManager.instance.disableInput = true;
        // The key is still held, but the switch cuts off the platform's share.
        Assert.Equal(0f, InputManager.GetAxis("Horizontal"));
        Assert.Equal(0f, InputManager.GetAxisRaw("Vertical"));
        InputManager.SetAxisNegative("Horizontal");
        // The switch does not stop virtual values: -1 is returned while input is disabled.
        Assert.Equal(-1f, InputManager.GetAxis("Horizontal"));

        InputManager.instance.disableInput = false;
        InputManager.SetAxisPositive("Jumpiness");
        // Writing to an unknown name creates the axis, and an axis made this way has its match
        // flag set.
        Assert.True(InputManager.AxisExists("Jumpiness"));
        Assert.True(InputManager.VirtualAxisReference("Jumpiness")!.matchWithInputManager);
    }

    [Fact]
    public void Registration_KeepsTheFirst_AndLogsTheDuplicate()
    {
        var first = new VirtualAxis("Vertical");
        InputManager.RegisterVirtualAxis(first);
        // Differs from the first in its flag; the first object stays registered and this one is
        // dropped with an error in the log.
        InputManager.RegisterVirtualAxis(new VirtualAxis("Vertical", false));
        InputManager.RegisterVirtualButton(new VirtualButton("Jump"));
        InputManager.RegisterVirtualButton(new VirtualButton("Jump"));

        Assert.Same(first, InputManager.VirtualAxisReference("Vertical"));
        Assert.True(m_Rig.Log.Contains(LogType.Error, "There is already a virtual axis named Vertical registered."));
        Assert.True(m_Rig.Log.Contains(LogType.Error, "There is already a virtual button named Jump registered."));

        InputManager.UnRegisterVirtualAxis("Missing");
        // An unknown name is ignored silently; the warning appears when an axis was really found
        // and removed.
        Assert.Equal(0, m_Rig.Log.CountOf(LogType.Warning));
        InputManager.UnRegisterVirtualAxis("Vertical");
        Assert.True(m_Rig.Log.Contains(LogType.Warning, "UnRegisterVirtualAxis Found: Vertical"));
        Assert.Null(InputManager.VirtualAxisReference("Vertical"));
        InputManager.UnRegisterVirtualButton("Jump");
        Assert.False(InputManager.ButtonExists("Jump"));

        ArgumentNullException e = Assert.Throws<ArgumentNullException>(() => InputManager.UnRegisterVirtualAxis(null!));
        Assert.Equal("name", e.ParamName);
    }

    [Fact]
    public void SimulatedTouches_ReplaceThePlatformTouches_UntilReset()
    {
        // A platform touch with id 7, an id not simulated below, so the finger id tells which
        // source is being read.
        m_Rig.Down(7, 10, 10);
        m_Rig.Step();
        Assert.Equal(1, InputManager.touchCount);

        InputManager.SetTouch(new Vector2(100, 200), 0);
        // The same finger id again updates the existing touch, so the count stays 1 and the phase
        // remains Began.
        InputManager.SetTouch(new Vector2(150, 250), 0);
        Assert.Equal(1, InputManager.touchCount);
        Touch t = InputManager.GetTouch(0);
        Assert.Equal(new Vector2(150, 250), t.position);
        Assert.Equal(TouchPhase.Began, t.phase);
        Assert.Equal(1, t.tapCount);
        Assert.Equal(0, t.fingerId);

        // A finger id past the list appends; list position and id differ.
        InputManager.SetTouch(new Vector2(5, 5), 3);
        Assert.Equal(2, InputManager.touchCount);
        Assert.Equal(3, InputManager.GetTouch(1).fingerId);
        // The argument is a list position, not a finger id. Finger 3 exists, but the list holds
        // two entries, so position 3 is out of range.
        Assert.Equal("Out of index", Assert.Throws<IndexOutOfRangeException>(() => InputManager.GetTouch(3)).Message);

        // The pointer reset reads the platform again; the next simulated touch brings the old ones back.
        InputManager.ResetVirtualMousePosition();
        Assert.Equal(1, InputManager.touchCount);
        Assert.Equal(7, InputManager.GetTouch(0).fingerId);
        InputManager.SetTouch(new Vector2(1, 1), 9);
        // Fingers 0 and 3 were kept through the pointer reset, and finger 9 joins them.
        Assert.Equal(3, InputManager.touchCount);

        // Unlike the pointer reset, this one discards the simulated touches, so the next one
        // starts a list of one entry.
        InputManager.ResetVirtualTouch();
        Assert.Equal(1, InputManager.touchCount);
        InputManager.SetTouch(new Vector2(1, 1), 3);
        Assert.Equal(1, InputManager.touchCount);
        Assert.Equal(3, InputManager.GetTouch(0).fingerId);
    }

    [Fact]
    public void VirtualPointer_SetsEachAxis_AndMouseButtonsAreNotSimulated()
    {
        InputManager.SetVirtualMousePosition(new Vector3(1, 2, 3));
        InputManager.SetVirtualMousePositionX(10);
        InputManager.SetVirtualMousePositionZ(30);
        // The y value of 2 is left from the first call, which shows that setting one axis keeps
        // the other two.
        Assert.Equal(new Vector3(10, 2, 30), InputManager.mousePosition);
        InputManager.SetVirtualMousePositionY(20);
        Assert.Equal(new Vector3(10, 20, 30), InputManager.mousePosition);
        InputManager.ResetVirtualMousePosition();
        // Back to the platform's pointer, which this test never moved.
        Assert.Equal(Vector3.zero, InputManager.mousePosition);

        Assert.False(InputManager.GetMouseButton(0));
        Assert.False(InputManager.GetMouseButtonDown(0));
        Assert.False(InputManager.GetMouseButtonUp(0));
        // The simulated mouse buttons read as false, and writing them throws instead of being
        // ignored.
        Assert.Equal("no suit method", Assert.Throws<NotSupportedException>(() => InputManager.SetMouseButton(0, true)).Message);
        Assert.Throws<NotSupportedException>(() => InputManager.SetMouseButtonDown(0, true));
        Assert.Throws<NotSupportedException>(() => InputManager.SetMouseMouseButtonUp(0, true));
    }

    [Fact]
    public void TheStore_OutlivesTheComponent_ButNotTheHost()
    {
        InputManager manager = InputManager.instance;
        Assert.Equal("InputManager", manager.gameObject.name);
        Assert.Same(manager, InputManager.instance);
        InputManager.SetAxis("Kept", 2f);
        // Kept to show below that a new component picks up the same store object and not a copy
        // with equal values.
        VirtualInput store = InputManager.activeInput!;

        DestroyObject(manager);
        InputManager again = InputManager.instance;
        Assert.NotSame(manager, again);
        Assert.Same(store, InputManager.activeInput);
        Assert.Equal(2f, InputManager.GetAxis("Kept"));

        // A second component is not the instance and makes nothing.
        InputManager second = new GameObject("other").AddComponent<InputManager>();
        Assert.Same(again, InputManager.instance);
        Assert.NotSame(second, InputManager.instance);

        // Ends the host early to start a second one. Dispose runs again when the test is over, so
        // the rig has to accept being disposed twice.
        m_Rig.Dispose();
        using var next = new TouchRig(withUI: false);
        // The axis is gone with the old host, so the static store does not reach into the next
        // one.
        Assert.False(InputManager.AxisExists("Kept"));
    }

    [Fact]
    public void HotKey_HandlesOneKeyFramePerInterval_AndOnlyTheHotKeys()
    {
        using var env = new LuaEnv();
        // The script returns a function that notes each code it is given, so the final string
        // shows both which keys got through and their order.
        object?[] made = env.DoString("calls = {} return function(code) calls[#calls + 1] = code end");
        var hotKey = new GameObject("hot").AddComponent<HotKey>();
        hotKey.onLuaKeyDown = (LuaFunction)made[0]!;
        m_Rig.Step(10); // past the first interval

        m_Rig.Input.TapKey(KeyCode.Escape);
        m_Rig.Step();
        m_Rig.Step(2);
        m_Rig.Input.TapKey(KeyCode.Escape); // 0.3 s later: dropped
        m_Rig.Step();
        // With the next step the second accepted key comes 0.8 s after the first and 0.5 s after
        // the dropped one.
        m_Rig.Step(4);
        m_Rig.Input.TapKey(KeyCode.Escape);
        // Pressed in the same frame as Escape, but not one of the hot keys, so it leaves no entry.
        m_Rig.Input.TapKey(KeyCode.Return);
        m_Rig.Step();

        // Direct calls are not held to the interval: 278, 3 and 4 are all recorded within one
        // frame, while 13 is still filtered out.
        hotKey.OnKeyDown(278);
        hotKey.OnKeyDown(13);
        hotKey.OnKeyDown(3);
        hotKey.OnKeyDown(4);
        Assert.Equal("27,27,278,3,4", env.DoString<string>("return table.concat(calls, ',')"));
    }

    [Fact]
    public void HotKey_TakesTheHandlerFromItsScriptBehaviour()
    {
        // The fixture below brings its own host, so the rig's host is shut down first.
        m_Rig.Dispose();
        var files = new Dictionary<string, string>
        {
            ["assets/game/lua/keys.lua"] = "function OnKeyDown(code) keys = (keys or '') .. code .. ',' end",
        };
        using var host = new ScriptHostFixture(files);
        // The behaviour names the script with .txt while the dictionary holds it as .lua; the
        // fixture's loading has to bring the two together.
        LuaBehaviour script = host.AddBehaviour<LuaBehaviour>("keys", "assets/game/lua/keys.txt");
        var go = new GameObject("hot");
        // Kept inactive while the script behaviour is assigned, so that the reference is in place
        // when the component wakes.
        go.SetActive(false);
        HotKey hotKey = go.AddComponent<HotKey>();
        hotKey.m_hotKeyBehaviour = script;
        go.SetActive(true);
        host.Step();

        hotKey.OnKeyDown(27);
        hotKey.OnKeyDown(13);
        hotKey.OnKeyDown(4);
        // Code 13 is missing because the filter applies to this kind of handler as well.
        Assert.Equal("27,4,", script.scriptData!.Get<string>("keys"));
    }

    /// <summary>
    /// Destroys the whole game object at once, and not just the component passed in.
    /// </summary>
    private static void DestroyObject(Component c) => Engine.Object.DestroyImmediate(c.gameObject);
}
