using System;

namespace Engine;

/// <summary>
/// The camera rig's brain, on the rendering camera: after the frame's updates it gives its transform the pose of the
/// live <see cref="VirtualCamera"/>, blending from where the camera was over <see cref="defaultBlend"/> whenever the
/// live camera changes.
/// </summary>
public sealed class CameraBrain : GameBehaviour
{
    /// <summary>The blend used for every change of live camera.</summary>
    public CameraBlendDefinition defaultBlend = new();

    [NonSerialized]
    private VirtualCamera? m_Live;

    [NonSerialized]
    private bool m_Blending;

    [NonSerialized]
    private float m_BlendElapsed;

    [NonSerialized]
    private float m_BlendTime;

    [NonSerialized]
    private Vector3 m_FromPosition;

    [NonSerialized]
    private Quaternion m_FromRotation = Quaternion.identity;

    /// <summary>The virtual camera whose pose the camera takes (or blends toward).</summary>
    public VirtualCamera? ActiveVirtualCamera => m_Live;

    /// <summary>A blend is running.</summary>
    public bool IsBlending => m_Blending;

    /// <summary>How far through the running blend, 0 to 1.</summary>
    public float BlendProgress => m_Blending && m_BlendTime > 0f ? Mathf.Clamp01(m_BlendElapsed / m_BlendTime) : 1f;

    protected override void LateUpdate() => UpdateCamera(Time.deltaTime);

    /// <summary>Follows the live camera for one frame of <paramref name="deltaTime"/> seconds.</summary>
    public void UpdateCamera(float deltaTime)
    {
        VirtualCamera? live = VirtualCamera.Live;
        Transform own = transform;
        if (!ReferenceEquals(live, m_Live))
        {
            // A change mid-blend starts from wherever the camera is now.
            bool first = m_Live == null && !m_Blending;
            m_Live = live;
            m_Blending = live != null && !first && !defaultBlend.IsCut;
            m_BlendElapsed = 0f;
            m_BlendTime = defaultBlend.time;
            m_FromPosition = own.position;
            m_FromRotation = own.rotation;
            if (m_Blending)
            {
                // The blend's first frame shows where it starts.
                live!.UpdatePose();
                return;
            }
        }
        if (live == null)
        {
            return;
        }
        live.UpdatePose();
        Transform target = live.transform;
        if (!m_Blending)
        {
            own.SetPositionAndRotation(target.position, target.rotation);
            return;
        }
        m_BlendElapsed += deltaTime;
        float t = m_BlendTime > 0f ? m_BlendElapsed / m_BlendTime : 1f;
        float w = defaultBlend.Weight(t);
        own.SetPositionAndRotation(Vector3.LerpUnclamped(m_FromPosition, target.position, w), Quaternion.Slerp(m_FromRotation, target.rotation, w));
        if (t >= 1f)
        {
            m_Blending = false;
        }
    }
}
