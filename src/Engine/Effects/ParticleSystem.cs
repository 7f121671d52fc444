using System;
using Engine.Effects;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A small CPU emitter: particles leave the object along its up direction at a rate, live for a lifetime and fade
/// out; they are drawn as camera-facing quads with the renderer's material (a transparent one draws them in the
/// transparent queue). Playing, pausing, stopping and clearing reach the child systems unless told otherwise.
/// </summary>
public sealed class ParticleSystem : Renderer, IEffectTicker
{
    // Longest step of Simulate, so a long simulated time still spreads its particles out.
    private const float SIMULATE_STEP = 0.02f;

    [SerializeField]
    private float m_Duration = 5f;

    [SerializeField]
    private bool m_Looping = true;

    [SerializeField]
    private bool m_PlayOnAwake = true;

    [SerializeField]
    private float m_Rate = 10f;

    [SerializeField]
    private float m_StartLifetime = 2f;

    [SerializeField]
    private float m_StartSpeed = 1f;

    [SerializeField]
    private float m_StartSize = 0.5f;

    [SerializeField]
    private Color m_StartColor = Color.white;

    private Particle[] m_Particles = Array.Empty<Particle>();
    private int m_Count;
    private float m_Time;
    private float m_EmitDebt;
    private bool m_Playing;
    private bool m_Paused;
    private bool m_AutoPlayed;
    private Bounds m_LocalBounds;
    private EffectMesh? m_Draw;

