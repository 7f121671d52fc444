/*
 * Checks shake and punch tweens from two sides: the waypoints and leg durations laid out when a
 * tween is created, and the values written to the transform afterwards. The constructor seeds the
 * random generator and places the target away from zero; each test then creates one tween and
 * reads m_EndValues and m_Durations, steps m_Rig, or calls the tween by hand. The rule behind the
 * tests is that the last waypoint equals the base, so a finished or completed shake leaves the
 * property where it was.
 */
using System;
using System.Linq;
using Engine;
using Xunit;

namespace Nemora.Tests.tween;

/// <summary>
/// xUnit runs the classes of one collection one after another; the random seed and the count of
/// active tweens are static, so parallel tests would disturb each other.
/// </summary>
[Collection("Engine")]
public sealed class ShakeTests : IDisposable
{
    private readonly TweenRig m_Rig = new(1f / 60f);
    private readonly Transform m_Target;

    public ShakeTests()
    {
        // Waypoints are random; with a fixed seed a failing run can be repeated exactly.
        Engine.Random.InitState(1234);
        m_Target = new GameObject("shaken").transform;
        m_Target.localPosition = new Vector3(1f, 2f, 3f);
    }

    public void Dispose() => m_Rig.Dispose();

    [Fact]
    public void PositionShake_TenGrowingLegsOfOneSecond_NeverFartherThanItsStrength_EndsOnTheBase()
    {
        Vector3 origin = m_Target.localPosition;
        ShakeCTween t = CTweenManager.CreateShakePosition(m_Target, 1f, 0f, null);
        float[] legs = t.m_Durations!;
        Assert.Equal(10, legs.Length);
        Assert.Equal(1f, legs.Sum(), 4);
        for (int i = 1; i < legs.Length; i++)
        {
            Assert.True(legs[i] > legs[i - 1]);
        }
        Assert.Equal(origin, t.m_EndValues![^1]);

        float farthest = 0f;
        // 70 frames of 1/60 s make about 1.17 s, enough to pass the one-second end and let the
        // tween leave the active list.
        for (int f = 0; f < 70; f++)
        {
            m_Rig.Frame();
            farthest = Math.Max(farthest, (m_Target.localPosition - origin).magnitude);
        }
        Assert.True(farthest > 0.1f);
        Assert.True(farthest <= 1.0001f);
        Assert.True(m_Target.localPosition.Equals(origin));
        Assert.Equal(0, TweenRig.Active);
    }

