using System;
using System.Collections.Generic;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Immediate-mode triangles, quads and lines, drawn with the material pass made current by
/// <see cref="Material.SetPass"/> onto the active target, with a matrix stack (model-view and projection).
/// </summary>
public static class GL
{
    /// <summary>Triangle mode for <see cref="Begin"/>.</summary>
    public const int TRIANGLES = 4;

    /// <summary>Quad mode for <see cref="Begin"/>.</summary>
    public const int QUADS = 7;

    /// <summary>Line mode for <see cref="Begin"/>.</summary>
    public const int LINES = 1;

    /// <summary>Connected line mode for <see cref="Begin"/>.</summary>
    public const int LINE_STRIP = 2;

    private static GLState S => RenderSystem.Current.Immediate;

    /// <summary>
    /// Whether immediate drawing writes sRGB-encoded colour. Kept for callers; it changes nothing, as the engine
    /// draws in gamma space throughout.
    /// </summary>
    public static bool sRGBWrite
    {
        get => RenderSystem.Current.SrgbWrite;
        set => RenderSystem.Current.SrgbWrite = value;
    }

    /// <summary>Swaps front and back faces (mirror cameras).</summary>
    public static bool invertCulling
    {
        get => RenderSystem.Current.InvertCulling;
        set => RenderSystem.Current.InvertCulling = value;
    }

    /// <summary>The model-view matrix of immediate drawing.</summary>
    public static Matrix4x4 modelview
    {
        get => S.ModelView;
        set => S.ModelView = value;
    }

    /// <summary>Starts a primitive list.</summary>
    public static void Begin(int mode) => S.Begin(mode);

    /// <summary>Draws what was given since <see cref="Begin"/>.</summary>
    public static void End() => S.End(RenderSystem.Current);

    /// <summary>Adds a vertex with the current colour and texture coordinate.</summary>
    public static void Vertex3(float x, float y, float z) => S.Vertex(new Vector3(x, y, z));

    /// <summary>Adds a vertex.</summary>
    public static void Vertex(Vector3 v) => S.Vertex(v);

    /// <summary>Sets the colour of following vertices.</summary>
    public static void Color(Color c) => S.CurrentColor = c;

    /// <summary>Sets the texture coordinate of following vertices.</summary>
    public static void TexCoord2(float x, float y) => S.CurrentUv = new Vector2(x, y);

    /// <summary>Sets the texture coordinate of following vertices.</summary>
    public static void TexCoord(Vector3 v) => S.CurrentUv = new Vector2(v.x, v.y);

    /// <summary>Saves both matrices.</summary>
    public static void PushMatrix() => S.Push();

    /// <summary>Restores both matrices.</summary>
    public static void PopMatrix() => S.Pop();

    /// <summary>Model-view to identity.</summary>
    public static void LoadIdentity() => S.ModelView = Matrix4x4.identity;

    /// <summary>Projection to (0,0)-(1,1) with identity model-view.</summary>
    public static void LoadOrtho()
    {
        S.Projection = OpenGLConvention.Orthographic(0f, 1f, 0f, 1f, -1f, 100f);
        S.ModelView = Matrix4x4.identity;
        S.ProjectionSet = true;
    }

    /// <summary>Projection to pixels of the active target, with identity model-view.</summary>
    public static void LoadPixelMatrix()
    {
        RenderSystem.Current.GetActiveSize(out int w, out int h);
        LoadPixelMatrix(0f, w, 0f, h);
    }

    /// <summary>Projection to the given pixel rectangle, with identity model-view.</summary>
    public static void LoadPixelMatrix(float left, float right, float bottom, float top)
    {
        S.Projection = OpenGLConvention.Orthographic(left, right, bottom, top, -1f, 100f);
        S.ModelView = Matrix4x4.identity;
        S.ProjectionSet = true;
    }

    /// <summary>Sets the projection.</summary>
    public static void LoadProjectionMatrix(Matrix4x4 mat)
    {
        S.Projection = mat;
        S.ProjectionSet = true;
    }

    /// <summary>Multiplies the model-view by a matrix.</summary>
    public static void MultMatrix(Matrix4x4 m) => S.ModelView = S.ModelView * m;

    /// <summary>Clears the active target.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f) =>
        RenderSystem.Current.Device.Clear(clearColor, clearDepth, clearDepth, backgroundColor.r, backgroundColor.g, backgroundColor.b, backgroundColor.a, depth, 0);

