/*
 * Tests the public Input API for keys, buttons, axes, mouse, gamepad and text. A test queues
 * device events on a ScriptedInputSource, steps the host by a fixed frame time, and reads the
 * results, so an event has no effect until a frame has run. Down, up, wheel and text values last
 * one frame, while held keys and smoothed axes carry over from frame to frame. Expected axis
 * values follow from the frame time and a rate of 3 per second. The host is static engine state,
 * so the class runs in the "Engine" collection.
 */
using System.Linq;
using Engine.InputSources;
using TestKit;
using Xunit;

namespace Engine.Tests.Input;

[Collection("Engine")]
public sealed class KeyAndAxisTests
{
    /// <summary>
    /// At 3 units per second a smoothed axis moves 0.06 in one such frame.
    /// </summary>
    private const float DT = 0.02f;
    private const float TOLERANCE = 1e-4f;

    /// <summary>
    /// Returns the source with the host that reads it. The caller has to dispose the host.
    /// </summary>
    private static (HeadlessHost, ScriptedInputSource) Create()
    {
        var source = new ScriptedInputSource { screenHeight = 720f };
        return (new HeadlessHost(new EngineHostOptions { InputSource = source }), source);
    }

    private static void Frame(HeadlessHost host, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Host.Step(DT);
        }
    }

    /// <summary>
    /// The numbers themselves are part of the contract: code may cast a plain integer, as the
    /// escape test does with 27, so renumbering the enum would break it silently.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, 27)]
    [InlineData(KeyCode.Home, 278)]
    [InlineData(KeyCode.Return, 13)]
    [InlineData(KeyCode.Space, 32)]
    [InlineData(KeyCode.Alpha0, 48)]
    [InlineData(KeyCode.A, 97)]
    [InlineData(KeyCode.Z, 122)]
    [InlineData(KeyCode.UpArrow, 273)]
    [InlineData(KeyCode.DownArrow, 274)]
    [InlineData(KeyCode.RightArrow, 275)]
    [InlineData(KeyCode.LeftArrow, 276)]
    [InlineData(KeyCode.F1, 282)]
    [InlineData(KeyCode.F15, 296)]
    [InlineData(KeyCode.LeftControl, 306)]
    [InlineData(KeyCode.Mouse0, 323)]
    [InlineData(KeyCode.Mouse6, 329)]
    [InlineData(KeyCode.JoystickButton0, 330)]
    [InlineData(KeyCode.Joystick1Button0, 350)]
    [InlineData(KeyCode.Joystick8Button19, 509)]
    public void KeyCodesUseTheTraditionalNumbers(KeyCode key, int value) => Assert.Equal(value, (int)key);

    [Fact]
    public void EscapeTappedBetweenFramesArrivesAs27DownAndUpInOneFrame()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            // Press and release both fall before the frame. A processor that looked only at the
            // final state would miss the tap, so down and up must both be reported while the key
            // does not count as held.
            source.TapKey(KeyCode.Escape);
            Frame(host);
            Assert.True(Engine.Input.GetKeyDown((KeyCode)27));
            Assert.True(Engine.Input.GetKeyUp(KeyCode.Escape));
            Assert.False(Engine.Input.GetKey(KeyCode.Escape));
            // The same key is reachable by code, by lower-case name and through the "Cancel"
            // button, and all of them must agree.
            Assert.True(Engine.Input.GetKeyDown("escape"));
            Assert.True(Engine.Input.GetButtonDown("Cancel"));
            Assert.True(Engine.Input.anyKeyDown);

            // A frame without new events ends the down state.
            Frame(host);
            Assert.False(Engine.Input.GetKeyDown(KeyCode.Escape));
            Assert.False(Engine.Input.anyKeyDown);
        }
    }

    [Fact]
    public void HeldKeyGoesDownOnceStaysHeldAndGoesUpOnce()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            source.KeyDown(KeyCode.Space);
            Frame(host);
            Assert.True(Engine.Input.GetKeyDown(KeyCode.Space));
            Assert.True(Engine.Input.GetButtonDown("Jump"));
            // No new event is queued here, so the key must stay held by itself and must not go
            // down a second time.
            Frame(host);
            Assert.False(Engine.Input.GetKeyDown(KeyCode.Space));
            Assert.True(Engine.Input.GetKey("space"));
            Assert.True(Engine.Input.GetButton("Jump"));
            Assert.True(Engine.Input.anyKey);

            source.KeyUp(KeyCode.Space);
            Frame(host);
            Assert.True(Engine.Input.GetKeyUp(KeyCode.Space));
            Assert.True(Engine.Input.GetButtonUp("Jump"));
            // In the release frame the key is already up, so anyKey is false while GetKeyUp is
            // true.
            Assert.False(Engine.Input.anyKey);
        }
    }

    [Fact]
    public void SmoothedAxisRampsWhileTheRawAxisJumps()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            source.KeyDown(KeyCode.RightArrow);
            // Values are stored during the ramp and compared afterwards, as the last one is also
            // the start of the fall.
            float[] smoothed = new float[6];
            for (int i = 0; i < smoothed.Length; i++)
            {
                Frame(host);
                Assert.Equal(1f, Engine.Input.GetAxisRaw("Horizontal"));
                smoothed[i] = Engine.Input.GetAxis("Horizontal");
            }

            // Sensitivity 3 per second.
            for (int i = 0; i < smoothed.Length; i++)
            {
                // The first frame gives 0.06 and the sixth 0.36. Movement starts in the very frame
                // of the press, hence i + 1.
                Assert.Equal(3f * DT * (i + 1), smoothed[i], TOLERANCE);
            }

            // Released: raw drops at once, the smoothed value falls back by gravity 3 per second.
            source.KeyUp(KeyCode.RightArrow);
            Frame(host);
            Assert.Equal(0f, Engine.Input.GetAxisRaw("Horizontal"));
            // One frame of gravity takes 0.36 to 0.30.
            Assert.Equal(smoothed[^1] - 3f * DT, Engine.Input.GetAxis("Horizontal"), TOLERANCE);

            // The opposite key snaps through zero first.
            source.KeyDown(KeyCode.A);
            Frame(host);
            Assert.Equal(-1f, Engine.Input.GetAxisRaw("Horizontal"));
            // The axis stood at 0.30, and without the snap it would read 0.24. Starting from zero
            // it reads -0.06.
            Assert.Equal(-3f * DT, Engine.Input.GetAxis("Horizontal"), TOLERANCE);
        }
    }

    [Fact]
    public void FullRampReachesOneAndStops()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            source.KeyDown(KeyCode.W);
            // Thirty frames would add up to 1.8. The limit is reached in the 17th frame (17 × 0.06
            // = 1.02), and the value must be exactly 1 from there on, so no tolerance is given.
            Frame(host, 30);
            Assert.Equal(1f, Engine.Input.GetAxis("Vertical"));
        }
    }

    [Fact]
    public void GamepadStickDrivesTheMovementAxesWithADeadZone()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            // Values are chosen on both sides of the dead zone: 0.1 on the right stick must
            // vanish, while 0.5, 0.6 and 0.8 must come through unscaled.
            source.SetGamepadConnected(true)
                .SetGamepadAxis(RawGamepadAxis.LeftX, 0.5f)
                .SetGamepadAxis(RawGamepadAxis.LeftY, -0.8f)
                .SetGamepadAxis(RawGamepadAxis.RightX, 0.1f)
                .SetGamepadAxis(RawGamepadAxis.RightY, 0.6f)
                .SetGamepadButton(0, true);
            Frame(host);
            // The smoothed axis reads the full 0.5 in the first frame. Unlike a key, the stick is
            // not ramped, or this would be 0.06.
            Assert.Equal(0.5f, Engine.Input.GetAxis("Horizontal"), TOLERANCE);

            // Stick up is device -1; the axis reads up as positive.
            Assert.Equal(0.8f, Engine.Input.GetAxisRaw("Vertical"), TOLERANCE);
            Assert.Equal(0f, Engine.Input.GetAxisRaw("4th"));
            Assert.Equal(0.6f, Engine.Input.GetAxisRaw("5th"), TOLERANCE);
            // Gamepad button 0 also shows up as a key code and drives "Submit".
            Assert.True(Engine.Input.GetButtonDown("Submit"));
            Assert.True(Engine.Input.GetKey(KeyCode.JoystickButton0));
            Assert.Equal(new[] { "Scripted Gamepad" }, Engine.Input.GetJoystickNames());
        }
    }

    [Fact]
    public void MouseMovementAndWheelFeedTheirAxesForOneFrame()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            // Sets a starting position and uses up the first movement in its own frame, so the
            // next move is measured from (100, 100).
            source.MouseMove(new Vector2(100f, 100f));
            Frame(host);
            source.MouseMove(new Vector2(120f, 90f)).Scroll(1f);
            Frame(host);
            // The pointer moved 20 to the right, and a factor of 0.1 makes that 2.
            Assert.Equal(2f, Engine.Input.GetAxis("Mouse X"), TOLERANCE);
            // The move from 100 to 90 is -10 in source coordinates, where y grows downwards; the
            // axis counts up as positive, so it reads 1.
            Assert.Equal(1f, Engine.Input.GetAxis("Mouse Y"), TOLERANCE);
            // One wheel notch is scaled by 0.1 on the axis, while mouseScrollDelta keeps the
            // unscaled 1.
            Assert.Equal(0.1f, Engine.Input.GetAxis("Mouse ScrollWheel"), TOLERANCE);
            Assert.Equal(new Vector2(0f, 1f), Engine.Input.mouseScrollDelta);

            // The pointer stays where it is and no wheel event comes, so the axes must fall to
            // zero at once and not fade like a key axis.
            Frame(host);
            Assert.Equal(0f, Engine.Input.GetAxis("Mouse X"));
            Assert.Equal(0f, Engine.Input.GetAxis("Mouse ScrollWheel"));
            Assert.Equal(Vector2.zero, Engine.Input.mouseScrollDelta);
        }
    }

    [Fact]
    public void MouseButtonsAreKeysAndFire1()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            source.MouseDown(1);
            Frame(host);
            Assert.True(Engine.Input.GetMouseButtonDown(1));
            Assert.True(Engine.Input.GetKey(KeyCode.Mouse1));
            Assert.True(Engine.Input.GetButton("Fire2"));
            Assert.False(Engine.Input.GetMouseButton(0));
            // The second mouse button does not act as a finger, so no touch is reported.
            Assert.Equal(0, Engine.Input.touchCount);
        }
    }

    [Fact]
    public void UnknownNamesReadIdleAndAreLoggedOnce()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            // The frame runs first so the queries meet an input state that is already set up.
            Frame(host);
            Assert.Equal(0f, Engine.Input.GetAxis("Warp"));
            // Asked again on purpose: code may read an axis in every frame, and a repeated message
            // would flood the log.
            Assert.Equal(0f, Engine.Input.GetAxis("Warp"));
            Assert.False(Engine.Input.GetButton("Warp"));
            Assert.False(Engine.Input.GetKey("no such key"));
            Assert.Equal(1, host.Log.Entries.Count(e => e.Message.Contains("axis 'Warp'")));
            // The axis and the button share the name "Warp" but are reported separately, so one
            // message must not suppress the other.
            Assert.Equal(1, host.Log.Entries.Count(e => e.Message.Contains("button 'Warp'")));
            Assert.Equal(1, host.Log.Entries.Count(e => e.Message.Contains("'no such key'")));
        }
    }

    [Fact]
    public void TypedTextArrivesInTheNextFrame()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            // The accented letter checks that characters beyond ASCII pass through unchanged.
            source.TypeText("hé");
            Frame(host);
            Assert.Equal("hé", Engine.Input.inputString);
            Frame(host);
            // The text lasts one frame and then reads as an empty string, not null.
            Assert.Equal("", Engine.Input.inputString);
        }
    }

    [Fact]
    public void RaylibSourceWithoutAWindowReportsNothing()
    {
        // No Raylib window is opened, so the source must stay idle during the three frames instead
        // of asking the library for input.
        using var host = new HeadlessHost(new EngineHostOptions { InputSource = new RaylibInputSource() });
        host.Step(3);
        // Touch support is still reported as true without a window, though there are no touches.
        Assert.True(Engine.Input.touchSupported);
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.False(Engine.Input.anyKey);
        Assert.Equal(0f, Engine.Input.GetAxis("Horizontal"));
    }
}
