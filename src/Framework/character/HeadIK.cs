using System;
using Engine;

namespace Nemora;

/// <summary>
/// Turns a character's neck (helped by an optional waist) and both eyes toward a target after the animation has posed
/// the skeleton, within yaw and pitch limits and smoothed over frames. A target beyond reach sends the head back to the
/// body's forward; it is followed again only once it is a hysteresis band inside the limits. Angles in degrees; in each
/// Max/Min pair, Max bounds the left or upward side and Min the right or downward side.
/// </summary>
public class HeadIK : GameBehaviour
{
    public enum ETargetState
    {
        ETS_None = 0,
        ETS_In = 1,
        ETS_Out = 2,
    }

    public enum EOutType
    {
        EOT_NotOut = 0,
        EOT_Left = 1,
        EOT_Right = 2,
        EOT_Top = 3,
        EOT_Bottom = 4,
    }

    public int NeckMaxPitchAngle = 30;
    public int NeckMinPitchAngle = 30;
    public int NeckMaxYawAngle = 60;
    public int NeckMinYawAngle = 60;
    public int EyeMaxPitchAngle = 15;
    public int EyeMinPitchAngle = 15;
    public int EyeMaxYawAngle = 15;
    public int EyeMinYawAngle = 15;
    public int WaistMaxPitchAngle = 15;
    public int WaistMinPitchAngle = 15;
    public int WaistMaxYawAngle = 15;
    public int WaistMinYawAngle = 15;
    public int OutInShakeAngle = 10;
    public int EyeKeepOutAngle = 10;
    public float NeckRotSpeed = 0.05f;
    public float EyeRotSpeed = 0.05f;
    public float NeckEyeHeight = 0.15f;
    public Transform? Target;
    public Transform? NeckTransform;
    public Transform? EyeLeftTransform;
    public Transform? EyeRightTransform;
    public Transform? WaistTransform;

    private Quaternion m_LastNeckRot = Quaternion.identity;
    private Quaternion m_LastEyeLeftRot = Quaternion.identity;
    private Quaternion m_LastEyeRightkRot = Quaternion.identity;
    private Quaternion m_LastWaistkRot = Quaternion.identity;
    private Vector3 m_CurNeckDir;
    private Vector3 m_CurEyeLeftDir;
    private Vector3 m_CurEyeRightDir;
    private Quaternion m_InitNeckRot = Quaternion.identity;
    private Quaternion m_InitEyeLeftRot = Quaternion.identity;
    private Quaternion m_InitEyeRightRot = Quaternion.identity;
    private Quaternion m_InitWaistRot = Quaternion.identity;
    private ETargetState m_CurFrameState = ETargetState.ETS_None;
    private ETargetState m_LastFrameState = ETargetState.ETS_None;
    private int m_OffsetRot;

    // While a look is worked out, the four bones' world rotations and positions and their parents' world rotations
    // are carried through the turns here and written back once as local rotations, so a turn never makes the
    // hierarchy recompute. A bone's world turn turns every bone below it the same way about its pivot.
    private const int WAIST = 0;
    private const int NECK = 1;
    private const int EYE_LEFT = 2;
    private const int EYE_RIGHT = 3;
    private const int BONES = 4;
    private const byte SAME = 1;
    private const byte ABOVE = 2;
    private readonly Transform?[] m_Bones = new Transform?[BONES];
    private readonly Quaternion[] m_World = new Quaternion[BONES];
    private readonly Quaternion[] m_ParentWorld = new Quaternion[BONES];
    private readonly Vector3[] m_Position = new Vector3[BONES];
    private readonly byte[] m_Relation = new byte[BONES * BONES];
    private int m_Turned;
    private bool m_Tracking;
    private bool m_TargetBelowBone;

    /// <summary>Turns bones through the hierarchy one turn at a time (tests compare the two ways).</summary>
    internal bool TurnThroughHierarchy;

    private bool HasEyes => EyeLeftTransform != null && EyeRightTransform != null;

    /// <summary>In or out of reach at the last look; none before the first.</summary>
    public ETargetState CurrentState => m_CurFrameState;

    protected override void OnEnable() => SaveLastTransform();

    protected override void OnDisable()
    {
        RecoverLastTransform();
        ResetTransform();
    }

    // Before animation: undo last frame's look, so turns never pile up on bones the animation does not drive.
    protected override void Update() => BeforeAnimation();

