using System.Collections.Generic;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.input;

/// <summary>Queued camera motions: their lives in the list, their log lines and where they take the transform.</summary>
[Collection("Engine")]
public sealed class CameraMotionTests
{
    private const float TOLERANCE = 1e-3f;

    // The log's lines from entry <paramref name="from"/> on.
    private static List<string> Lines(CaptureLogSink log, int from = 0)
    {
        var lines = new List<string>();
        IReadOnlyList<LogEntry> entries = log.Entries;
        for (int i = from; i < entries.Count; i++)
        {
            lines.Add(entries[i].Message);
        }
        return lines;
    }

    [Fact]
    public void AMoveAlreadyThere_EndsInItsFirstLateUpdate_AndGoesInTheNext()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera");
        camera.transform.position = new Vector3(1f, 2f, 3f);
        CameraMotionController motions = camera.AddComponent<CameraMotionController>();
        motions.m_listCameraMotion.Add(new CameraMotionMove(camera.transform, new Vector3(1f, 2f, 3f)));
        Assert.Equal(new[] { "  destination position: " + new Vector3(1f, 2f, 3f), "  CameraMotionBase start act..." }, Lines(host.Log));
        int mark = host.Log.Entries.Count;
        host.Step();
        Assert.Equal(new[] { "     CameraMotionMove stop move act..." }, Lines(host.Log, mark));
        Assert.Single(motions.m_listCameraMotion);
        mark = host.Log.Entries.Count;
        host.Step();
        Assert.Equal(new[] { "   CameraMotionMove destroy...", "   cur list camera motion count: 0" }, Lines(host.Log, mark));
        Assert.Empty(motions.m_listCameraMotion);
    }

    [Fact]
    public void ClearAllMotions_DropsThemWithoutTheirDestroyLines()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera");
        CameraMotionController motions = camera.AddComponent<CameraMotionController>();
        motions.Move2Target(camera.transform, new GameObject("target").transform, Vector3.one);
        motions.Rotete2Target(camera.transform, Quaternion.Euler(0f, 90f, 0f));
        int mark = host.Log.Entries.Count;
        motions.ClearAllMotions();
        host.Step(3);
        Assert.Empty(motions.m_listCameraMotion);
        Assert.Empty(Lines(host.Log, mark));
    }

    [Fact]
    public void Move2Target_LandsAtTheTargetPlusTheDirectionTimesTheOffsetLength()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera");
        camera.transform.position = new Vector3(10f, 0f, 0f);
        var target = new GameObject("target");
        target.transform.position = new Vector3(2f, 1f, 0f);
        CameraMotionController motions = camera.AddComponent<CameraMotionController>();
        motions.Move2Target(camera.transform, target.transform, new Vector3(0f, 3f, 4f));
        Vector3 expected = new Vector3(2f, 1f, 0f) + new Vector3(8f, -1f, 0f).normalized * 5f;
        for (int i = 0; i < 600 && motions.m_listCameraMotion.Count > 0; i++)
        {
            host.Step();
        }
        Assert.Empty(motions.m_listCameraMotion);
        Assert.True((expected - camera.transform.position).magnitude < TOLERANCE, $"at {camera.transform.position}, wanted {expected}");
    }

    [Fact]
    public void Rotate2Target_TurnsToFaceTheTarget_AndEnds()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("camera");
        var target = new GameObject("target");
        target.transform.position = new Vector3(5f, 0f, 5f);
        CameraMotionController motions = camera.AddComponent<CameraMotionController>();
        motions.Rotate2Target(camera.transform, target.transform, Vector3.zero);
        for (int i = 0; i < 600 && motions.m_listCameraMotion.Count > 0; i++)
        {
            host.Step();
        }
        Assert.Empty(motions.m_listCameraMotion);
        // It ends once it faces the target, or its rotation equals the facing one (the engine's approximate compare).
        Assert.True(Vector3.Angle(camera.transform.forward, new Vector3(1f, 0f, 1f)) < 0.2f, "forward " + camera.transform.forward);
    }
}
