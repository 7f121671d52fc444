using System;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// Shakes its own transform by one of several shake assets: offsets of the local position and Euler angles from
/// the rest pose over elapsed seconds, stepped with the physics steps, then back to the rest pose.
/// </summary>
public sealed class GameObjectShake : GameBehaviour
{
    [NonSerialized]
    public bool m_shake;

    [NonSerialized]
    public Transform? m_shakeTransform;

    public ShakeCurveAsset?[]? m_shakeCurveAssets;

    [NonSerialized]
    public ShakeCurveAsset? m_shakeCurveAsset;

    [NonSerialized]
    public float m_totalTime;

    [NonSerialized]
    public int m_runShakeID;

    [NonSerialized]
    public Vector3 m_shakePosition;

    [NonSerialized]
    public Vector3 m_shakeRotation;

    [NonSerialized]
    public Vector3 m_defaultPosition;

    [NonSerialized]
    public Vector3 m_defaultRotation;

    [NonSerialized]
    public Action<EngineObject?>? m_callbackComplete;

    [NonSerialized]
    public float m_fDuration;

    /// <summary>
    /// Starts shake <paramref name="shakeID"/>. During a shake the first rest pose is kept, and the replaced shake's
    /// callback runs as the new one starts.
    /// </summary>
    public void Shake(int shakeID, Action<EngineObject?>? callback = null)
    {
        ShakeCurveAsset? asset = m_shakeCurveAssets != null && (uint)shakeID < (uint)m_shakeCurveAssets.Length ? m_shakeCurveAssets[shakeID] : null;
        if (asset == null)
        {
            Logger.LogWarning("[GameObjectShake] no shake asset at index " + shakeID + ": " + name);
            return;
        }
        if (!m_shake)
        {
            InitTransformInfo();
        }
        m_runShakeID = shakeID;
        m_shakeCurveAsset = asset;
        m_totalTime = asset.totleTime;
        Action<EngineObject?>? replaced = m_callbackComplete;
        m_callbackComplete = callback;
        m_shake = true;
        m_shakePosition = m_defaultPosition;
        m_shakeRotation = m_defaultRotation;
        m_fDuration = 0f;
        replaced?.Invoke(null);
    }

    /// <summary>Takes the transform's current local position and Euler angles as the rest pose.</summary>
    public void InitTransformInfo()
    {
        Transform t = m_shakeTransform ??= transform;
        m_defaultPosition = t.localPosition;
        m_defaultRotation = t.localEulerAngles;
    }

    protected override void Awake() => m_shakeTransform = transform;

    protected override void FixedUpdate()
    {
        if (!m_shake || m_shakeCurveAsset == null)
        {
            return;
        }
        Transform t = m_shakeTransform ??= transform;
        // The pose computed at the previous step: the first step writes the rest pose.
        t.localPosition = m_shakePosition;
        t.localRotation = Quaternion.Euler(m_shakeRotation);
        m_fDuration += Time.deltaTime;
        ShakeCurveAsset a = m_shakeCurveAsset;
        m_shakePosition = m_defaultPosition + new Vector3(TransCurveAsset.Sample(a.curvePositionX, m_fDuration), TransCurveAsset.Sample(a.curvePositionY, m_fDuration), TransCurveAsset.Sample(a.curvePositionZ, m_fDuration));
        m_shakeRotation = m_defaultRotation + new Vector3(TransCurveAsset.Sample(a.curveRotationX, m_fDuration), TransCurveAsset.Sample(a.curveRotationY, m_fDuration), TransCurveAsset.Sample(a.curveRotationZ, m_fDuration));
        if (m_fDuration >= m_totalTime)
        {
            ResetShake();
        }
    }

    // A component that is not shaking leaves its transform where it is.
    protected override void OnDisable()
    {
        if (m_shake)
        {
            ResetShake();
        }
    }

    private void ResetShake()
    {
        m_shake = false;
        m_totalTime = 0f;
        m_runShakeID = 0;
        m_fDuration = 0f;
        Transform t = m_shakeTransform ??= transform;
        t.localPosition = m_defaultPosition;
        t.localRotation = Quaternion.Euler(m_defaultRotation);
        Action<EngineObject?>? callback = m_callbackComplete;
        m_callbackComplete = null;
        callback?.Invoke(null);
    }
}
