/*
 * Checks curve evaluation, objects carried along curves and mesh trails by building objects in a
 * headless engine host and stepping its clock by hand. Expected positions, section times and trail
 * lengths therefore follow from the number and size of the steps that Frame runs. Chain and Blade
 * set a component's fields before the first step; the tests then alternate moves of a transform
 * with steps and read the component's state. xUnit creates a new instance per test case, so m_Host
 * and its objects do not carry over between tests.
 */
using System;
using System.Linq;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.tween;

/// <summary>Bezier curves and the tweens that ride them, the weapon-swing ribbon and the windowed trail renderer.</summary>
[Collection("Engine")]
public sealed class BezierTrailTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Runs the given number of engine steps of dt seconds each. The split matters: Frame(0.2f) is
    /// one long step that the trail clamps, while Frame(0.05f, 4) is four steps under the limit.
    /// </summary>
    private void Frame(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            m_Host.Host.Step(dt);
        }
    }

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Bezier_CollinearPointsGiveEvenSteps_TimeIsNotClamped_AndMovedPointsAreSeen()
    {
        var b = new Bezier(Vector3.zero, new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, 0f), new Vector3(3f, 0f, 0f));
        // Evenly spaced collinear points reduce the cubic to x = 3t: t = 0.5 gives 1.5, and t = 2
        // gives 6, beyond p3, because nothing limits t.
        Near(new Vector3(1.5f, 0f, 0f), b.GetPointAtTime(0.5f));
        Near(new Vector3(6f, 0f, 0f), b.GetPointAtTime(2f));
        b.p3 = new Vector3(3f, 3f, 0f);
        Near(new Vector3(3f, 3f, 0f), b.GetPointAtTime(1f));
    }

    [Fact]
    public void Utility_ClampsTime_AndTheFirstDerivativeStartsAtThreeTimesTheFirstLeg()
    {
        Vector3 p0 = new(1f, 0f, 0f), p1 = new(2f, 1f, 0f), p2 = new(3f, -1f, 0f), p3 = new(4f, 0f, 2f);
        Near(p3, BezierUtility.GetPoint(p0, p1, p2, p3, 2f));
        Near(p0, BezierUtility.GetPoint(p0, p1, p2, p3, -1f));
        Near(3f * (p1 - p0), BezierUtility.GetFirstDerivative(p0, p1, p2, p3, 0f));
    }

    /// <summary>
    /// Places the object off the origin, turned and scaled, so that local and world coordinates
    /// differ and a mix-up shows: local (4, 0, 0) lies 8 units from the object's position, not 4.
    /// </summary>
    private static TweenBezierMulti Chain()
    {
        var go = new GameObject("chain");
        go.transform.position = new Vector3(10f, 0f, 0f);
        go.transform.rotation = Quaternion.Euler(0f, 90f, 0f);
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        TweenBezierMulti m = go.AddComponent<TweenBezierMulti>();
        m._style = PlayTypes.Hold;
        m.Reset();
        return m;
    }

    [Fact]
    public void Multi_ResetPointsMakeOneCurveInTheObjectsSpace_AddCurveAppendsASecond()
    {
        TweenBezierMulti m = Chain();
        Assert.Equal((4, 1), (m.controlPointCount, m.CurveCount));
        Near(m.transform.TransformPoint(new Vector3(4f, 0f, 0f)), m.GetPoint(1f));
        Near(m.transform.TransformPoint(new Vector3(1f, 0f, 0f)), m.GetPoint(-3f));
        m.AddCurve();
        // The second curve shares the last anchor and so adds three points, 4 + 3 = 7, with one
        // mode for each of the three anchors. Time 0.5 then falls on the shared anchor, points[3].
        Assert.Equal((7, 3, 2), (m.points.Count, m.modes.Count, m.CurveCount));
        Near(m.transform.TransformPoint(m.points[3]), m.GetPoint(0.5f));
        Near(m.transform.TransformPoint(new Vector3(7f, 0f, 0f)), m.GetPoint(1f));
        // A mirrored anchor puts its second control point opposite the first.
        m.SetControlPointMode(3, BezierControlPointMode.Mirrored);
        Near(2f * m.points[3] - m.points[2], m.points[4]);
        // Moving the anchor takes both neighbours along.
        m.SetControlPoint(3, m.points[3] + Vector3.up);
        // This neighbour stood at local (3, 0, -1), so raising the anchor by one lifts it to y = 1
        // while x and z stay.
        Near(new Vector3(3f, 1f, -1f), m.points[2]);
    }

    [Fact]
    public void Multi_WithFewerThanFourPoints_GivesTheObjectsOwnPosition()
    {
        TweenBezierMulti m = Chain();
        m.points.RemoveAt(3);
        Near(new Vector3(10f, 0f, 0f), m.GetPoint(0.5f));
        Assert.Equal(Vector3.zero, m.GetVelocity(0.5f));
    }

    [Fact]
    public void Tweens_CarryTheirTargetAlongThePath_AndStopPutsItBack()
    {
        var target = new GameObject("target");
        target.transform.position = new Vector3(0f, 9f, 0f);
        TweenBezierMulti m = Chain();
        m.targetObj = target.transform;
        var single = new GameObject("single");
        single.transform.position = new Vector3(0f, 0f, 5f);
        var rider = new GameObject("rider");
        TweenBezier b = single.AddComponent<TweenBezier>();
        b.targetObj = rider.transform;
        Frame(0.1f, 5);
        Near(m.GetPoint(0.5f), target.transform.position);
        Near(b._bezier!.GetPointAtTime(0.5f), rider.transform.position);
        Frame(0.1f, 6);
        Near(m.transform.TransformPoint(new Vector3(4f, 0f, 0f)), target.transform.position);
        Near(new Vector3(15f, 0f, 5f), rider.transform.position);
        m.Stop();
        Assert.Equal(new Vector3(0f, 9f, 0f), target.transform.position);
    }

    /// <summary>
    /// The long duration keeps the looping tween from wrapping within a test, so changes in the
    /// trail come from movement and elapsed steps alone.
    /// </summary>
    private static TweenWeaponTrailController Blade(out GameObject go)
    {
        go = new GameObject("blade");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        TweenWeaponTrailController c = go.AddComponent<TweenWeaponTrailController>();
        c._style = PlayTypes.Loop;
        c.duration = 100f;
        return c;
    }

    [Fact]
    public void Trail_ThatDoesNotMove_KeepsOneSectionAndDrawsNothing()
    {
        TweenWeaponTrailController c = Blade(out _);
        Frame(0.01f, 10);
        Assert.Single(c.weaponTrail.sections);
        Assert.Equal(0, c.weaponTrail.mesh!.vertexCount);
        Assert.Equal(2f, c.weaponTrail.time);
    }

    [Fact]
    public void Trail_StepsInFixedSubSteps_CarriesTheRest_AndTwoSectionsMakeTwoTriangles()
    {
        TweenWeaponTrailController c = Blade(out GameObject go);
        Frame(0.01f);
        TweenWeaponTrail trail = c.weaponTrail;
        // Sub-steps at 0.003, 0.006, 0.009 and 0.012 of the 0.01 s frame: a section stamped with the first.
        Assert.Single(trail.sections);
        Assert.Equal(0.003f, trail.sections[0].time, 5);
        // The last sub-step overshoots the frame by 0.012 - 0.01 = 0.002. That is carried over, so
        // the next frame's first sub-step comes at 0.002 + 0.003 = 0.005.
        Assert.Equal(0.002f, c._tempTime, 5);
        go.transform.position = new Vector3(1f, 0f, 0f);
        Frame(0.01f);
        // Three sub-steps now (0.005, 0.008, 0.011), the first one in the frame's time.
        Assert.Equal(2, trail.sections.Count);
        Assert.Equal(0.015f, trail.sections[0].time, 5);
        Assert.Equal(0.001f, c._tempTime, 5);
        Mesh mesh = trail.mesh!;
        Assert.Equal(4, mesh.vertexCount);
        Assert.Equal(6u, mesh.GetIndexCount(0));
        // In the blade's own space: the newest section sits on the blade, the older one a unit behind it.
        Vector3[] v = mesh.vertices;
        Near(new Vector3(0f, -0.5f, 0f), v[0]);
        Near(new Vector3(-1f, 0.5f, 0f), v[3]);
        // The length shrinks by the frame time once a second section exists; the first frame, with
        // one section, took nothing off.
        Assert.Equal(2f - 0.01f, trail.time, 5);
    }

    [Fact]
    public void Trail_ClampsALongFrameToTheLongestStep()
    {
        TweenWeaponTrailController c = Blade(out GameObject go);
        Frame(0.01f);
        go.transform.position = new Vector3(0f, 0f, 1f);
        Frame(0.2f);
        // The 0.2 s frame counts as 0.066 s, so the length loses only that much and the trail does
        // not collapse after a hitch.
        Assert.Equal(2f - 0.066f, c.weaponTrail.time, 5);
        // Stamped with the first sub-step of the clamped frame: 0.21 - 0.066 + 0.005.
        Assert.Equal(0.149f, c.weaponTrail.sections[0].time, 4);
    }

    [Fact]
    public void Trail_PlayedAgainAfterAStop_StartsAsTheFirstPlayDid()
    {
        TweenWeaponTrailController c = Blade(out GameObject go);
        for (int i = 0; i < 5; i++)
        {
            go.transform.position = new Vector3(i, 0f, 0f);
            Frame(0.05f);
        }
        TweenWeaponTrail trail = c.weaponTrail;
        Assert.Equal(0.5f, trail.desiredTime);
        c.Stop();
        Assert.Empty(trail.sections);
        Assert.Equal(0, trail.mesh!.vertexCount);
        c.Play(Vector3.zero, Vector3.zero);
        Assert.Equal((2f, 0.5f, 1f), (trail.time, trail.desiredTime, trail.timeTransitionSpeed));
        for (int i = 0; i < 5; i++)
        {
            go.transform.position = new Vector3(0f, i, 0f);
            Frame(0.05f);
        }
        // Five frames give five sections of two vertices each. The length shrinks in four of them,
        // since the first holds a single section: 4 * 0.05 = 0.2.
        Assert.Equal(5, trail.sections.Count);
        Assert.Equal(10, trail.mesh.vertexCount);
        Assert.Equal(2f - 0.2f, trail.time, 4);
    }

    [Fact]
    public void BillboardTrail_WithoutAMainCamera_DrawsNothingAndSaysSoOnce()
    {
        TweenWeaponTrailController c = Blade(out GameObject go);
        c.weaponTrail.billboard = true;
        for (int i = 0; i < 4; i++)
        {
            go.transform.position = new Vector3(i, 0f, 0f);
            Frame(0.05f);
        }
        // Without a camera, movement adds no section beyond the first, so after the camera appears
        // the next move makes two sections, not five.
        Assert.Single(c.weaponTrail.sections);
        Assert.Equal(0, c.weaponTrail.mesh!.vertexCount);
        Assert.Single(m_Host.Log.Entries, e => e.Message.StartsWith("[TweenWeaponTrail] a billboard trail needs a main camera", StringComparison.Ordinal));
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -10f);
        go.transform.position = new Vector3(5f, 0f, 0f);
        Frame(0.05f);
        Assert.Equal(2, c.weaponTrail.sections.Count);
        Assert.Equal(4, c.weaponTrail.mesh.vertexCount);
    }

    [Fact]
    public void TrailRendererEx_ShowsTheTrailFromItsDelayForItsDuration_AfterEachEnable()
    {
        var go = new GameObject("ex");
        TrailRenderer trail = go.AddComponent<TrailRenderer>();
        TrailRendererEx ex = go.AddComponent<TrailRendererEx>();
        ex.delayTime = 0.5f;
        ex.duration = 1f;
        // The second round shows that enabling again restarts the window. The toggle also has to
        // follow the field assignments, as the component was added to an active object with its
        // default values.
        for (int round = 0; round < 2; round++)
        {
            go.SetActive(false);
            go.SetActive(true);
            // ToArray runs the lazy query here, so the eight steps happen in order, one before
            // each sample.
            var shown = Enumerable.Range(0, 8).Select(_ =>
            {
                Frame(0.25f);
                return trail.enabled;
            }).ToArray();
            // Samples at 0.25 s to 2 s: shown from 0.5 s through 1.5 s.
            Assert.Equal([false, true, true, true, true, true, false, false], shown);
        }
    }
}