    protected override void LateUpdate() => AfterAnimation();

    /// <summary>The smoothed neck look direction in world space; zero before the first look.</summary>
    internal Vector3 CurrentNeckDirection => m_CurNeckDir;

    internal void BeforeAnimation()
    {
        if (NeckTransform != null && Target != null)
        {
            RecoverLastTransform();
        }
    }

    internal void AfterAnimation()
    {
        if (NeckTransform == null || Target == null)
        {
            return;
        }
        SaveLastTransform();
        Vector3 f = transform.forward;
        if (m_CurNeckDir == Vector3.zero)
        {
            m_CurNeckDir = f;
        }
        if (!TurnThroughHierarchy)
        {
            BeginTracking();
        }
        bool isOut;
        try
        {
            Vector3 dir = Target.position - new Vector3(0f, NeckEyeHeight, 0f) - PositionOf(NeckTransform, NECK);
            isOut = HasEyes ? RotNeckAndEye(dir, f) : RotNeck(dir, f);
        }
        finally
        {
            // Scripts calling the turns later go through the hierarchy, whatever happened here.
            EndTracking();
        }
        ETargetState state = isOut ? ETargetState.ETS_Out : ETargetState.ETS_In;
        m_CurFrameState = state;
        if (m_LastFrameState == ETargetState.ETS_Out && state == ETargetState.ETS_In)
        {
            m_OffsetRot = 0;
        }
        else if (m_LastFrameState == ETargetState.ETS_In && state == ETargetState.ETS_Out)
        {
            m_OffsetRot = OutInShakeAngle;
        }
        m_LastFrameState = state;
    }

    /// <summary>Signed yaw of t from the body forward f on the ground plane; positive to the right.</summary>
    public static float CalcAngleYaw(Vector3 t, Vector3 f)
    {
        var tf = new Vector3(t.x, 0f, t.z);
        var ff = new Vector3(f.x, 0f, f.z);
        float angle = Vector3.Angle(ff, tf);
        return Vector3.Dot(tf, Vector3.Cross(Vector3.up, ff)) < 0f ? -angle : angle;
    }

    /// <summary>Pitch of t from the ground plane; negative above f's height, positive below or level.</summary>
    public static float CalcAnglePitch(Vector3 t, Vector3 f)
    {
        float angle = Vector3.Angle(new Vector3(t.x, 0f, t.z), t);
        return t.y - f.y > 0f ? -angle : angle;
    }

    public static EOutType OutRangeYaw(Vector3 t, Vector3 f, int max, int min)
    {
        if (max <= 0 || min <= 0)
        {
            return EOutType.EOT_NotOut;
        }
        return OutRangeYaw(CalcAngleYaw(t, f), max, min);
    }

    public static EOutType OutRangePitch(Vector3 t, Vector3 f, int max, int min)
    {
        if (max <= 0 || min <= 0)
        {
            return EOutType.EOT_NotOut;
        }
        return OutRangePitch(CalcAnglePitch(t, f), max, min);
    }

    // The same tests on an angle worked out already.
    private static EOutType OutRangeYaw(float yaw, int max, int min) =>
        max <= 0 || min <= 0 ? EOutType.EOT_NotOut : yaw >= min ? EOutType.EOT_Right : yaw <= -max ? EOutType.EOT_Left : EOutType.EOT_NotOut;

    private static EOutType OutRangePitch(float pitch, int max, int min) =>
        max <= 0 || min <= 0 ? EOutType.EOT_NotOut : pitch >= min ? EOutType.EOT_Bottom : pitch <= -max ? EOutType.EOT_Top : EOutType.EOT_NotOut;

    public int GetNeckMaxYawAngleOffset() => Mathf.Max(NeckMaxYawAngle - m_OffsetRot, 0);

    public int GetNeckMinYawAngleOffset() => Mathf.Max(NeckMinYawAngle - m_OffsetRot, 0);

    public int GetNeckMaxPitchAngleOffset() => Mathf.Max(NeckMaxPitchAngle - m_OffsetRot, 0);

    public int GetNeckMinPitchAngleOffset() => Mathf.Max(NeckMinPitchAngle - m_OffsetRot, 0);

    public EOutType OutRangeNeckYawOffset(Vector3 t, Vector3 f) =>
        OutRangeYaw(t, f, GetNeckMaxYawAngleOffset(), GetNeckMinYawAngleOffset());

