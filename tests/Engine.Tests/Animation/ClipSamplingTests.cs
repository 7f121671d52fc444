/*
 * Checks the values that clips write to objects: curve interpolation, rotations, fields of
 * behaviours, the active flag and edits made during play. Most tests build a clip with SetCurve,
 * play it through a one-state controller, advance once and compare the result with a value worked
 * out by hand. For uneven keys, Expected and Hermite compute that value independently of the
 * engine from the same key table the clip is given. One test samples a clip directly, with no
 * animator on the object.
 */
using TestKit;
using Xunit;
using static Engine.Tests.Animation.AnimFixtures;

namespace Engine.Tests.Animation;

[Collection("Engine")]
public class ClipSamplingTests
{
    // Keys with uneven spacing and explicit slopes, so the Hermite terms all matter.
    private static readonly Keyframe[] s_Keys =
    {
        new(0f, 0f, 0f, 2f),
        new(0.4f, 1f, -1f, 3f),
        new(1f, -0.5f, 0.5f, 0f),
    };

    /// <summary>
    /// Evaluates the cubic between two neighbouring keys. Tangents are slopes per second while s
    /// runs from 0 to 1, so they are scaled by dt. For t = 0.1 between the first two keys, dt is
    /// 0.4 and s is 0.25; the terms are 0 + 0.1125 + 0.15625 + 0.01875 = 0.2875. The keys must
    /// differ in time, or dt would be zero.
    /// </summary>
    private static float Hermite(Keyframe a, Keyframe b, float t)
    {
        float dt = b.time - a.time;
        float s = (t - a.time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.value + (s3 - 2 * s2 + s) * a.outTangent * dt + (-2 * s3 + 3 * s2) * b.value + (s3 - s2) * b.inTangent * dt;
    }

    /// <summary>
    /// Holds the end values outside the keys and otherwise uses the first segment that ends at or
    /// after t, which needs keys sorted by time. A time on an inner key falls in the segment ending
    /// there: 0.4 gives s = 1 and so exactly that key's value, 1.
    /// </summary>
    private static float Expected(float t)
    {
        if (t <= s_Keys[0].time)
        {
            return s_Keys[0].value;
        }

        for (int i = 0; i < s_Keys.Length - 1; i++)
        {
            if (t <= s_Keys[i + 1].time)
            {
                return Hermite(s_Keys[i], s_Keys[i + 1], t);
            }
        }

        return s_Keys[^1].value;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    [InlineData(1f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    [InlineData(0.55f)]
    [InlineData(0.9f)]
    public void APlayedClipPosesTheObjectWithTheHermiteValueOfItsCurvesAtKeysAndBetween(float time)
    {
        using var test = new HeadlessHost();
        // Playing once matters for the case at time 1: a looping clip could wrap to its start
        // there instead of holding the last key.
        var clip = new AnimationClip { name = "curve", wrapMode = WrapMode.Once };
        clip.SetCurve("Child", typeof(Transform), "localPosition.y", new AnimationCurve(s_Keys));
        clip.SetCurve("Child", typeof(Transform), "localScale.z", new AnimationCurve(s_Keys));
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.transform.SetParent(root.transform, false);
        child.transform.localPosition = new Vector3(7f, 0f, 9f);
        Animator animator = AnimatorOn(root, Controller(State("play", clip)));

        // The case at time 0 also relies on an update of zero seconds writing the pose.
        animator.Update(time);

        Vector3 p = child.transform.localPosition;
        Assert.Equal(Expected(time), p.y, 5);
        Assert.Equal(Expected(time), child.transform.localScale.z, 5);
        // Channels the clip has no curve for keep the bound object's values.
        Assert.Equal(7f, p.x);
        Assert.Equal(9f, p.z);
        Assert.Equal(1f, child.transform.localScale.x);
    }

    [Fact]
    public void RotationCurvesAreNormalisedAndEulerCurvesBecomeRotations()
    {
        using var test = new HeadlessHost();
        var quat = new AnimationClip { name = "quat" };
        // Halfway between identity and 90 degrees about y, component by component: not unit length.
        Quaternion q90 = Quaternion.Euler(0f, 90f, 0f);
        // At half time y is about 0.354 and w about 0.854, a length of about 0.924. Scaled to unit
        // length, that is a turn of 45 degrees.
        quat.SetCurve(string.Empty, typeof(Transform), "localRotation.y", AnimationCurve.Linear(0f, 0f, 1f, q90.y));
        quat.SetCurve(string.Empty, typeof(Transform), "localRotation.w", AnimationCurve.Linear(0f, 1f, 1f, q90.w));
        var euler = new AnimationClip { name = "euler" };
        // Half of 60 degrees gives the 30 about x expected below.
        euler.SetCurve(string.Empty, typeof(Transform), "localEulerAngles.x", AnimationCurve.Linear(0f, 0f, 1f, 60f));

        var a = new GameObject("A");
        AnimatorOn(a, Controller(State("s", quat))).Update(0.5f);
        Quaternion r = a.transform.localRotation;
        Assert.Equal(1f, System.MathF.Sqrt(r.x * r.x + r.y * r.y + r.z * r.z + r.w * r.w), 5);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, r), 1);

        var b = new GameObject("B");
        b.transform.localRotation = Quaternion.Euler(0f, 30f, 0f);
        AnimatorOn(b, Controller(State("s", euler))).Update(0.5f);
        // y is not animated: it keeps the value the object had.
        Assert.True(Quaternion.Euler(30f, 30f, 0f) == b.transform.localRotation, b.transform.localEulerAngles.ToString());
    }

    private sealed class Glow : GameBehaviour
    {
        public float intensity = 0f;

        public Color tint = Color.white;

        public bool lit = false;
    }

    [Fact]
    public void FloatCurvesDriveFieldsVectorComponentsBoolsAndTheActiveFlagOfObjectsBelow()
    {
        using var test = new HeadlessHost();
        var clip = new AnimationClip { name = "glow" };
        // A curve keeps its target type as the full type name, which is compared with the stored
        // string below.
        string type = typeof(Glow).FullName!;
        clip.SetCurve("Lamp", typeof(Glow), "intensity", AnimationCurve.Linear(0f, 0f, 1f, 2f));
        // The curve's "m_Tint" has to find the field declared as tint. Only g is driven, from 1
        // down to 0.75 at 0.25 s, so r must stay 1.
        clip.SetCurve("Lamp", typeof(Glow), "m_Tint.g", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("Lamp", typeof(Glow), "lit", AnimationCurve.Constant(0f, 1f, 1f));
        // Paths run from the animator's object downwards, so this reaches a grandchild. The value
        // 0 switches the object off, just as the 1 above turns the bool on.
        clip.SetCurve("Lamp/Bulb", typeof(GameObject), "m_IsActive", AnimationCurve.Constant(0f, 1f, 0f));
        // A curve whose field does not exist must not keep the other curves of the clip from being
        // applied.
        clip.SetCurve("Lamp", typeof(Glow), "noSuchField", AnimationCurve.Constant(0f, 1f, 5f));
        Assert.Equal(type, clip.curves[0].type);

        var root = new GameObject("Root");
        var lamp = new GameObject("Lamp");
        lamp.transform.SetParent(root.transform, false);
        Glow glow = lamp.AddComponent<Glow>();
        var bulb = new GameObject("Bulb");
        bulb.transform.SetParent(lamp.transform, false);

        AnimatorOn(root, Controller(State("s", clip))).Update(0.25f);

        Assert.Equal(0.5f, glow.intensity, 5);
        Assert.Equal(0.75f, glow.tint.g, 5);
        Assert.Equal(1f, glow.tint.r);
        Assert.True(glow.lit);
        Assert.False(bulb.activeSelf);
    }

    [Fact]
    public void SampleAnimationPosesAnObjectWithoutAPlayer()
    {
        using var test = new HeadlessHost();
        var go = new GameObject("Posed");
        // At 1.5 s of 2 s the line from 0 to 4 has reached 3.
        MoveX("move", 2f, 0f, 4f).SampleAnimation(go, 1.5f);
        Assert.Equal(3f, go.transform.localPosition.x, 5);
    }

    [Fact]
    public void ChangingACurveAfterPlayStartedIsPickedUp()
    {
        using var test = new HeadlessHost();
        var go = new GameObject("Go");
        AnimationClip clip = MoveX("move", 1f, 0f, 1f);
        Animator animator = AnimatorOn(go, Controller(State("s", clip)));
        animator.Update(0.5f);
        Assert.Equal(0.5f, go.transform.localPosition.x, 5);

        // The curve is replaced while the state stands at 0.5 s. The next update reaches 0.75 s
        // and reads 10 + 0.75 x 10 = 17.5; the old curve would give 0.75, and a restarted state
        // 12.5.
        clip.SetCurve(string.Empty, typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 10f, 1f, 20f));
        animator.Update(0.25f);
        Assert.Equal(17.5f, go.transform.localPosition.x, 4);
    }
}
