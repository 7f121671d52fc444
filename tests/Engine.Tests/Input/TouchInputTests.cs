/*
 * Drives a headless engine host with scripted mouse, key and device-touch events, and checks what
 * the static Engine.Input reports after a frame. A test takes a host and its linked source from
 * Create, scripts events on the source, then calls Frame, which steps the host so that the events
 * become input state. Mouse input is expected to appear as a simulated finger whose y is measured
 * from the bottom of the screen, while device touches keep their own ids. The last test runs a
 * host with no source and expects touch input to be absent.
 */
using TestKit;
using Xunit;

namespace Engine.Tests.Input;

/// <summary>
/// Engine.Input is reached statically rather than through a host, so hosts running at the same time
/// could mix their state. xUnit does not run tests of one collection in parallel.
/// </summary>
[Collection("Engine")]
public sealed class TouchInputTests
{
    private const float DT = 0.02f;
    private const float SCREEN_HEIGHT = 720f;
    private const float TOLERANCE = 1e-4f;

    /// <summary>
    /// The caller owns the returned host and must dispose it. The source stays linked to the host
    /// through the options, so events scripted later still reach it.
    /// </summary>
    private static (HeadlessHost, ScriptedInputSource) Create()
    {
        var source = new ScriptedInputSource { screenHeight = SCREEN_HEIGHT };
        var host = new HeadlessHost(new EngineHostOptions { InputSource = source });
        return (host, source);
    }