    public EOutType OutRangeNeckPitchOffset(Vector3 t, Vector3 f) =>
        OutRangePitch(t, f, GetNeckMaxPitchAngleOffset(), GetNeckMinPitchAngleOffset());

    public EOutType OutRangeEyeYawOffset(Vector3 t, Vector3 f) =>
        OutRangeYaw(t, f, GetNeckMaxYawAngleOffset() + EyeMaxYawAngle, GetNeckMinYawAngleOffset() + EyeMinYawAngle);

    public EOutType OutRangeEyePitchOffset(Vector3 t, Vector3 f) =>
        OutRangePitch(t, f, GetNeckMaxPitchAngleOffset() + EyeMaxPitchAngle, GetNeckMinPitchAngleOffset() + EyeMinPitchAngle);

    public bool IsNeckOut(Vector3 dir, Vector3 f, out Vector3 o)
    {
        bool isOut = OutRangeNeckYawOffset(dir, f) != EOutType.EOT_NotOut || OutRangeNeckPitchOffset(dir, f) != EOutType.EOT_NotOut;
        o = isOut ? f : dir;
        return isOut;
    }

    public bool IsEyeOut(Vector3 dir, Vector3 f, out Vector3 o)
    {
        bool isOut = OutRangeEyeYawOffset(dir, f) != EOutType.EOT_NotOut || OutRangeEyePitchOffset(dir, f) != EOutType.EOT_NotOut;
        o = isOut ? f : dir;
        return isOut;
    }

    public bool RotNeck(Vector3 dir, Vector3 f)
    {
        bool isOut = IsNeckOut(dir, f, out Vector3 goal);
        Vector3 c = m_CurNeckDir = Vector3.Lerp(m_CurNeckDir, goal, NeckRotSpeed);
        Split(CalcAngleYaw(c, f), WaistMaxYawAngle, WaistMinYawAngle, Vector3.up);
        Split(CalcAnglePitch(c, f), WaistMaxPitchAngle, WaistMinPitchAngle, PitchAxis(c));
        return isOut;
    }

    public bool RotNeckAndEye(Vector3 dir, Vector3 f)
    {
        bool eyeOut = IsEyeOut(dir, f, out Vector3 goal);
        Vector3 c = m_CurNeckDir = Vector3.Lerp(m_CurNeckDir, goal, NeckRotSpeed);

        float neckYaw;
        Vector3 w;
        float cYaw = CalcAngleYaw(c, f);
        float cPitch = CalcAnglePitch(c, f);
        EOutType yawOut = OutRangeYaw(cYaw, NeckMaxYawAngle, NeckMinYawAngle);
        bool yawClamped = yawOut == EOutType.EOT_Left || yawOut == EOutType.EOT_Right;
        if (yawClamped)
        {
            bool left = yawOut == EOutType.EOT_Left;
            neckYaw = left ? -NeckMaxYawAngle : NeckMinYawAngle;
            // Clamped yaw, keeping c's pitch.
            Vector3 turned = Quaternion.AngleAxis(neckYaw, Vector3.up) * f;
            w = Quaternion.AngleAxis(cPitch, PitchAxis(turned)) * turned;
            int waist = left ? -WaistMaxYawAngle : WaistMinYawAngle;
            if (WaistTransform != null)
            {
                Turn(WaistTransform, waist, Vector3.up);
                Turn(NeckTransform!, neckYaw - waist, Vector3.up);
            }
            else
            {
                Turn(NeckTransform!, neckYaw, Vector3.up);
            }
        }
        else
        {
            neckYaw = cYaw;
            w = c;
            Split(neckYaw, WaistMaxYawAngle, WaistMinYawAngle, Vector3.up);
        }

        Vector3 axis = PitchAxis(w);
        float neckPitch;
        EOutType pitchOut = OutRangePitch(cPitch, NeckMaxPitchAngle, NeckMinPitchAngle);
        if (pitchOut == EOutType.EOT_Top || pitchOut == EOutType.EOT_Bottom)
        {
            bool top = pitchOut == EOutType.EOT_Top;
            neckPitch = top ? -NeckMaxPitchAngle : NeckMinPitchAngle;
            int waist = top ? -WaistMaxPitchAngle : WaistMinPitchAngle;
            if (WaistTransform != null)
            {
                Turn(WaistTransform, waist, axis);
                Turn(NeckTransform!, neckPitch - waist, axis);
            }
            else
            {
                Turn(NeckTransform!, neckPitch, axis);
            }
        }
        else
        {
            // w is c itself unless the yaw was clamped.
            neckPitch = yawClamped ? CalcAnglePitch(w, f) : cPitch;
            Split(neckPitch, WaistMaxPitchAngle, WaistMinPitchAngle, axis);
        }

        if (eyeOut)
        {
            return true;
        }
        RotEyes(f, neckYaw, neckPitch);
        return false;
    }

