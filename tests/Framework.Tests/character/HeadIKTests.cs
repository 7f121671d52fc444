using System;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>Neck, waist and eyes turned toward a target on a small rig, frame by frame.</summary>
[Collection("Engine")]
public sealed class HeadIKTests : IDisposable
{
    private const float NECK_Y = 1.5f;

    private readonly HeadlessHost m_Host = new();
    private readonly GameObject m_Root = new("Figure");
    private readonly Transform m_Waist;
    private readonly Transform m_Neck;
    private readonly Transform m_EyeL;
    private readonly Transform m_EyeR;
    private readonly Transform m_Target;

    public HeadIKTests()
    {
        m_Waist = Bone("Waist", m_Root.transform, new Vector3(0f, 1f, 0f));
        m_Neck = Bone("Neck", m_Waist, new Vector3(0f, NECK_Y - 1f, 0f));
        m_EyeL = Bone("EyeL", m_Neck, new Vector3(-0.03f, 0.1f, 0.08f));
        m_EyeR = Bone("EyeR", m_Neck, new Vector3(0.03f, 0.1f, 0.08f));
        m_Target = new GameObject("Target").transform;
    }

    public void Dispose() => m_Host.Dispose();

    private static Transform Bone(string name, Transform parent, Vector3 local)
    {
        Transform t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = local;
        return t;
    }

    private HeadIK Rig(bool eyes = true, bool waist = true)
    {
        HeadIK ik = m_Root.AddComponent<HeadIK>();
        ik.NeckTransform = m_Neck;
        ik.WaistTransform = waist ? m_Waist : null;
        if (eyes)
        {
            ik.EyeLeftTransform = m_EyeL;
            ik.EyeRightTransform = m_EyeR;
        }
        ik.Target = m_Target;
        return ik;
    }

    // A level target (after the neck's height offset) at this yaw, right positive.
    private void Aim(float yaw)
    {
        float r = yaw * Mathf.Deg2Rad;
        m_Target.position = new Vector3(MathF.Sin(r) * 4f, NECK_Y + 0.15f, MathF.Cos(r) * 4f);
    }

    private static float Yaw(Transform t, Vector3 f) => HeadIK.CalcAngleYaw(t.forward, f);

    [Theory]
    [InlineData(1f, 0f, 1f, 45f)]
    [InlineData(-1f, 0f, 1f, -45f)]
    [InlineData(1f, 0f, -1f, 135f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)]
    public void CalcAngleYaw_IsPositiveToTheRight(float x, float y, float z, float expected)
    {
        Assert.Equal(expected, HeadIK.CalcAngleYaw(new Vector3(x, y, z), Vector3.forward), 3);
    }

    [Theory]
    [InlineData(0f, 1f, 1f, -45f)]
    [InlineData(0f, -1f, 1f, 45f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0f, 1f, 0f, 0f)] // straight up: no horizontal part, never out at the top
    [InlineData(0f, -1f, 0f, 0f)]
    public void CalcAnglePitch_IsNegativeAbove(float x, float y, float z, float expected)
    {
        Assert.Equal(expected, HeadIK.CalcAnglePitch(new Vector3(x, y, z), Vector3.forward), 3);
    }

    [Fact]
    public void TargetInsideTheCombinedRange_SplitsWaistAndNeck_AndTheEyesAddAtMostFive()
    {
        Rig();
        Aim(70f);
        m_Host.Step(300);
        Vector3 f = m_Root.transform.forward;
        Assert.Equal(15f, Yaw(m_Waist, f), 1);
        Assert.Equal(45f, HeadIK.CalcAngleYaw(m_Neck.forward, m_Waist.forward), 1);
        Assert.Equal(60f, Yaw(m_Neck, f), 1);
        foreach (Transform eye in new[] { m_EyeL, m_EyeR })
        {
            // Toward the target, at most 5 degrees past the head.
            Assert.InRange(HeadIK.CalcAngleYaw(eye.forward, m_Neck.forward), 4.9f, 5.01f);
        }
        Assert.Equal(HeadIK.ETargetState.ETS_In, m_Root.GetComponent<HeadIK>()!.CurrentState);
    }

