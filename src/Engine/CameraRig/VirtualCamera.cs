using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// A virtual camera of the camera rig: a pose that a <see cref="CameraBrain"/> gives its rendering camera while this
/// is the live one (the most recently enabled of the active ones). It places itself behind its follow target and
/// looks at its look-at target, and remembers the look-at targets of earlier frames until they are cleared.
/// </summary>
public sealed class VirtualCamera : GameBehaviour
{
    /// <summary>Where the camera sits relative to its follow target, in the target's frame.</summary>
    public Vector3 followOffset = new(0f, 2f, -5f);

    [SerializeField]
    private Transform? m_Follow;

    [SerializeField]
    private Transform? m_LookAt;

    [NonSerialized]
    private Transform? m_PreviousLookAt;

    [NonSerialized]
    private Transform? m_CachedLookAt;

    [NonSerialized]
    private long m_ActivatedAt;

    /// <summary>The transform the camera stays behind; none leaves the position alone.</summary>
    public Transform? Follow
    {
        get => m_Follow;
        set => m_Follow = value;
    }

    /// <summary>The transform the camera looks at; none leaves the rotation alone.</summary>
    public Transform? LookAt
    {
        get => m_LookAt;
        set
        {
            if (!ReferenceEquals(m_LookAt, value))
            {
                m_PreviousLookAt = m_LookAt;
                m_LookAt = value;
            }
        }
    }

    /// <summary>The look-at target before the current one.</summary>
    public Transform? PreviousLookAt => m_PreviousLookAt;

    /// <summary>The look-at target of the last pose update.</summary>
    public Transform? CachedLookAt => m_CachedLookAt;

    /// <summary>Forgets the earlier and cached look-at targets.</summary>
    public void ClearLookAtMemory()
    {
        m_PreviousLookAt = null;
        m_CachedLookAt = null;
    }

    /// <summary>Places the camera behind its follow target, looking at its look-at target.</summary>
    public void UpdatePose()
    {
        Transform own = transform;
        if (m_Follow != null && !m_Follow.IsDestroyed)
        {
            own.position = m_Follow.position + m_Follow.rotation * followOffset;
        }
        m_CachedLookAt = m_LookAt;
        if (m_LookAt != null && !m_LookAt.IsDestroyed)
        {
            Vector3 direction = m_LookAt.position - own.position;
            if (direction.sqrMagnitude > 1e-10f)
            {
                own.rotation = Quaternion.LookRotation(direction);
            }
        }
    }

    /// <summary>The live camera: the most recently enabled active one, or null.</summary>
    public static VirtualCamera? Live
    {
        get
        {
            if (HostSlots.Current is not { } slots || !slots.TryGet(out Registry? registry))
            {
                return null;
            }
            VirtualCamera? live = null;
            foreach (VirtualCamera c in registry.Active)
            {
                if (live == null || c.m_ActivatedAt > live.m_ActivatedAt)
                {
                    live = c;
                }
            }
            return live;
        }
    }

    protected override void OnEnable()
    {
        Registry registry = HostSlots.Require().Get<Registry>();
        m_ActivatedAt = ++registry.Counter;
        registry.Active.Add(this);
    }

    protected override void OnDisable()
    {
        if (HostSlots.Current is { } slots && slots.TryGet(out Registry? registry))
        {
            registry.Active.Remove(this);
        }
    }

    // The enabled virtual cameras of a host, with the activation counter.
    private sealed class Registry
    {
        public readonly List<VirtualCamera> Active = new();
        public long Counter;
    }
}