    private struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age;
        public float Life;
    }

    /// <summary>Seconds of one emission cycle.</summary>
    public float duration
    {
        get => m_Duration;
        set => m_Duration = Math.Max(0.05f, value);
    }

    /// <summary>Whether the cycle starts again at its end.</summary>
    public bool loop
    {
        get => m_Looping;
        set => m_Looping = value;
    }

    /// <summary>Whether it starts playing on its first frame.</summary>
    public bool playOnAwake
    {
        get => m_PlayOnAwake;
        set => m_PlayOnAwake = value;
    }

    /// <summary>Particles emitted per second.</summary>
    public float emissionRate
    {
        get => m_Rate;
        set => m_Rate = Math.Max(0f, value);
    }

    public float startLifetime
    {
        get => m_StartLifetime;
        set => m_StartLifetime = value;
    }

    public float startSpeed
    {
        get => m_StartSpeed;
        set => m_StartSpeed = value;
    }

    public float startSize
    {
        get => m_StartSize;
        set => m_StartSize = value;
    }

    public Color startColor
    {
        get => m_StartColor;
        set => m_StartColor = value;
    }

    /// <summary>True from Play until Stop (or the end of a non-looping cycle), paused or not.</summary>
    public bool isPlaying => m_Playing;

    public bool isPaused => m_Paused;

    /// <summary>True while neither playing nor paused.</summary>
    public bool isStopped => !m_Playing && !m_Paused;

    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get => m_Time;
        set => m_Time = Math.Clamp(value, 0f, m_Duration);
    }

    /// <summary>Particles alive now.</summary>
    public int particleCount => m_Count;

    /// <inheritdoc/>
    public override Bounds localBounds
    {
        get => m_LocalBounds;
        set
        {
        }
    }

    public void Play(bool withChildren = true)
    {
        if (!m_Playing && !m_Paused)
        {
            m_Time = 0f;
            m_EmitDebt = 0f;
        }
        m_Playing = true;
        m_Paused = false;
        if (withChildren)
        {
            ForChildren(static p => p.Play(true));
        }
    }

    public void Pause(bool withChildren = true)
    {
        if (m_Playing || m_Count > 0)
        {
            m_Paused = true;
        }
        if (withChildren)
        {
            ForChildren(static p => p.Pause(true));
        }
    }

    /// <summary>Stops emitting; the particles alive live out their lifetime.</summary>
    public void Stop(bool withChildren = true)
    {
        m_Playing = false;
        m_Paused = false;
        m_Time = 0f;
        if (withChildren)
        {
            ForChildren(static p => p.Stop(true));
        }
    }

    /// <summary>Removes every particle alive.</summary>
    public void Clear(bool withChildren = true)
    {
        m_Count = 0;
        m_LocalBounds = default;
        if (withChildren)
        {
            ForChildren(static p => p.Clear(true));
        }
    }

    /// <summary>Runs <paramref name="t"/> seconds at once (from the start when <paramref name="restart"/>), then pauses.</summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true)
    {
        float whole = t;
        if (restart)
        {
            m_Count = 0;
            m_Time = 0f;
            m_EmitDebt = 0f;
        }
        m_Playing = true;
        m_Paused = false;
        while (t > 0f)
        {
            float step = Math.Min(t, SIMULATE_STEP);
            Advance(step);
            t -= step;
        }
        m_Paused = true;
        if (withChildren)
        {
            ForChildren(p => p.Simulate(whole, true, restart));
        }
    }

    void IEffectTicker.Tick(float deltaTime)
    {
        // Playing on awake waits for the first frame, so the creator may still set the system up.
        if (!m_AutoPlayed)
        {
            m_AutoPlayed = true;
            if (m_PlayOnAwake && isStopped)
            {
                Play(false);
            }
        }
        if (!m_Paused && deltaTime > 0f)
        {
            Advance(deltaTime);
        }
    }

    internal override void EngineEnable()
    {
        base.EngineEnable();
        EffectSystem.Add(this);
    }

    internal override void EngineDisable()
    {
        EffectSystem.Remove(this);
        base.EngineDisable();
    }

    internal override bool PrepareDraw(RenderSystem system, Camera camera, out int gpuMesh, out SubMeshRange[] ranges, out Matrix4x4 objectToWorld)
    {
        objectToWorld = transform.localToWorldMatrix;
        if (m_Count == 0)
        {
            gpuMesh = 0;
            ranges = Array.Empty<SubMeshRange>();
            return false;
        }
        EffectMesh draw = m_Draw ??= new EffectMesh();
        draw.Reserve(m_Count);
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        Transform eye = camera.transform;
        Vector3 right = toLocal.MultiplyVector(eye.right);
        Vector3 up = toLocal.MultiplyVector(eye.up);
        for (int i = 0; i < m_Count; i++)
        {
            ref Particle p = ref m_Particles[i];
            Vector3 c = toLocal.MultiplyPoint3x4(p.Position);
            float h = m_StartSize * 0.5f;
            Vector3 r = right * h;
            Vector3 u = up * h;
            int v = i * 4;
            draw.Vertices[v] = c - r - u;
            draw.Vertices[v + 1] = c - r + u;
            draw.Vertices[v + 2] = c + r + u;
            draw.Vertices[v + 3] = c + r - u;
            Color col = m_StartColor;
            col.a *= 1f - Math.Clamp(p.Age / p.Life, 0f, 1f);
            draw.Colors[v] = col;
            draw.Colors[v + 1] = col;
            draw.Colors[v + 2] = col;
            draw.Colors[v + 3] = col;
        }
        draw.Upload();
        gpuMesh = draw.Mesh.GetGpuMesh(system, out ranges);
        return true;
    }

    internal override void EngineDestroy()
    {
        if (m_Draw != null)
        {
            DestroyImmediate(m_Draw.Mesh);
        }
        base.EngineDestroy();
    }

    private void Advance(float dt)
    {
        if (m_Playing)
        {
            m_Time += dt;
            m_EmitDebt += m_Rate * dt;
            while (m_EmitDebt >= 1f)
            {
                m_EmitDebt -= 1f;
                Emit();
            }
            if (m_Time >= m_Duration)
            {
                if (m_Looping)
                {
                    m_Time -= m_Duration;
                }
                else
                {
                    m_Playing = false;
                    m_Time = m_Duration;
                }
            }
        }
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        m_LocalBounds = default;
        for (int i = m_Count - 1; i >= 0; i--)
        {
            ref Particle p = ref m_Particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                m_Particles[i] = m_Particles[--m_Count];
                continue;
            }
            p.Position += p.Velocity * dt;
        }
        for (int i = 0; i < m_Count; i++)
        {
            Vector3 local = toLocal.MultiplyPoint3x4(m_Particles[i].Position);
            if (i == 0)
            {
                m_LocalBounds = new Bounds(local, Vector3.zero);
            }
            else
            {
                m_LocalBounds.Encapsulate(local);
            }
        }
        m_LocalBounds.Expand(m_StartSize);
    }

    private void Emit()
    {
        if (m_StartLifetime <= 0f)
        {
            return;
        }
        if (m_Count == m_Particles.Length)
        {
            Array.Resize(ref m_Particles, Math.Max(16, m_Count * 2));
        }
        Vector3 dir = (transform.up + Random.insideUnitSphere * 0.4f).normalized;
        m_Particles[m_Count++] = new Particle
        {
            Position = transform.position,
            Velocity = dir * m_StartSpeed,
            Age = 0f,
            Life = m_StartLifetime,
        };
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        Transform t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            Visit(t.GetChild(i), action);
        }
    }

    private static void Visit(Transform t, Action<ParticleSystem> action)
    {
        if (t.GetComponent<ParticleSystem>() is { } p)
        {
            action(p);
            // The child's own call reached its children already.
            return;
        }
        for (int i = 0; i < t.childCount; i++)
        {
            Visit(t.GetChild(i), action);
        }
    }
}
