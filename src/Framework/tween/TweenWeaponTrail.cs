using System;
using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// The ribbon of a weapon swing: sections of the object's recent positions, newest first, each living
/// <see cref="time"/> seconds, built into a mesh of two vertices per section with colours and texture coordinates
/// by age. The trail's length moves towards <see cref="desiredTime"/>. Sections and mesh streams are reused, so a
/// trail of steady length allocates nothing per step.
/// </summary>
[Serializable]
public sealed class TweenWeaponTrail
{
    public float height = 1f;
    public bool alwaysUp;
    public bool billboard;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    public bool enableGradient;
    public Gradient gradientColor = new();
    public bool enableUVCurve;
    public AnimationCurve uvCurve = new(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
    public float time = 2f;
    public float desiredTime = 0.5f;
    public float timeTransitionSpeed = 1f;

    [NonSerialized]
    public Vector3 position;

    [NonSerialized]
    public float now;

    [NonSerialized]
    public TronTrailSection? currentSection;

    [NonSerialized]
    public Mesh? mesh;

    [NonSerialized]
    public List<Vector3> vertices = new();

    [NonSerialized]
    public List<Color> colors = new();

    [NonSerialized]
    public List<Vector2> uv = new();

    [NonSerialized]
    public List<TronTrailSection> sections = new();

    [NonSerialized]
    private List<int> m_Triangles = new();

    [NonSerialized]
    private Stack<TronTrailSection> m_Spare = new();

    // The authored length target and speed, put back by every play (a stop's fade changes them).
    [NonSerialized]
    private bool m_Authored;

    [NonSerialized]
    private float m_AuthoredDesiredTime;

    [NonSerialized]
    private float m_AuthoredSpeed;

    [NonSerialized]
    private bool m_NoCamera;

    // The section count the mesh's triangles were set for: the same count has the same triangles.
    [NonSerialized]
    private int m_IndexedSections = -1;

    [NonSerialized]
    private bool m_NoCameraLogged;

    /// <summary>Takes the filter's own mesh and starts the trail 2 s long, with the authored length target and speed.</summary>
    public void InitMesh(MeshFilter? meshF)
    {
        if (!m_Authored)
        {
            m_Authored = true;
            m_AuthoredDesiredTime = desiredTime;
            m_AuthoredSpeed = timeTransitionSpeed;
        }
        desiredTime = m_AuthoredDesiredTime;
        timeTransitionSpeed = m_AuthoredSpeed;
        time = 2f;
        m_IndexedSections = -1;
        if (meshF != null)
        {
            mesh = meshF.mesh;
            mesh?.MarkDynamic();
        }
    }

    /// <summary>Shrinks the trail to nothing over <paramref name="fadeTime"/> seconds.</summary>
    public void FadeOut(float fadeTime)
    {
        desiredTime = 0f;
        if (time > 0f)
        {
            timeTransitionSpeed = time / fadeTime;
        }
    }

    /// <summary>Samples the transform: a new section when it moved since the newest one.</summary>
    public void Iterate(float itterateTime, Transform transform)
    {
        position = transform.position;
        now = itterateTime;
        if (sections.Count > 0 && (sections[0].point - position).sqrMagnitude <= 0f)
        {
            return;
        }
        Vector3 up;
        if (alwaysUp)
        {
            up = Vector3.up;
        }
        else if (!billboard || sections.Count == 0)
        {
            up = transform.up;
        }
        else
        {
            Camera? cam = Camera.main;
            if (cam == null)
            {
                // Nothing to face: this step draws nothing.
                m_NoCamera = true;
                if (!m_NoCameraLogged)
                {
                    m_NoCameraLogged = true;
                    Logger.LogWarning("[TweenWeaponTrail] a billboard trail needs a main camera; nothing is drawn without one");
                }
                return;
            }
            up = Vector3.Cross(position - cam.transform.position, position - sections[0].point).normalized;
        }
        TronTrailSection section = m_Spare.Count > 0 ? m_Spare.Pop() : new TronTrailSection();
        section.point = position;
        section.upDir = up;
        section.time = now;
        sections.Insert(0, section);
        currentSection = section;
    }

    /// <summary>Drops expired sections, rebuilds the mesh in the space of <paramref name="localSpaceTransform"/> and moves the length.</summary>
    public void UpdateTrail(float currentTime, float deltaTime, Matrix4x4 localSpaceTransform)
    {
        while (sections.Count > 0 && currentTime > sections[^1].time + time)
        {
            m_Spare.Push(sections[^1]);
            sections.RemoveAt(sections.Count - 1);
        }
        bool noCamera = m_NoCamera;
        m_NoCamera = false;
        if (sections.Count < 2 || noCamera)
        {
            if (mesh != null && mesh.vertexCount != 0)
            {
                mesh.Clear();
            }
            m_IndexedSections = -1;
            return;
        }
        int n = sections.Count;
        vertices.Clear();
        colors.Clear();
        uv.Clear();
        for (int i = 0; i < n; i++)
        {
            TronTrailSection s = sections[i];
            float age = i == 0 ? 0f : Mathf.Clamp01((currentTime - s.time) / time);
            float u = enableUVCurve ? uvCurve.Evaluate(1f - (float)i / n) : age;
            Vector3 half = s.upDir * (height * 0.5f);
            vertices.Add(localSpaceTransform.MultiplyPoint3x4(s.point - half));
            vertices.Add(localSpaceTransform.MultiplyPoint3x4(s.point + half));
            uv.Add(new Vector2(u, 0f));
            uv.Add(new Vector2(u, 1f));
            Color c = enableGradient ? gradientColor.Evaluate(0.5f) : Color.Lerp(startColor, endColor, age);
            colors.Add(c);
            colors.Add(c);
        }
        bool newTriangles = n != m_IndexedSections;
        if (newTriangles)
        {
            m_Triangles.Clear();
        }
        for (int j = 0; newTriangles && j < n - 1; j++)
        {
            int v = 2 * j;
            m_Triangles.Add(v);
            m_Triangles.Add(v + 1);
            m_Triangles.Add(v + 2);
            m_Triangles.Add(v + 2);
            m_Triangles.Add(v + 1);
            m_Triangles.Add(v + 3);
        }
        if (mesh != null)
        {
            mesh.SetVertices(vertices);
            mesh.SetColors(colors);
            mesh.SetUVs(0, uv);
            if (newTriangles)
            {
                mesh.SetTriangles(m_Triangles, 0);
                m_IndexedSections = n;
            }
        }
        if (time > desiredTime)
        {
            time = MathF.Max(desiredTime, time - timeTransitionSpeed * deltaTime);
        }
        else if (time < desiredTime)
        {
            time = MathF.Min(desiredTime, time + timeTransitionSpeed * deltaTime);
        }
    }

    /// <summary>Ends the trail: no length, no sections, an empty mesh.</summary>
    public void ClearTrail()
    {
        time = 0f;
        desiredTime = 0f;
        m_IndexedSections = -1;
        if (mesh != null)
        {
            mesh.Clear();
            foreach (TronTrailSection s in sections)
            {
                m_Spare.Push(s);
            }
            sections.Clear();
        }
    }
}
