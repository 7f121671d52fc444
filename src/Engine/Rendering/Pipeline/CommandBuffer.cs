using System;
using System.Collections.Generic;
namespace Engine.Rendering;

/// <summary>
/// A recorded list of rendering commands, run when executed at once (<see cref="Graphics.ExecuteCommandBuffer"/>) or
/// each time a camera reaches the event it is attached at. Commands are kept in reusable records, so clearing and
/// refilling a buffer every frame allocates nothing once its size has settled.
/// </summary>
public sealed class CommandBuffer : IDisposable
{
    internal enum Kind
    {
        SetRenderTarget,
        Clear,
        Blit,
        DrawMesh,
        DrawRenderer,
        GetTemporaryRT,
        ReleaseTemporaryRT,
        SetGlobalFloat,
        SetGlobalVector,
        SetGlobalMatrix,
        SetGlobalTexture,
        EnableKeyword,
        DisableKeyword,
        SetViewport,
        SetViewProjection,
        PluginEvent,
    }

    internal sealed class Command
    {
        public Kind Kind;
        public RenderTargetIdentifier A;
        public RenderTargetIdentifier B;
        public Material? Material;
        public int Pass;
        public int SubMesh;
        public Mesh? Mesh;
        public Renderer? Renderer;
        public Matrix4x4 Matrix;
        public Matrix4x4 Matrix2;
        public Vector4 Vector;
        public float Float;
        public int Id;
        public int Width;
        public int Height;
        public int Depth;
        public RenderTextureFormat Format;
        public FilterMode Filter;
        public bool Flag1;
        public bool Flag2;
        public string? Text;
        public PropertySheet? Properties;
        public Action<int>? Callback;
    }

    private readonly List<Command> m_Commands = new List<Command>();
    private int m_Count;

    /// <summary>Makes an empty buffer.</summary>
    public CommandBuffer()
    {
    }

    /// <summary>A name for debugging.</summary>
    public string name { get; set; } = string.Empty;

    /// <summary>Number of recorded commands.</summary>
    public int commandCount => m_Count;

    /// <summary>Approximate memory the records use.</summary>
    public int sizeInBytes => m_Count * 256;

    /// <summary>Removes every command (records are kept for reuse).</summary>
    public void Clear()
    {
        for (int i = 0; i < m_Count; i++)
        {
            Command c = m_Commands[i];
            c.Material = null;
            c.Mesh = null;
            c.Renderer = null;
            c.Properties = null;
            c.Callback = null;
            c.Text = null;
            c.A = default;
            c.B = default;
        }
        m_Count = 0;
    }

    /// <summary>Frees nothing; kept for symmetry with other engine objects.</summary>
    public void Release() => Clear();

    /// <summary>Same as <see cref="Release"/>.</summary>
    public void Dispose() => Clear();

    /// <summary>Directs drawing to a target (colour and depth of the same target).</summary>
    public void SetRenderTarget(RenderTargetIdentifier rt)
    {
        Command c = Add(Kind.SetRenderTarget);
        c.A = rt;
        c.B = rt;
    }

    /// <summary>Directs drawing to a target; the load and store actions are hints the device does not need.</summary>
    public void SetRenderTarget(RenderTargetIdentifier rt, RenderBufferLoadAction loadAction, RenderBufferStoreAction storeAction) => SetRenderTarget(rt);

    /// <summary>Directs drawing to a target with separate hints for colour and depth.</summary>
    public void SetRenderTarget(RenderTargetIdentifier rt, RenderBufferLoadAction colorLoadAction, RenderBufferStoreAction colorStoreAction, RenderBufferLoadAction depthLoadAction, RenderBufferStoreAction depthStoreAction) => SetRenderTarget(rt);

