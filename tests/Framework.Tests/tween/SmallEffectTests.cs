/*
 * Tests small scene components by running the real frame loop: each test builds objects, sets
 * public fields, calls Frame to step the headless host, then reads the result from transforms,
 * Time.timeScale or active flags. The components act during a frame or when enabled or disabled,
 * so a changed field shows its effect only after the next step. Time.timeScale is global, and the
 * tests for it also check what disabling a component leaves behind.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.tween;

/// <summary>The stamp ring, the time-scale curve and holder, the transform constraint and the effect preview list.</summary>
[Collection("Engine")]
public sealed class SmallEffectTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private void Frame(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            m_Host.Host.Step(dt);
        }
    }

    /// <summary>
    /// Builds a controller with its template and a separate parent for the copies, and runs no
    /// frame: transList is filled by the first Frame after this call.
    /// </summary>
    internal static StampController Ring(int amount)
    {
        var go = new GameObject("stamp");
        var ring = new GameObject("ring");
        var stamp = new GameObject("star");
        stamp.SetActive(false);
        StampController s = go.AddComponent<StampController>();
        s.parent = ring;
        s.goStamp = stamp;
        s.radius = 2f;
        s.posY = 0.5f;
        s.amount = amount;
        return s;
    }

    /// <summary>
    /// Gives each copy's direction around the ring in whole degrees from 0 to 359, in list order.
    /// Atan2 returns -180 to 180, so 360 is added first: -90 becomes 270. The remainder comes after
    /// the rounding, so 359.9999 becomes 0 and not 360.
    /// </summary>
    internal static int[] Angles(StampController s) => s.transList.Select(t => (int)MathF.Round(MathF.Atan2(t!.localPosition.z, t.localPosition.x) * Mathf.Rad2Deg + 360f) % 360).ToArray();

    /// <summary>
    /// The step is 360 / amount without its fraction. For 7 it is 51, so the last copy is at 306
    /// and the gap back to the first is 54; 8 divides evenly into steps of 45.
    /// </summary>
    [Theory]
    [InlineData(7, new[] { 0, 51, 102, 153, 204, 255, 306 })]
    [InlineData(8, new[] { 0, 45, 90, 135, 180, 225, 270, 315 })]
    public void Stamp_PlacesTheCopiesAnIntegerStepApart(int amount, int[] angles)
    {
        StampController s = Ring(amount);
        Frame(0.1f);
        Assert.Equal(angles, Angles(s));
        Assert.All(s.transList, t => Assert.Equal(0.5f, t!.localPosition.y));
        Assert.All(s.transList, t => Assert.Equal(2f, new Vector2(t!.localPosition.x, t.localPosition.z).magnitude, 4));
        Assert.All(s.transList, t => Assert.Same(s.parent!.transform, t!.parent));
        // After this one frame the controller's own object has turned by 2 degrees; the copies
        // hang under another object, so their local angles are not affected.
        Assert.Equal(2f, s.transform.localEulerAngles.y, 3);
    }

    [Fact]
    public void Stamp_LoweringTheCountDestroysTheLastCopies_AndReEnablingClearsAll()
    {
        StampController s = Ring(5);
        Frame(0.1f);
        List<Transform?> first = s.transList.ToList();
        s.amount = 2;
        Frame(0.1f);
        // The first two transforms are kept rather than made anew, and are then spread again: the
        // second moves from 72 to 180 degrees.
        Assert.Equal([first[0], first[1]], s.transList);
        Assert.All(first.Skip(2), t => Assert.True(t!.IsDestroyed));
        Assert.Equal([0, 180], Angles(s));
        s.enabled = false;
        s.enabled = true;
        // Disabling and enabling empties the list, removes the children and sets the amount to 0,
        // so the amount must be set again to get a new ring.
        Assert.Empty(s.transList);
        Assert.Equal(0, s.amount);
        Assert.Equal(0, s.parent!.transform.childCount);
    }

    [Fact]
    public void TimeScaleCurve_SlowsTheGameThenSetsOneOnce_AndLeavesLaterWritesAlone()
    {
        var go = new GameObject("slow");
        TimeScaleUpdater u = go.AddComponent<TimeScaleUpdater>();
        u.timeScaleCurve = AnimationCurve.Linear(0f, 0.2f, 1f, 1f);
        Frame(0.1f);
        // The curve at its first frame's time, 0.1 s.
        Assert.Equal(0.28f, Time.timeScale, 3);
        int frames = 1;
        // The limit of 1000 frames stops the loop if the scale never gets back to 1. At full speed
        // ten steps would cross the curve's second, so the lower bound of 15 below shows that the
        // slowdown stretches it.
        while (Time.timeScale != 1f && frames < 1000)
        {
            Frame(0.1f);
            frames++;
        }
        // A second of curve time takes longer than a real second.
        Assert.InRange(frames, 15, 40);
        Assert.Equal(1f, u.curTime, 1);
        // Once the curve is over, the component no longer writes, so this value survives three
        // frames; disabling it still sets 1.
        Time.timeScale = 0.5f;
        Frame(0.1f, 3);
        Assert.Equal(0.5f, Time.timeScale);
        u.enabled = false;
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TimeScaleCurve_WithoutKeysSetsOneAtOnce_AndOneTouchingZeroStillEnds()
    {
        var go = new GameObject("none");
        go.AddComponent<TimeScaleUpdater>();
        Time.timeScale = 0.3f;
        Frame(0.1f);
        Assert.Equal(1f, Time.timeScale);
        // Disabled so that the first updater cannot write the scale while the second is tested.
        go.SetActive(false);

        var stop = new GameObject("stop");
        TimeScaleUpdater u = stop.AddComponent<TimeScaleUpdater>();
        // The curve is 0 throughout, so game time stands still; the component must reach the
        // curve's end all the same, here within 13 frames of 0.1 s.
        u.timeScaleCurve = AnimationCurve.Linear(0f, 0f, 1f, 0f);
        Frame(0.1f);
        Assert.Equal(0f, Time.timeScale);
        Frame(0.1f, 12);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void TimeScaleHolder_HoldsItsScaleWhileEnabled()
    {
        var go = new GameObject("hold");
        TimeScaleEditorHelper h = go.AddComponent<TimeScaleEditorHelper>();
        h.timeScale = 3f;
        Frame(0.1f);
        // The holder writes its scale again in the next frame, so this change does not last;
        // disabling it sets 1.
        Time.timeScale = 0.5f;
        Frame(0.1f);
        Assert.Equal(3f, Time.timeScale);
        h.enabled = false;
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Constraint_FollowsTheTargetWithOffsets_EveryAxisWhateverTheFlags()
    {
        var target = new GameObject("target");
        target.transform.position = new Vector3(1f, 2f, 3f);
        target.transform.rotation = Quaternion.Euler(0f, 30f, 0f);
        target.transform.localScale = new Vector3(1f, 2f, 3f);
        var go = new GameObject("follower");
        TranformContraint c = go.AddComponent<TranformContraint>();
        c.target = target.transform;
        c.useOffsetPos = true;
        c.offsetPos = new Vector3(0f, 1f, 0f);
        c.useOffsetRot = true;
        c.offsetRot = new Vector3(0f, 15f, 0f);
        c.useOffsetScl = true;
        c.offsetScl = new Vector3(2f, 2f, 2f);
        c.followPosX = true;
        // Offsets for position and rotation are added (y 2 + 1 = 3, 30 + 15 = 45 degrees), while
        // the scale offset multiplies: (1, 2, 3) by 2 gives (2, 4, 6). Only followPosX is set, yet
        // y and z follow too.
        Frame(0.1f);
        Assert.Equal(new Vector3(1f, 3f, 3f), go.transform.position);
        Assert.Equal(45f, go.transform.eulerAngles.y, 3);
        Assert.Equal(new Vector3(2f, 4f, 6f), go.transform.localScale);
        target.transform.position = new Vector3(-1f, -1f, -1f);
        Frame(0.1f);
        Assert.Equal(new Vector3(-1f, 0f, -1f), go.transform.position);
    }

    [Fact]
    public void Preview_ShowsEachEntryAfterItsStartForItsLifetime_SkippingEntriesWithoutObject()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var c = new GameObject("c");
        var go = new GameObject("preview");
        // Kept inactive until the delay and the entries are set, so the component starts with its
        // full list.
        go.SetActive(false);
        EffectQuickPreview p = go.AddComponent<EffectQuickPreview>();
        p.globalDelay = 0.5f;
        p.effects =
        [
            new EffectQuickPreview.EffectQuickPreviewEntry { go = a, start = -1f, lifetime = 0f },
            new EffectQuickPreview.EffectQuickPreviewEntry { go = null, start = 0f },
            null,
            new EffectQuickPreview.EffectQuickPreviewEntry { go = b, start = 0.5f, lifetime = 0.5f },
            new EffectQuickPreview.EffectQuickPreviewEntry { go = c },
        ];
        go.SetActive(true);
        var seen = new List<string>();
        for (int i = 0; i < 16; i++)
        {
            Frame(0.125f);
            seen.Add((a.activeSelf ? "a" : "-") + (b.activeSelf ? "b" : "-") + (c.activeSelf ? "c" : "-"));
        }
        // The delay ends in the fifth frame: "a" at once, "c" (start 0) a frame later, "b" half a second on, for half a second.
        Assert.Equal("---", seen[3]);
        Assert.Equal("a--", seen[4]);
        Assert.Equal("a-c", seen[5]);
        Assert.Equal("abc", seen[8]);
        // "b" is gone after its 0.5 s, while "a", with a lifetime of 0, is still shown: zero sets
        // no end.
        Assert.Equal("a-c", seen[15]);
    }
}