    public void RotEyes(Vector3 f, float neckYaw, float neckPitch)
    {
        if (m_Tracking && m_TargetBelowBone)
        {
            // The target hangs below a turned bone: let the hierarchy place it.
            EndTracking();
            BeginTracking();
        }
        Vector3 target = Target!.position;
        Vector3 leftGoal = target - PositionOf(EyeLeftTransform!, EYE_LEFT);
        Vector3 rightGoal = target - PositionOf(EyeRightTransform!, EYE_RIGHT);
        if (m_CurEyeLeftDir == Vector3.zero)
        {
            m_CurEyeLeftDir = f;
        }
        if (m_CurEyeRightDir == Vector3.zero)
        {
            m_CurEyeRightDir = f;
        }
        m_CurEyeLeftDir = Vector3.Lerp(m_CurEyeLeftDir, leftGoal, EyeRotSpeed);
        m_CurEyeRightDir = Vector3.Lerp(m_CurEyeRightDir, rightGoal, EyeRotSpeed);
        RotEye(m_CurEyeLeftDir, f, EyeLeftTransform!, neckYaw, neckPitch);
        RotEye(m_CurEyeRightDir, f, EyeRightTransform!, neckYaw, neckPitch);
    }

    public void RotEye(Vector3 c, Vector3 f, Transform eye, float neckYaw, float neckPitch)
    {
        float yaw = Clamp(CalcAngleYaw(c, f) - neckYaw, EyeMaxYawAngle, EyeMinYawAngle);
        Turn(eye, yaw, Vector3.up);
        float pitch = Clamp(CalcAnglePitch(c, f) - neckPitch, EyeMaxPitchAngle, EyeMinPitchAngle);
        Turn(eye, pitch, PitchAxis(c));
    }

    /// <summary>Takes the bones' current local rotations as their rest rotations (authoring only).</summary>
    public void InitTransform()
    {
        if (NeckTransform != null)
        {
            m_InitNeckRot = NeckTransform.localRotation;
        }
        if (HasEyes)
        {
            m_InitEyeLeftRot = EyeLeftTransform!.localRotation;
            m_InitEyeRightRot = EyeRightTransform!.localRotation;
        }
        if (WaistTransform != null)
        {
            m_InitWaistRot = WaistTransform.localRotation;
        }
    }

    public void SaveLastTransform()
    {
        if (NeckTransform != null)
        {
            m_LastNeckRot = NeckTransform.localRotation;
        }
        if (HasEyes)
        {
            m_LastEyeLeftRot = EyeLeftTransform!.localRotation;
            m_LastEyeRightkRot = EyeRightTransform!.localRotation;
        }
        if (WaistTransform != null)
        {
            m_LastWaistkRot = WaistTransform.localRotation;
        }
    }

    public void RecoverLastTransform()
    {
        if (NeckTransform != null)
        {
            NeckTransform.localRotation = m_LastNeckRot;
        }
        if (HasEyes)
        {
            EyeLeftTransform!.localRotation = m_LastEyeLeftRot;
            EyeRightTransform!.localRotation = m_LastEyeRightkRot;
        }
        if (WaistTransform != null)
        {
            WaistTransform.localRotation = m_LastWaistkRot;
        }
    }

    public void ResetTransform()
    {
        if (NeckTransform != null)
        {
            NeckTransform.localRotation = m_InitNeckRot;
        }
        if (HasEyes)
        {
            EyeLeftTransform!.localRotation = m_InitEyeLeftRot;
            EyeRightTransform!.localRotation = m_InitEyeRightRot;
        }
        if (WaistTransform != null)
        {
            WaistTransform.localRotation = m_InitWaistRot;
        }
    }

