/*
 * Runs the characters scene without a window, stepping an EngineHost by hand and reading the scene
 * objects directly. The constructor builds a small content folder, the host and then the scene,
 * and Dispose ends the host; xUnit makes a new instance for each test, so each starts with its
 * own. The tests invoke the UI events or let frames pass, then check the models, the camera
 * target, the log and the head's angle.
 */
using System;
using System.IO;
using System.Linq;
using Engine;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>The characters scene on a headless host: the showcase's buttons and slider, and the head after the ball.</summary>
[Collection("Engine")]
public sealed class CharactersSceneTests : IDisposable
{
    private readonly CaptureLogSink m_Log = new();
    private readonly EngineHost m_Host;
    private readonly CharactersScene.Parts m_Scene;

    public CharactersSceneTests()
    {
        string content = DemoContent.NewTempFolder();
        Directory.CreateDirectory(Path.Combine(content, "assets/game/lua"));
        // The scene is built in code by CharactersScene.Build, so one trivial script is enough
        // content for the build.
        File.WriteAllText(Path.Combine(content, "assets/game/lua/init.lua"), "return 1");
        AppLayout layout = AppBuilder.Build(content, null, DemoContent.NewTempFolder(), asPackage: false);
        m_Host = new EngineHost(Program.HostOptions(layout, new NullRenderer(), 1280, 720, logSinks: [m_Log]));
        m_Scene = CharactersScene.Build(layout);
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Advances by a fixed sixtieth of a second per frame, so results do not depend on the
    /// machine's speed: 80 frames are always 1.33 seconds of game time.
    /// </summary>
    private void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            m_Host.Step(1f / 60f);
        }
    }

    // The face's yaw from the body's forward, positive to the figure's right; the head bone's +z is the figure's back.
    private float FaceYaw()
    {
        Transform body = m_Scene.Head.transform;
        Transform head = m_Scene.Head.NeckTransform!.Find("Head")!;
        return HeadIK.CalcAngleYaw(-head.forward, body.forward);
    }

    [Fact]
    public void TheButtonsSwitchTheModelAndTheSliderTurnsIt()
    {
        Step(2);
        modelview view = m_Scene.View;
        Assert.Equal("Blue", view.models[0]!.name);
        Assert.Same(view.models[0], m_Scene.Camera.targetGameobject);

        m_Scene.Next.onClick.Invoke();
        Step(1);
        GameObject green = view.models[1]!;
        Assert.True(green.activeSelf);
        Assert.False(view.models[0]!.activeSelf);
        Assert.Same(green, m_Scene.Camera.targetGameobject);
        Assert.Equal(1.25f, m_Scene.Camera.targetOffset.y);
        Assert.Contains(m_Log.Entries, e => e.Message.Contains("[characters.lua] showing Green"));

        // The slider's value is a fraction of a full turn: 0.25 of 360 gives the 90 degrees
        // expected below.
        m_Scene.Slider.value = 0.25f;
        Assert.Equal(90f, green.transform.eulerAngles.y, 2);

        m_Scene.Backdrop.onClick.Invoke();
        Assert.True(view.sceneRoot!.activeSelf);
        Assert.DoesNotContain(m_Log.Entries, e => e.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void TheFigureTurnsItsHeadAfterTheBallLeftThenRight()
    {
        Assert.Same(m_Scene.Ball, m_Scene.Head.Target);
        // Starting past the neck's reach, the head keeps to the front.
        Step(20);
        Assert.InRange(FaceYaw(), -5f, 5f);
        // Steps add up: 20 and 80 make 100 frames, with the ball on the left, and 130 more make
        // 230, with it on the right. The orbit angle is checked before each face yaw, so a changed
        // orbit fails there and is not mistaken for a fault in the head.
        Step(80);
        Assert.True(CharactersScene.OrbitAngle(Time.frameCount) < 0f);
        Assert.True(FaceYaw() < -15f, "face yaw with the ball on the left: " + FaceYaw());
        Step(130);
        Assert.True(CharactersScene.OrbitAngle(Time.frameCount) > 0f);
        Assert.True(FaceYaw() > 15f, "face yaw with the ball on the right: " + FaceYaw());
        // The spine takes part of the turn.
        Assert.True(Quaternion.Angle(Quaternion.identity, m_Scene.Head.WaistTransform!.localRotation) > 5f);
    }
}
