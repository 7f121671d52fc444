using System;
using Engine.Effects;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A ribbon through the object's recent positions, each kept for <see cref="time"/> seconds, facing the camera, with
/// a width from start to end and a colour along a gradient (0 at the object). The largest float as the time keeps
/// every point: the trail freezes.
/// </summary>
public sealed class TrailRenderer : Renderer, IEffectTicker
{
    [SerializeField]
    private float m_Time = 1f;

    [SerializeField]
    private float m_StartWidth = 0.2f;

    [SerializeField]
    private float m_EndWidth;

    [SerializeField]
    private Gradient m_ColorGradient = new();

    [SerializeField]
    private float m_MinVertexDistance = 0.1f;

    [SerializeField]
    private bool m_Emitting = true;

    private Vector3[] m_Points = Array.Empty<Vector3>();
    private float[] m_Born = Array.Empty<float>();
    private int m_Count;
    private float m_Clock;
    private Bounds m_LocalBounds;
    private EffectMesh? m_Draw;

    /// <summary>Seconds a point lives.</summary>
    public float time
    {
        get => m_Time;
        set => m_Time = value;
    }

    public float startWidth
    {
        get => m_StartWidth;
        set => m_StartWidth = value;
    }

    public float endWidth
    {
        get => m_EndWidth;
        set => m_EndWidth = value;
    }

    /// <summary>Colour along the trail, 0 at the object.</summary>
    public Gradient colorGradient
    {
        get => m_ColorGradient;
        set => m_ColorGradient = value ?? new Gradient();
    }

    /// <summary>How far the object moves before a new point is added.</summary>
    public float minVertexDistance
    {
        get => m_MinVertexDistance;
        set => m_MinVertexDistance = Math.Max(0f, value);
    }

    /// <summary>Whether new points are added as the object moves.</summary>
    public bool emitting
    {
        get => m_Emitting;
        set => m_Emitting = value;
    }

    /// <summary>Points in the trail now.</summary>
    public int positionCount => m_Count;

    /// <inheritdoc/>
    public override Bounds localBounds
    {
        get => m_LocalBounds;
        set
        {
        }
    }

    /// <summary>A point of the trail in world space, 0 the oldest.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)m_Count ? m_Points[index] : Vector3.zero;

    /// <summary>Removes every point.</summary>
    public void Clear()
    {
        m_Count = 0;
        m_LocalBounds = default;
    }

    void IEffectTicker.Tick(float deltaTime)
    {
        m_Clock += deltaTime;
        int dead = 0;
        while (dead < m_Count && m_Clock - m_Born[dead] > m_Time)
        {
            dead++;
        }
        if (dead > 0)
        {
            Array.Copy(m_Points, dead, m_Points, 0, m_Count - dead);
            Array.Copy(m_Born, dead, m_Born, 0, m_Count - dead);
            m_Count -= dead;
        }
        Vector3 here = transform.position;
        if (m_Emitting && (m_Count == 0 || (here - m_Points[m_Count - 1]).sqrMagnitude >= m_MinVertexDistance * m_MinVertexDistance))
        {
            if (m_Count == m_Points.Length)
            {
                Array.Resize(ref m_Points, Math.Max(16, m_Count * 2));
                Array.Resize(ref m_Born, m_Points.Length);
            }
            m_Points[m_Count] = here;
            m_Born[m_Count] = m_Clock;
            m_Count++;
        }
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        for (int i = 0; i < m_Count; i++)
        {
            Vector3 local = toLocal.MultiplyPoint3x4(m_Points[i]);
            if (i == 0)
            {
                m_LocalBounds = new Bounds(local, Vector3.zero);
            }
            else
            {
                m_LocalBounds.Encapsulate(local);
            }
        }
        m_LocalBounds.Expand(Math.Max(m_StartWidth, m_EndWidth));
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

    internal override void EngineDestroy()
    {
        if (m_Draw != null)
        {
            DestroyImmediate(m_Draw.Mesh);
        }
        base.EngineDestroy();
    }

    internal override bool PrepareDraw(RenderSystem system, Camera camera, out int gpuMesh, out SubMeshRange[] ranges, out Matrix4x4 objectToWorld)
    {
        objectToWorld = transform.localToWorldMatrix;
        if (m_Count < 2)
        {
            gpuMesh = 0;
            ranges = Array.Empty<SubMeshRange>();
            return false;
        }
        EffectMesh draw = m_Draw ??= new EffectMesh();
        draw.Reserve(m_Count - 1);
        Matrix4x4 toLocal = transform.worldToLocalMatrix;
        Vector3 eye = camera.transform.position;
        for (int i = 0; i < m_Count - 1; i++)
        {
            int v = i * 4;
            Side(i, i + 1, eye, out Vector3 a0, out Vector3 a1, out Color ca);
            Side(i + 1, i, eye, out Vector3 b0, out Vector3 b1, out Color cb);
            draw.Vertices[v] = toLocal.MultiplyPoint3x4(a0);
            draw.Vertices[v + 1] = toLocal.MultiplyPoint3x4(a1);
            draw.Vertices[v + 2] = toLocal.MultiplyPoint3x4(b1);
            draw.Vertices[v + 3] = toLocal.MultiplyPoint3x4(b0);
            draw.Colors[v] = ca;
            draw.Colors[v + 1] = ca;
            draw.Colors[v + 2] = cb;
            draw.Colors[v + 3] = cb;
        }
        draw.Upload();
        gpuMesh = draw.Mesh.GetGpuMesh(system, out ranges);
        return true;
    }

    // The two edge points of point i across the ribbon (toward its neighbour j), and its colour.
    private void Side(int i, int j, Vector3 eye, out Vector3 left, out Vector3 right, out Color color)
    {
        Vector3 p = m_Points[i];
        Vector3 along = i < j ? m_Points[j] - p : p - m_Points[j];
        Vector3 across = Vector3.Cross(along, eye - p).normalized;
        // 0 at the object (the newest point), 1 at the oldest.
        float f = 1f - i / (float)(m_Count - 1);
        float half = (m_StartWidth + (m_EndWidth - m_StartWidth) * f) * 0.5f;
        left = p - across * half;
        right = p + across * half;
        color = m_ColorGradient.Evaluate(f);
    }
}