    [Fact]
    public void TargetOutOfReach_HeadDriftsBack_AndIsFollowedAgainOnlyInsideTheBand()
    {
        HeadIK ik = Rig();
        Aim(50f);
        m_Host.Step(300);
        Vector3 before = ik.CurrentNeckDirection;

        Aim(80f);
        m_Host.Step();
        Assert.Equal(HeadIK.ETargetState.ETS_Out, ik.CurrentState);
        Vector3 f = m_Root.transform.forward;
        Vector3 expected = Vector3.Lerp(before, f, 0.05f);
        Assert.True((ik.CurrentNeckDirection - expected).magnitude < 1e-4f);
        Quaternion eyeLocal = m_EyeL.localRotation;
        m_Host.Step(200);
        Assert.True(Vector3.Angle(ik.CurrentNeckDirection, f) < 0.1f);
        Assert.True(Quaternion.Angle(eyeLocal, m_EyeL.localRotation) < 0.01f); // eyes still relative to the head

        // 70 is inside the full range but not inside the band: still out.
        Aim(70f);
        m_Host.Step(50);
        Assert.Equal(HeadIK.ETargetState.ETS_Out, ik.CurrentState);
        Assert.True(Vector3.Angle(ik.CurrentNeckDirection, f) < 0.1f);

        Aim(64f);
        m_Host.Step(300);
        Assert.Equal(HeadIK.ETargetState.ETS_In, ik.CurrentState);
        Assert.Equal(60f, Yaw(m_Neck, f), 1);
    }

    [Fact]
    public void WithoutEyes_AZeroYawLimitFollowsAnyAngle_AndDisablingLeavesIdentity()
    {
        HeadIK ik = Rig(eyes: false, waist: false);
        ik.NeckMaxYawAngle = 0;
        Aim(130f);
        m_Host.Step(400);
        Assert.Equal(HeadIK.ETargetState.ETS_In, ik.CurrentState);
        Assert.Equal(130f, Yaw(m_Neck, m_Root.transform.forward), 1);

        ik.WaistTransform = m_Waist;
        ik.EyeLeftTransform = m_EyeL;
        ik.EyeRightTransform = m_EyeR;
        m_Host.Step(5);
        ik.enabled = false;
        foreach (Transform bone in new[] { m_Waist, m_Neck, m_EyeL, m_EyeR })
        {
            Assert.True(Quaternion.Angle(Quaternion.identity, bone.localRotation) < 0.01f, bone.name);
        }
    }