    /// <summary>Directs colour to one target and depth to another (the colour target's own depth is used here).</summary>
    public void SetRenderTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth)
    {
        Command c = Add(Kind.SetRenderTarget);
        c.A = color;
        c.B = depth;
    }

    /// <summary>Clears the current target.</summary>
    public void ClearRenderTarget(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f)
    {
        Command c = Add(Kind.Clear);
        c.Flag1 = clearDepth;
        c.Flag2 = clearColor;
        c.Vector = new Vector4(backgroundColor.r, backgroundColor.g, backgroundColor.b, backgroundColor.a);
        c.Float = depth;
    }

    /// <summary>Copies source into destination, through a material pass when given (-1: every pass).</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier dest, Material? mat = null, int pass = -1)
    {
        Command c = Add(Kind.Blit);
        c.A = source;
        c.B = dest;
        c.Material = mat;
        c.Pass = pass;
    }

    /// <summary>Copies a texture into a target.</summary>
    public void Blit(Texture source, RenderTargetIdentifier dest) => Blit(new RenderTargetIdentifier(source), dest, null, -1);

    /// <summary>Copies a texture into a target through a material.</summary>
    public void Blit(Texture source, RenderTargetIdentifier dest, Material mat) => Blit(new RenderTargetIdentifier(source), dest, mat, -1);

    /// <summary>Copies a texture into a target through a material pass.</summary>
    public void Blit(Texture source, RenderTargetIdentifier dest, Material mat, int pass) => Blit(new RenderTargetIdentifier(source), dest, mat, pass);

    /// <summary>Draws a mesh with a material (pass -1: every pass).</summary>
    public void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material material, int submeshIndex = 0, int shaderPass = -1, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        Command c = Add(Kind.DrawMesh);
        c.Mesh = mesh;
        c.Matrix = matrix;
        c.Material = material;
        c.SubMesh = submeshIndex;
        c.Pass = shaderPass;
        c.Properties = properties?.m_Sheet;
    }

    /// <summary>Draws a renderer's sub-mesh with a material (pass -1: every pass).</summary>
    public void DrawRenderer(Renderer renderer, Material material, int submeshIndex = 0, int shaderPass = -1)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(material);
        Command c = Add(Kind.DrawRenderer);
        c.Renderer = renderer;
        c.Material = material;
        c.SubMesh = submeshIndex;
        c.Pass = shaderPass;
    }

    /// <summary>
    /// Takes a pooled target under a property id until released (width or height -1: the camera's pixel size,
    /// -2: half, and so on). The id is also set as a global texture.
    /// </summary>
    public void GetTemporaryRT(int nameID, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point, RenderTextureFormat format = RenderTextureFormat.Default, RenderTextureReadWrite readWrite = RenderTextureReadWrite.Default, int antiAliasing = 1)
    {
        Command c = Add(Kind.GetTemporaryRT);
        c.Id = nameID;
        c.Width = width;
        c.Height = height;
        c.Depth = depthBuffer;
        c.Filter = filter;
        c.Format = format;
    }

    /// <summary>Gives a temporary target back.</summary>
    public void ReleaseTemporaryRT(int nameID)
    {
        Command c = Add(Kind.ReleaseTemporaryRT);
        c.Id = nameID;
    }

    /// <summary>Sets a global float when run.</summary>
    public void SetGlobalFloat(int nameID, float value)
    {
        Command c = Add(Kind.SetGlobalFloat);
        c.Id = nameID;
        c.Float = value;
    }

    /// <summary>Sets a global float when run.</summary>
    public void SetGlobalFloat(string name, float value) => SetGlobalFloat(Shader.PropertyToID(name), value);

    /// <summary>Sets a global vector when run.</summary>
    public void SetGlobalVector(int nameID, Vector4 value)
    {
        Command c = Add(Kind.SetGlobalVector);
        c.Id = nameID;
        c.Vector = value;
    }

    /// <summary>Sets a global vector when run.</summary>
    public void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(Shader.PropertyToID(name), value);

    /// <summary>Sets a global colour when run.</summary>
    public void SetGlobalColor(int nameID, Color value) => SetGlobalVector(nameID, new Vector4(value.r, value.g, value.b, value.a));

    /// <summary>Sets a global colour when run.</summary>
    public void SetGlobalColor(string name, Color value) => SetGlobalColor(Shader.PropertyToID(name), value);

    /// <summary>Sets a global matrix when run.</summary>
    public void SetGlobalMatrix(int nameID, Matrix4x4 value)
    {
        Command c = Add(Kind.SetGlobalMatrix);
        c.Id = nameID;
        c.Matrix = value;
    }

    /// <summary>Sets a global matrix when run.</summary>
    public void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(Shader.PropertyToID(name), value);

    /// <summary>Sets a global texture (a texture or a temporary target) when run.</summary>
    public void SetGlobalTexture(int nameID, RenderTargetIdentifier value)
    {
        Command c = Add(Kind.SetGlobalTexture);
        c.Id = nameID;
        c.A = value;
    }

    /// <summary>Sets a global texture when run.</summary>
    public void SetGlobalTexture(string name, RenderTargetIdentifier value) => SetGlobalTexture(Shader.PropertyToID(name), value);

    /// <summary>Turns a global keyword on when run.</summary>
    public void EnableShaderKeyword(string keyword)
    {
        Command c = Add(Kind.EnableKeyword);
        c.Text = keyword;
    }

    /// <summary>Turns a global keyword off when run.</summary>
    public void DisableShaderKeyword(string keyword)
    {
        Command c = Add(Kind.DisableKeyword);
        c.Text = keyword;
    }

    /// <summary>Sets the viewport in pixels of the current target.</summary>
    public void SetViewport(Rect pixelRect)
    {
        Command c = Add(Kind.SetViewport);
        c.Vector = new Vector4(pixelRect.x, pixelRect.y, pixelRect.width, pixelRect.height);
    }

    /// <summary>Sets the view and projection used by following draws.</summary>
    public void SetViewProjectionMatrices(Matrix4x4 view, Matrix4x4 proj)
    {
        Command c = Add(Kind.SetViewProjection);
        c.Matrix = view;
        c.Matrix2 = proj;
    }

    /// <summary>Calls back with an event id when run (the native plug-in event of this engine).</summary>
    public void IssuePluginEvent(Action<int> callback, int eventID)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Command c = Add(Kind.PluginEvent);
        c.Callback = callback;
        c.Id = eventID;
    }

    internal int Count => m_Count;

    internal Command this[int index] => m_Commands[index];

    private Command Add(Kind kind)
    {
        Command c;
        if (m_Count < m_Commands.Count)
        {
            c = m_Commands[m_Count];
        }
        else
        {
            c = new Command();
            m_Commands.Add(c);
        }
        m_Count++;
        c.Kind = kind;
        return c;
    }
}