    /// <summary>
    /// A fixed step makes touch times exact multiples of DT, which the deltaTime checks rely on.
    /// </summary>
    private static void Frame(HeadlessHost host, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Host.Step(DT);
        }
    }

    [Fact]
    public void PressMoveReleaseGivesOneFingerThroughItsPhasesWithFlippedY()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            // The source measures y down from the top and Input measures it up from the bottom:
            // 720 - 700 = 20.
            source.MouseMove(new Vector2(100f, 700f)).MouseDown();
            Frame(host);
            Assert.Equal(1, Engine.Input.touchCount);
            Touch t = Engine.Input.GetTouch(0);
            Assert.Equal(0, t.fingerId);
            Assert.Equal(TouchPhase.Began, t.phase);
            Assert.Equal(new Vector2(100f, 20f), t.position);
            Assert.Equal(0f, t.deltaTime);
            Assert.Equal(1, t.tapCount);
            Assert.Equal(new Vector3(100f, 20f, 0f), Engine.Input.mousePosition);

            Frame(host, 2);
            t = Engine.Input.GetTouch(0);
            Assert.Equal(TouchPhase.Stationary, t.phase);
            Assert.Equal(2 * DT, t.deltaTime, TOLERANCE);

            // Moving restarts the time since the last change.
            source.MouseMove(new Vector2(110f, 690f));
            Frame(host);
            t = Engine.Input.GetTouch(0);
            Assert.Equal(TouchPhase.Moved, t.phase);
            Assert.Equal(new Vector2(10f, 10f), t.deltaPosition);
            Assert.Equal(new Vector2(110f, 30f), t.position);
            Assert.Equal(new Vector2(100f, 20f), t.rawPosition);
            Assert.Equal(DT, t.deltaTime, TOLERANCE);

            // deltaPosition covers the last frame alone, so it falls back to zero once the pointer
            // rests, while deltaTime starts growing again from the move.
            Frame(host, 2);
            t = Engine.Input.GetTouch(0);
            Assert.Equal(TouchPhase.Stationary, t.phase);
            Assert.Equal(Vector2.zero, t.deltaPosition);
            Assert.Equal(2 * DT, t.deltaTime, TOLERANCE);

            // Release is not a move, so the time is not restarted: two resting frames plus this
            // one give 3 * DT. The ended touch is still listed for this frame and disappears in
            // the next.
            source.MouseUp();
            Frame(host);
            Assert.Equal(1, Engine.Input.touchCount);
            t = Engine.Input.GetTouch(0);
            Assert.Equal(TouchPhase.Ended, t.phase);
            Assert.Equal(new Vector2(110f, 30f), t.position);
            Assert.Equal(3 * DT, t.deltaTime, TOLERANCE);

            Frame(host);
            Assert.Equal(0, Engine.Input.touchCount);
        }
    }

    [Fact]
    public void AClickInsideOneFrameIsAPressAndAReleaseAndATouchThatBeginsAndEnds()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            // Both edges fall in one frame, so down and up are true together while the held state
            // is already false. A touch has one phase per frame, so Began is reported now and
            // Ended has to wait for the next frame.
            source.MouseMove(new Vector2(300f, 200f)).MouseDown().MouseUp();
            Frame(host);
            Assert.True(Engine.Input.GetMouseButtonDown(0));
            Assert.True(Engine.Input.GetMouseButtonUp(0));
            Assert.False(Engine.Input.GetMouseButton(0));
            Assert.Equal(1, Engine.Input.touchCount);
            Touch t = Engine.Input.GetTouch(0);
            Assert.Equal((0, TouchPhase.Began, 1), (t.fingerId, t.phase, t.tapCount));
            Assert.Equal(new Vector2(300f, 520f), t.position);

            Frame(host);
            Assert.False(Engine.Input.GetMouseButtonDown(0));
            Assert.False(Engine.Input.GetMouseButtonUp(0));
            Assert.Equal(1, Engine.Input.touchCount);
            Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).phase);

            Frame(host);
            Assert.Equal(0, Engine.Input.touchCount);

            // A second quick click close by counts as the second tap.
            source.MouseDown().MouseUp();
            Frame(host);
            Assert.Equal(2, Engine.Input.GetTouch(0).tapCount);
        }
    }

    [Theory]
    [InlineData(0.1f, 0f, 2)]
    [InlineData(0.1f, 10f, 2)]
    [InlineData(0.5f, 0f, 1)]
    [InlineData(0.1f, 60f, 1)]
    public void SecondClickCountsAsTheSecondTapOnlyWhenQuickAndClose(float gap, float distance, int expected)
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            source.MouseMove(new Vector2(200f, 200f)).MouseDown();
            Frame(host, 3);
            source.MouseUp();
            Frame(host);

            // The release frame has passed and the press below takes one more, hence the - 1. For
            // a gap of 0.1 that is 5 - 1 = 4 idle frames, putting the press 5 frames, or 0.1 s,
            // after the release. Rounding keeps a quotient just under 5 from being cut to 4.
            Frame(host, (int)System.MathF.Round(gap / DT) - 1);
            source.MouseMove(new Vector2(200f + distance, 200f)).MouseDown();
            Frame(host);
            Touch t = Engine.Input.GetTouch(0);
            Assert.Equal(TouchPhase.Began, t.phase);
            Assert.Equal(expected, t.tapCount);
        }
    }

    [Fact]
    public void ControlAddsASecondFingerMirroredAboutWhereItAppeared()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            source.KeyDown(KeyCode.LeftControl).MouseMove(new Vector2(400f, 300f)).MouseDown();
            Frame(host);
            Assert.Equal(2, Engine.Input.touchCount);
            Touch f0 = Engine.Input.GetTouch(0);
            Touch f1 = Engine.Input.GetTouch(1);
            Assert.Equal((0, 1), (f0.fingerId, f1.fingerId));
            Assert.Equal(TouchPhase.Began, f1.phase);
            // Both fingers start at (400, 420), which becomes the mirror centre for the drag.
            Assert.Equal(f0.position, f1.position);

            // Dragging right and down on screen moves the mirror left and up: a pinch outward.
            source.MouseMove(new Vector2(430f, 320f));
            Frame(host);
            f0 = Engine.Input.GetTouch(0);
            f1 = Engine.Input.GetTouch(1);
            // The mirror is twice the centre minus the first finger: x is 800 - 430 = 370 and y is
            // 840 - 400 = 440.
            Assert.Equal(new Vector2(430f, 400f), f0.position);
            Assert.Equal(new Vector2(370f, 440f), f1.position);
            Assert.Equal(-f0.deltaPosition, f1.deltaPosition);
            Assert.Equal(TouchPhase.Moved, f1.phase);

            // The mouse button is still down, so losing Control ends the second finger while the
            // first carries on at rest.
            source.KeyUp(KeyCode.LeftControl);
            Frame(host);
            Assert.Equal(TouchPhase.Stationary, Engine.Input.GetTouch(0).phase);
            Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(1).phase);

            Frame(host);
            Assert.Equal(1, Engine.Input.touchCount);
            source.MouseUp();
            Frame(host);
            Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).phase);
        }
    }

    [Fact]
    public void DeviceTouchesKeepTheirIdsAndLosingFocusCancelsThem()
    {
        (HeadlessHost host, ScriptedInputSource source) = Create();
        using (host)
        {
            // Indexes follow the order in which the touches went down, not their ids: 7 is at
            // index 0 and 3 at index 1.
            source.TouchDown(7, new Vector2(10f, 10f)).TouchDown(3, new Vector2(50f, 60f));
            Frame(host);
            Assert.Equal(2, Engine.Input.touchCount);
            Assert.Equal(7, Engine.Input.GetTouch(0).fingerId);
            Assert.Equal(new Vector2(50f, 660f), Engine.Input.GetTouch(1).position);

            source.TouchCancel(3);
            Frame(host);
            Assert.Equal(TouchPhase.Canceled, Engine.Input.GetTouch(1).phase);
            Frame(host);
            Assert.Equal(1, Engine.Input.touchCount);

            // Finger 7 was never lifted. Losing focus must cancel it, or it would stay listed with
            // no release to end it; like an ended touch, it is reported for one frame and then
            // dropped.
            source.SetFocus(false);
            Frame(host);
            Assert.Equal(TouchPhase.Canceled, Engine.Input.GetTouch(0).phase);
            Frame(host);
            Assert.Equal(0, Engine.Input.touchCount);
        }
    }

    [Fact]
    public void WithoutASourceThereAreNoTouches()
    {
        using var host = new HeadlessHost();
        host.Step();
        Assert.Equal(0, Engine.Input.touchCount);
        Assert.False(Engine.Input.touchSupported);
        // With no touches index 0 is already out of range, so callers must check touchCount first.
        Assert.Throws<System.ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(0));
    }
}