    [Fact]
    public void WithAnAnimatedNeck_TurnsDoNotPileUp()
    {
        var clip = new AnimationClip { name = "Pose", wrapMode = WrapMode.Loop };
        clip.SetCurve("Waist/Neck", typeof(Transform), "localEulerAngles.x", AnimationCurve.Linear(0f, 20f, 1f, 20f));
        var controller = new AnimatorController { name = "c" };
        var layer = new AnimatorControllerLayer { defaultState = "Pose" };
        layer.states.Add(new AnimatorState { name = "Pose", motion = clip });
        controller.layers.Add(layer);
        m_Root.AddComponent<Animator>().runtimeAnimatorController = controller;
        HeadIK ik = Rig();
        ik.NeckRotSpeed = 1f;
        ik.EyeRotSpeed = 1f;
        Aim(40f);

        m_Host.Step();
        Quaternion[] one = [m_Waist.localRotation, m_Neck.localRotation, m_EyeL.localRotation];
        Assert.True(Quaternion.Angle(Quaternion.identity, one[1]) > 10f); // posed and turned
        m_Host.Step(100);
        Quaternion[] many = [m_Waist.localRotation, m_Neck.localRotation, m_EyeL.localRotation];
        for (int i = 0; i < one.Length; i++)
        {
            Assert.True(Quaternion.Angle(one[i], many[i]) < 0.01f, "bone " + i);
        }
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("target on the head")]
    [InlineData("one eye twice")]
    [InlineData("no eyes")]
    public void TurnsWorkedOutAside_GiveThePoseOfTurnsThroughTheHierarchy(string rig)
    {
        // Two copies of a rig with bones between the driven ones and turned parents; one turns bone by bone.
        (HeadIK fast, Transform[] fastBones) = DeepRig(new Vector3(-3f, 0f, 0f), rig);
        (HeadIK slow, Transform[] slowBones) = DeepRig(new Vector3(3f, 0f, 0f), rig);
        slow.TurnThroughHierarchy = true;
        for (int frame = 0; frame < 240; frame++)
        {
            // Round the figure and up and down, in and out of reach.
            float a = frame * 2.5f * Mathf.Deg2Rad;
            var offset = new Vector3(MathF.Sin(a) * 3f, 1.7f + MathF.Sin(a * 1.7f), MathF.Cos(a) * 3f);
            if (fast.Target!.parent is null)
            {
                fast.Target.position = fast.transform.position + offset;
                slow.Target!.position = slow.transform.position + offset;
            }
            m_Host.Step();
            for (int b = 0; b < fastBones.Length; b++)
            {
                float angle = Quaternion.Angle(fastBones[b].localRotation, slowBones[b].localRotation);
                Assert.True(angle < 0.01f, $"{rig}, frame {frame}, {fastBones[b].name}: {angle} degrees apart");
            }
            Assert.Equal(slow.CurrentState, fast.CurrentState);
        }
    }

    private static (HeadIK Ik, Transform[] Bones) DeepRig(Vector3 at, string rig)
    {
        var root = new GameObject("Deep");
        root.transform.SetPositionAndRotation(at, Quaternion.Euler(0f, 30f, 0f));
        Transform waist = Bone("Waist", root.transform, new Vector3(0f, 1f, 0f));
        Transform chest = Bone("Chest", waist, new Vector3(0f, 0.3f, 0.02f));
        chest.localRotation = Quaternion.Euler(10f, 0f, 3f);
        Transform neck = Bone("Neck", chest, new Vector3(0f, 0.25f, 0f));
        Transform head = Bone("Head", neck, new Vector3(0f, 0.1f, 0.01f));
        head.localRotation = Quaternion.Euler(0f, -4f, 5f);
        head.localScale = new Vector3(1.1f, 0.9f, 1f);
        Transform eyeL = Bone("EyeL", head, new Vector3(-0.03f, 0.06f, 0.08f));
        Transform eyeR = Bone("EyeR", head, new Vector3(0.03f, 0.06f, 0.08f));
        HeadIK ik = root.AddComponent<HeadIK>();
        ik.WaistTransform = waist;
        ik.NeckTransform = neck;
        if (rig != "no eyes")
        {
            ik.EyeLeftTransform = eyeL;
            ik.EyeRightTransform = rig == "one eye twice" ? eyeL : eyeR;
        }
        Transform target = new GameObject("Target").transform;
        if (rig == "target on the head")
        {
            target.SetParent(head, false);
            target.localPosition = new Vector3(0.5f, 0.1f, 2f);
        }
        ik.Target = target;
        ik.NeckRotSpeed = 0.2f;
        ik.EyeRotSpeed = 0.2f;
        return (ik, [waist, chest, neck, head, eyeL, eyeR]);
    }

    [Fact]
    public void LookAt_FacesItsTarget()
    {
        LookAt look = new GameObject("Looker").AddComponent<LookAt>();
        m_Host.Step(); // no target: nothing
        look.target = m_Target;
        m_Target.position = new Vector3(3f, 2f, -3f);
        m_Host.Step();
        Assert.True(Vector3.Angle(look.transform.forward, m_Target.position) < 0.01f);
    }
}