    private float Clamp(float angle, int max, int min)
    {
        float low = -Mathf.Max(max - EyeKeepOutAngle, 0);
        float high = Mathf.Max(min - EyeKeepOutAngle, 0);
        if (angle < low)
        {
            angle = low;
        }
        if (angle > high)
        {
            angle = high;
        }
        return angle;
    }

    // The waist takes the turn up to its limits, the neck the rest; without a waist the neck takes it all.
    private void Split(float angle, int max, int min, Vector3 axis)
    {
        if (WaistTransform == null)
        {
            Turn(NeckTransform!, angle, axis);
            return;
        }
        float waist = angle > min ? min : angle < -max ? -max : angle;
        Turn(WaistTransform, waist, axis);
        Turn(NeckTransform!, angle - waist, axis);
    }

    private static Vector3 PitchAxis(Vector3 c) => Vector3.Cross(Vector3.up, new Vector3(c.x, 0f, c.z));

    private void Turn(Transform bone, float angle, Vector3 axis)
    {
        int slot = m_Tracking ? SlotOf(bone) : -1;
        if (slot < 0)
        {
            if (m_Tracking)
            {
                EndTracking();
                bone.rotation = Quaternion.AngleAxis(angle, axis) * bone.rotation;
                BeginTracking();
                return;
            }
            bone.rotation = Quaternion.AngleAxis(angle, axis) * bone.rotation;
            return;
        }
        Quaternion q = Quaternion.AngleAxis(angle, axis);
        Vector3 pivot = m_Position[slot];
        for (int b = 0; b < BONES; b++)
        {
            byte relation = b == slot ? SAME : m_Relation[slot * BONES + b];
            if (relation == SAME)
            {
                m_World[b] = q * m_World[b];
                m_Turned |= 1 << b;
            }
            else if (relation == ABOVE)
            {
                m_World[b] = q * m_World[b];
                m_ParentWorld[b] = q * m_ParentWorld[b];
                m_Position[b] = pivot + q * (m_Position[b] - pivot);
            }
        }
    }

    private int SlotOf(Transform bone)
    {
        for (int b = 0; b < BONES; b++)
        {
            if (ReferenceEquals(m_Bones[b], bone))
            {
                return b;
            }
        }
        return -1;
    }

    private Vector3 PositionOf(Transform bone, int slot) => m_Tracking && ReferenceEquals(m_Bones[slot], bone) ? m_Position[slot] : bone.position;

    private void BeginTracking()
    {
        m_Bones[WAIST] = WaistTransform;
        m_Bones[NECK] = NeckTransform;
        m_Bones[EYE_LEFT] = HasEyes ? EyeLeftTransform : null;
        m_Bones[EYE_RIGHT] = HasEyes ? EyeRightTransform : null;
        Array.Clear(m_Relation);
        for (int a = 0; a < BONES; a++)
        {
            Transform? bone = m_Bones[a];
            if (bone is null)
            {
                continue;
            }
            m_World[a] = bone.rotation;
            m_Position[a] = bone.position;
            m_ParentWorld[a] = bone.parent is { } parent ? parent.rotation : Quaternion.identity;
            for (int b = 0; b < BONES; b++)
            {
                if (a != b && ReferenceEquals(bone, m_Bones[b]))
                {
                    m_Relation[a * BONES + b] = SAME;
                }
            }
        }
        // One walk up from each bone marks the bones above it.
        for (int b = 0; b < BONES; b++)
        {
            for (Transform? t = m_Bones[b]?.parent; t is not null; t = t.parent)
            {
                MarkAbove(t, b);
            }
        }
        m_TargetBelowBone = false;
        for (Transform? t = Target; t is not null && !m_TargetBelowBone; t = t.parent)
        {
            m_TargetBelowBone = SlotOf(t) >= 0;
        }
        m_Turned = 0;
        m_Tracking = true;
    }

    private void EndTracking()
    {
        if (!m_Tracking)
        {
            return;
        }
        m_Tracking = false;
        for (int b = 0; b < BONES; b++)
        {
            if ((m_Turned & (1 << b)) != 0)
            {
                m_Bones[b]!.localRotation = Quaternion.Inverse(m_ParentWorld[b]) * m_World[b];
            }
        }
    }

    private void MarkAbove(Transform ancestor, int below)
    {
        for (int a = 0; a < BONES; a++)
        {
            if (ReferenceEquals(m_Bones[a], ancestor))
            {
                m_Relation[a * BONES + below] = ABOVE;
            }
        }
    }
}