    /// <summary>Sets the viewport in pixels of the active target.</summary>
    public static void Viewport(Rect pixelRect) =>
        RenderSystem.Current.Device.SetViewport((int)pixelRect.x, (int)pixelRect.y, (int)pixelRect.width, (int)pixelRect.height);

    /// <summary>Calls back with an event id now (the native plug-in event of this engine).</summary>
    public static void IssuePluginEvent(Action<int> callback, int eventID)
    {
        ArgumentNullException.ThrowIfNull(callback);
        callback(eventID);
    }

    /// <summary>Flushes pending work (nothing is pending here).</summary>
    public static void Flush()
    {
    }

    internal static Matrix4x4 ModelMatrix(Matrix4x4 m) => m;
}

/// <summary>The state behind <see cref="GL"/>.</summary>
internal sealed class GLState
{
    private readonly Stack<(Matrix4x4, Matrix4x4, bool)> m_Stack = new Stack<(Matrix4x4, Matrix4x4, bool)>();
    private readonly List<Vector3> m_Positions = new List<Vector3>();
    private readonly List<Color> m_Colors = new List<Color>();
    private readonly List<Vector2> m_Uvs = new List<Vector2>();
    private readonly List<int> m_Indices = new List<int>();
    private Mesh? m_Mesh;
    private int m_Mode = -1;

    public Matrix4x4 ModelView = Matrix4x4.identity;
    public Matrix4x4 Projection = Matrix4x4.identity;
    public bool ProjectionSet;
    public Color CurrentColor = Engine.Color.white;
    public Vector2 CurrentUv;

    public void Push() => m_Stack.Push((ModelView, Projection, ProjectionSet));

    public void Pop()
    {
        if (m_Stack.Count > 0)
        {
            (ModelView, Projection, ProjectionSet) = m_Stack.Pop();
        }
    }

    public void Begin(int mode)
    {
        m_Mode = mode;
        m_Positions.Clear();
        m_Colors.Clear();
        m_Uvs.Clear();
    }

    public void Vertex(Vector3 v)
    {
        m_Positions.Add(v);
        m_Colors.Add(CurrentColor);
        m_Uvs.Add(CurrentUv);
    }

    public void End(RenderSystem system)
    {
        int mode = m_Mode;
        m_Mode = -1;
        Material? material = system.ImmediateMaterial;
        if (mode < 0 || m_Positions.Count == 0 || material == null || material.IsDestroyed)
        {
            return;
        }
        m_Indices.Clear();
        MeshTopology topology = MeshTopology.Triangles;
        int n = m_Positions.Count;
        switch (mode)
        {
            case GL.QUADS:
                for (int i = 0; i + 3 < n; i += 4)
                {
                    m_Indices.Add(i);
                    m_Indices.Add(i + 1);
                    m_Indices.Add(i + 2);
                    m_Indices.Add(i);
                    m_Indices.Add(i + 2);
                    m_Indices.Add(i + 3);
                }
                break;
            case GL.LINES:
                topology = MeshTopology.Lines;
                for (int i = 0; i + 1 < n; i += 2)
                {
                    m_Indices.Add(i);
                    m_Indices.Add(i + 1);
                }
                break;
            case GL.LINE_STRIP:
                topology = MeshTopology.Lines;
                for (int i = 0; i + 1 < n; i++)
                {
                    m_Indices.Add(i);
                    m_Indices.Add(i + 1);
                }
                break;
            default:
                for (int i = 0; i + 2 < n; i += 3)
                {
                    m_Indices.Add(i);
                    m_Indices.Add(i + 1);
                    m_Indices.Add(i + 2);
                }
                break;
        }
        m_Mesh ??= new Mesh { name = "GL immediate" };
        m_Mesh.MarkDynamic();
        m_Mesh.Clear();
        m_Mesh.vertices = m_Positions.ToArray();
        m_Mesh.colors = m_Colors.ToArray();
        m_Mesh.uv = m_Uvs.ToArray();
        m_Mesh.SetIndices(m_Indices.ToArray(), topology, 0);
        int gpu = m_Mesh.GetGpuMesh(system, out SubMeshRange[] ranges);
        system.ImmediateDraws++;
        system.ImmediateDrawLog?.Invoke(material, system.ImmediatePass, m_Positions);
        system.DrawImmediate(gpu, ranges[0], material, system.ImmediatePass, ModelView, ProjectionSet ? Projection : (Matrix4x4?)null);
    }
}