    [Fact]
    public void ShortShake_HasTwoLegs_OneWaypointAndTheReturn()
    {
        // One second gives ten legs, 0.15 s gives two: a single random waypoint, then the way
        // back.
        ShakeCTween t = CTweenManager.CreateShakePosition(m_Target, 0.15f, 0f, null);
        Assert.Equal(2, t.m_Durations!.Length);
        Assert.NotEqual(m_Target.localPosition, t.m_EndValues![0]);
        Assert.Equal(m_Target.localPosition, t.m_EndValues[1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FadeOut_ShrinksTheAmplitudeAndLengthensTheLegs_WithoutItBothStay(bool fadeOut)
    {
        Vector3 origin = m_Target.localPosition;
        ShakeCTween t = CTweenManager.CreateShakePosition(m_Target, 1f, 0f, null, 2f, 10, 90f, false, fadeOut);
        float[] legs = t.m_Durations!;
        // The last leg is left out because it returns to the base, where the amplitude is 0. With
        // fade-out the others shrink from 2 at i = 0 to 0.4 at i = 8.
        for (int i = 0; i < legs.Length - 1; i++)
        {
            float amplitude = (t.m_EndValues![i] - origin).magnitude;
            if (fadeOut)
            {
                Assert.Equal(2f - 0.2f * i, amplitude, 3);
                Assert.True(legs[i + 1] > legs[i]);
            }
            else
            {
                Assert.Equal(2f, amplitude, 3);
                Assert.Equal(0.1f, legs[i], 5);
            }
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2f)]
    public void ScalePunch_SwingsBackAtTheElasticitysShare_AndEndsOnTheBase(float elasticity)
    {
        m_Target.localScale = Vector3.one;
        ShakeCTween t = CTweenManager.CreatePunchScale(m_Target, Vector3.one, 1f, 10, elasticity);
        Vector3[] ends = t.m_EndValues!;
        // Elasticity above 1 counts as 1, so the case 2 expects the same waypoints as the case 1.
        float e = Math.Min(elasticity, 1f);
        float m0 = MathF.Sqrt(3f);
        Assert.Equal(new Vector3(2f, 2f, 2f), ends[0]);
        for (int i = 1; i < 9; i++)
        {
            // The punch (1, 1, 1) has length sqrt(3), and the swing loses a tenth of it per leg.
            // With elasticity 1, i = 1 gives an x offset of -0.9 and i = 2 gives +0.8; odd legs
            // swing to the far side, scaled by the elasticity.
            float m = m0 * (10 - i) / 10f;
            Vector3 offset = ends[i] - Vector3.one;
            float expected = (i & 1) == 1 ? -Math.Min(m0, e * m) : Math.Min(m0, m);
            Assert.Equal(expected / m0, offset.x, 4);
        }
        Assert.Equal(Vector3.one, ends[9]);
        if (elasticity == 0f)
        {
            Assert.Equal(Vector3.one, ends[1]);
        }
    }

    [Fact]
    public void SnappedPunch_WritesWholeNumbers()
    {
        m_Target.localPosition = new Vector3(0.3f, 0.7f, 0.2f);
        CTweenManager.CreatePunchPosition(m_Target, new Vector3(7.3f, -3.1f, 0f), 0.5f, 10, 1f, true);
        // 25 frames are about 0.42 s of the 0.5 s punch, so the values checked are written in
        // mid-swing, from a base that is itself fractional.
        for (int f = 0; f < 25; f++)
        {
            m_Rig.Frame();
            Vector3 p = m_Target.localPosition;
            Assert.True(p.x == MathF.Round(p.x) && p.y == MathF.Round(p.y) && p.z == MathF.Round(p.z), p.ToString());
        }
    }

    [Theory]
    [InlineData(LoopType.Restart, 5)]
    [InlineData(LoopType.Yoyo, 7)]
    public void LoopedShake_ReplaysTheSameWaypoints(LoopType style, int sameAsFirst)
    {
        m_Rig.StepTime = 0.25f;
        CTweenManager.CreateShakePosition(m_Target, 1f, 0f, null, 3f).SetStyle(style);
        var seen = new Vector3[9];
        for (int f = 1; f <= 8; f++)
        {
            m_Rig.Frame();
            seen[f] = m_Target.localPosition;
        }
        // At 0.25 s per frame, Restart is back at a quarter of the shake in frame 5, while Yoyo
        // reaches it on the way back in frame 7 (1 in frame 4, then 0.75, 0.5, 0.25).
        Assert.Equal(seen[1], seen[sameAsFirst]);
        Assert.NotEqual(seen[1], seen[2]);
        Assert.Equal(1, TweenRig.Active);
    }

    [Fact]
    public void KillWithCompletion_PutsThePropertyBackOnItsBase()
    {
        ShakeCTween t = CTweenManager.CreateShakeRotation(m_Target, 1f, 0f, null, new Vector3(30f, 30f, 30f));
        Vector3 angles = m_Target.localEulerAngles;
        m_Rig.Frame(10);
        Assert.NotEqual(angles, m_Target.localEulerAngles);
        t.CKill(true);
        // Compared as rotations, since different Euler angles can describe the same one.
        Assert.True(Quaternion.Euler(angles) == m_Target.localRotation);
    }

    [Fact]
    public void ElapsedTimePastTheLastLeg_WritesTheBase()
    {
        Vector3 origin = m_Target.localPosition;
        ShakeCTween t = ShakeCTween.CreateShakePosition(m_Target, 1f, 0f, null);
        // Puts the elapsed time 0.0001 s beyond the sum of the legs while the factor passed is
        // still below 1, so no leg contains it.
        t.m_Recod = t.m_Durations!.Sum() + 1e-4f;
        t.OnUpdateCall(0.99f, false, 0f);
        Assert.Equal(origin, m_Target.localPosition);
    }

    [Fact]
    public void ZeroDuration_EndsInItsFirstUpdateOnTheBase()
    {
        Vector3 origin = m_Target.localPosition;
        CTweenManager.CreateShakeScale(m_Target, 0f, 0f, null, 5f);
        // Changed after creation on purpose: the end value is the scale of 1 found when the tween
        // was made, not this 9.
        m_Target.localScale = new Vector3(9f, 9f, 9f);
        m_Rig.Frame();
        Assert.Equal(Vector3.one, m_Target.localScale);
        Assert.Equal(origin, m_Target.localPosition);
    }

    [Fact]
    public void AnchoredShake_MovesOnlyXAndY()
    {
        var go = new GameObject("ui", typeof(RectTransform));
        var rect = (RectTransform)go.transform;
        rect.anchoredPosition3D = new Vector3(10f, 20f, 5f);
        CTweenManager.CreateShakeAnchorPos(rect, 0.5f, 0f, null, 40f);
        m_Rig.Frame(5);
        Assert.Equal(5f, rect.anchoredPosition3D.z);
        Assert.NotEqual(new Vector2(10f, 20f), rect.anchoredPosition);
        // 45 frames in all are 0.75 s, past the 0.5 s shake.
        m_Rig.Frame(40);
        Assert.Equal(new Vector2(10f, 20f), rect.anchoredPosition);
    }
}
