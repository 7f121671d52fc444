using System;
using System.Collections.Generic;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// Draws the scene from its object's pose. Cameras render in depth order each frame; a camera can also render on
/// demand with <see cref="Render"/>, also from inside another camera's rendering. Camera space follows OpenGL
/// (looking along -z), so <see cref="worldToCameraMatrix"/> and <see cref="projectionMatrix"/> are the OpenGL forms.
/// </summary>
public sealed class Camera : Behaviour, ISerializationHooks
{
    /// <summary>A camera event handler.</summary>
    public delegate void CameraCallback(Camera cam);

    private readonly Dictionary<CameraEvent, List<CommandBuffer>> m_CommandBuffers = new Dictionary<CameraEvent, List<CommandBuffer>>();

    [SerializeField]
    private CameraClearFlags m_ClearFlags = CameraClearFlags.Skybox;

    [SerializeField]
    private Color m_BackgroundColor = new Color(0.19215687f, 0.3019608f, 0.4745098f, 0f);

    [SerializeField]
    private float m_FieldOfView = 60f;

    [SerializeField]
    private float m_NearClipPlane = 0.3f;

    [SerializeField]
    private float m_FarClipPlane = 1000f;

    [SerializeField]
    private bool m_Orthographic;

    [SerializeField]
    private float m_OrthographicSize = 5f;

    [SerializeField]
    private Rect m_Rect = new Rect(0f, 0f, 1f, 1f);

    [SerializeField]
    private float m_Depth;

    [SerializeField]
    private int m_CullingMask = -1;

    [SerializeField]
    private RenderTexture? m_TargetTexture;

    [SerializeField]
    private DepthTextureMode m_DepthTextureMode;

    [SerializeField]
    private bool m_AllowHDR;

    [SerializeField]
    private bool m_AllowMSAA = true;

    [SerializeField]
    private bool m_UseOcclusionCulling = true;

    private float m_Aspect = -1f;
    private bool m_HasCustomProjection;
    private Matrix4x4 m_CustomProjection;
    private bool m_HasCustomView;
    private Matrix4x4 m_CustomView;
    private int m_CommandBufferCount;
    internal int m_Order;
    internal bool m_Registered;

    /// <summary>Called before any camera culls.</summary>
    public static CameraCallback? onPreCull
    {
        get => RenderSystem.Current.PreCull;
        set => RenderSystem.Current.PreCull = value;
    }

    /// <summary>Called before any camera draws.</summary>
    public static CameraCallback? onPreRender
    {
        get => RenderSystem.Current.PreRender;
        set => RenderSystem.Current.PreRender = value;
    }

    /// <summary>Called after any camera drew.</summary>
    public static CameraCallback? onPostRender
    {
        get => RenderSystem.Current.PostRender;
        set => RenderSystem.Current.PostRender = value;
    }

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? main
    {
        get
        {
            List<Camera> cams = RenderSystem.Current.Cameras;
            for (int i = 0; i < cams.Count; i++)
            {
                Camera c = cams[i];
                if (!IsNullOrDestroyed(c) && c.CompareTag("MainCamera"))
                {
                    return c;
                }
            }
            return null;
        }
    }

    /// <summary>The camera rendering right now, or null outside rendering.</summary>
    public static Camera? current => RenderSystem.Current.CurrentCamera;

    /// <summary>Every enabled camera, in depth order.</summary>
    public static Camera[] allCameras
    {
        get
        {
            List<Camera> cams = RenderSystem.Current.SortedCameras();
            return cams.ToArray();
        }
    }

    /// <summary>Number of enabled cameras.</summary>
    public static int allCamerasCount => RenderSystem.Current.Cameras.Count;

    /// <summary>Copies the enabled cameras into an array; returns how many were written.</summary>
    public static int GetAllCameras(Camera[] cameras)
    {
        ArgumentNullException.ThrowIfNull(cameras);
        List<Camera> cams = RenderSystem.Current.SortedCameras();
        int n = Math.Min(cams.Count, cameras.Length);
        for (int i = 0; i < n; i++)
        {
            cameras[i] = cams[i];
        }
        return n;
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView
    {
        get => m_FieldOfView;
        set => m_FieldOfView = Math.Clamp(value, 0.00001f, 179f);
    }

    /// <summary>Near clip distance.</summary>
    public float nearClipPlane
    {
        get => m_NearClipPlane;
        set => m_NearClipPlane = value;
    }

    /// <summary>Far clip distance.</summary>
    public float farClipPlane
    {
        get => m_FarClipPlane;
        set => m_FarClipPlane = value;
    }

    /// <summary>Orthographic instead of perspective.</summary>
    public bool orthographic
    {
        get => m_Orthographic;
        set => m_Orthographic = value;
    }

    /// <summary>Half the vertical size of the orthographic view, in world units.</summary>
    public float orthographicSize
    {
        get => m_OrthographicSize;
        set => m_OrthographicSize = value;
    }

    /// <summary>Width over height; follows the pixel rect until set.</summary>
    public float aspect
    {
        get
        {
            if (m_Aspect > 0f)
            {
                return m_Aspect;
            }
            Rect p = pixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
        set => m_Aspect = value;
    }

    /// <summary>Goes back to the aspect of the pixel rect.</summary>
    public void ResetAspect() => m_Aspect = -1f;

    /// <summary>Viewport on the target, in normalised coordinates (origin bottom left).</summary>
    public Rect rect
    {
        get => m_Rect;
        set
        {
            float x0 = Mathf.Clamp01(value.xMin), y0 = Mathf.Clamp01(value.yMin);
            float x1 = Mathf.Clamp01(value.xMax), y1 = Mathf.Clamp01(value.yMax);
            m_Rect = Rect.MinMaxRect(x0, y0, Math.Max(x0, x1), Math.Max(y0, y1));
        }
    }

    /// <summary>Viewport on the target, in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            GetTargetSize(out int w, out int h);
            return new Rect(m_Rect.x * w, m_Rect.y * h, m_Rect.width * w, m_Rect.height * h);
        }
        set
        {
            GetTargetSize(out int w, out int h);
            rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    /// <summary>Viewport width in pixels.</summary>
    public int pixelWidth => (int)MathF.Round(pixelRect.width);

    /// <summary>Viewport height in pixels.</summary>
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    /// <summary>Drawing order: lower depth draws first.</summary>
    public float depth
    {
        get => m_Depth;
        set => m_Depth = value;
    }

    /// <summary>What is cleared before drawing.</summary>
    public CameraClearFlags clearFlags
    {
        get => m_ClearFlags;
        set => m_ClearFlags = value;
    }

    /// <summary>Clear colour.</summary>
    public Color backgroundColor
    {
        get => m_BackgroundColor;
        set => m_BackgroundColor = value;
    }

    /// <summary>Layers drawn (bit 1 &lt;&lt; layer).</summary>
    public int cullingMask
    {
        get => m_CullingMask;
        set => m_CullingMask = value;
    }

    /// <summary>Where the camera draws (null: the screen).</summary>
    public RenderTexture? targetTexture
    {
        get => m_TargetTexture;
        set => m_TargetTexture = value;
    }

    /// <summary>Extra textures the camera makes.</summary>
    public DepthTextureMode depthTextureMode
    {
        get => m_DepthTextureMode;
        set => m_DepthTextureMode = value;
    }

    /// <summary>Draw into a half-float intermediate when image effects run.</summary>
    public bool allowHDR
    {
        get => m_AllowHDR;
        set => m_AllowHDR = value;
    }

    /// <summary>Kept for scripts; the device does not multisample.</summary>
    public bool allowMSAA
    {
        get => m_AllowMSAA;
        set => m_AllowMSAA = value;
    }

    /// <summary>Kept for scripts.</summary>
    public bool useOcclusionCulling
    {
        get => m_UseOcclusionCulling;
        set => m_UseOcclusionCulling = value;
    }

    /// <summary>Number of attached command buffers.</summary>
    public int commandBufferCount => m_CommandBufferCount;

    /// <summary>Projection (OpenGL form); setting it keeps it until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            if (m_HasCustomProjection)
            {
                return m_CustomProjection;
            }
            if (m_Orthographic)
            {
                float a = aspect;
                return OpenGLConvention.Orthographic(-m_OrthographicSize * a, m_OrthographicSize * a, -m_OrthographicSize, m_OrthographicSize, m_NearClipPlane, m_FarClipPlane);
            }
            return OpenGLConvention.Perspective(m_FieldOfView, aspect, m_NearClipPlane, m_FarClipPlane);
        }
        set
        {
            m_CustomProjection = value;
            m_HasCustomProjection = true;
        }
    }

    /// <summary>Goes back to the projection from the camera's settings.</summary>
    public void ResetProjectionMatrix() => m_HasCustomProjection = false;

    /// <summary>World to camera space (camera space looks along -z); setting it keeps it until reset.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (m_HasCustomView)
            {
                return m_CustomView;
            }
            Transform t = transform;
            return OpenGLConvention.WorldToCamera(t.position, t.rotation);
        }
        set
        {
            m_CustomView = value;
            m_HasCustomView = true;
        }
    }

    /// <summary>Goes back to the view from the camera's transform.</summary>
    public void ResetWorldToCameraMatrix() => m_HasCustomView = false;

    /// <summary>Camera space to world.</summary>
    public Matrix4x4 cameraToWorldMatrix => worldToCameraMatrix.inverse;

    /// <summary>Projection times view.</summary>
    public Matrix4x4 worldToProjectionMatrix => projectionMatrix * worldToCameraMatrix;

    /// <summary>A world point in screen pixels (origin bottom left); z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        Vector3 v = WorldToViewportPoint(position);
        Rect p = pixelRect;
        return new Vector3(p.x + v.x * p.width, p.y + v.y * p.height, v.z);
    }

    /// <summary>A world point in viewport coordinates; z is the distance in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        Matrix4x4 view = worldToCameraMatrix;
        Vector3 cam = view.MultiplyPoint3x4(position);
        Vector4 clip = projectionMatrix * new Vector4(cam.x, cam.y, cam.z, 1f);
        float w = clip.w;
        if (MathF.Abs(w) < 1e-20f)
        {
            w = 1e-20f;
        }
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -cam.z);
    }

    /// <summary>A screen point (z: distance in front of the camera) in world space.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position) => ViewportToWorldPoint(ScreenToViewportPoint(position));

    /// <summary>Screen pixels to viewport coordinates (z kept).</summary>
    public Vector3 ScreenToViewportPoint(Vector3 position)
    {
        Rect p = pixelRect;
        return new Vector3((position.x - p.x) / p.width, (position.y - p.y) / p.height, position.z);
    }

    /// <summary>Viewport coordinates to screen pixels (z kept).</summary>
    public Vector3 ViewportToScreenPoint(Vector3 position)
    {
        Rect p = pixelRect;
        return new Vector3(p.x + position.x * p.width, p.y + position.y * p.height, position.z);
    }

    /// <summary>A viewport point (z: distance in front of the camera) in world space.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 position)
    {
        Matrix4x4 proj = projectionMatrix;
        Matrix4x4 inverseProj = proj.inverse;
        float nx = position.x * 2f - 1f, ny = position.y * 2f - 1f;
        Vector4 near = inverseProj * new Vector4(nx, ny, -1f, 1f);
        var pn = new Vector3(near.x / near.w, near.y / near.w, near.z / near.w);
        Vector3 cam;
        if (IsPerspective(proj))
        {
            float scale = pn.z != 0f ? position.z / -pn.z : 0f;
            cam = pn * scale;
        }
        else
        {
            cam = new Vector3(pn.x, pn.y, -position.z);
        }
        return cameraToWorldMatrix.MultiplyPoint3x4(cam);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector3 position) => ViewportPointToRay(ScreenToViewportPoint(position));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 position)
    {
        Vector3 a = ViewportToWorldPoint(new Vector3(position.x, position.y, m_NearClipPlane));
        Vector3 b = ViewportToWorldPoint(new Vector3(position.x, position.y, m_NearClipPlane + 1f));
        return new Ray(a, (b - a).normalized);
    }

    /// <summary>
    /// The projection with its near plane replaced by a camera-space clip plane (x, y, z, w: plane normal and
    /// distance), as mirrors and reflections use.
    /// </summary>
    public Matrix4x4 CalculateObliqueMatrix(Vector4 clipPlane)
    {
        Matrix4x4 p = projectionMatrix;
        Vector4 q = p.inverse * new Vector4(Math.Sign(clipPlane.x), Math.Sign(clipPlane.y), 1f, 1f);
        float dot = clipPlane.x * q.x + clipPlane.y * q.y + clipPlane.z * q.z + clipPlane.w * q.w;
        Vector4 c = clipPlane * (2f / dot);
        p.m20 = c.x - p.m30;
        p.m21 = c.y - p.m31;
        p.m22 = c.z - p.m32;
        p.m23 = c.w - p.m33;
        return p;
    }

    /// <summary>Draws this camera now (also when disabled), with all its callbacks.</summary>
    public void Render()
    {
        if (IsDestroyed)
        {
            return;
        }
        RenderSystem.Current.RenderCamera(this);
    }

    /// <summary>Copies every setting of another camera (not its command buffers).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        m_FieldOfView = other.m_FieldOfView;
        m_NearClipPlane = other.m_NearClipPlane;
        m_FarClipPlane = other.m_FarClipPlane;
        m_Orthographic = other.m_Orthographic;
        m_OrthographicSize = other.m_OrthographicSize;
        m_Aspect = other.m_Aspect;
        m_Rect = other.m_Rect;
        m_Depth = other.m_Depth;
        m_HasCustomProjection = other.m_HasCustomProjection;
        m_CustomProjection = other.m_CustomProjection;
        m_HasCustomView = other.m_HasCustomView;
        m_CustomView = other.m_CustomView;
        clearFlags = other.clearFlags;
        backgroundColor = other.backgroundColor;
        cullingMask = other.cullingMask;
        targetTexture = other.targetTexture;
        depthTextureMode = other.depthTextureMode;
        allowHDR = other.allowHDR;
        allowMSAA = other.allowMSAA;
        useOcclusionCulling = other.useOcclusionCulling;
        if (other.gameObject != null)
        {
            transform.position = other.transform.position;
            transform.rotation = other.transform.rotation;
        }
    }

    /// <summary>Attaches a command buffer at an event (a buffer can be attached more than once).</summary>
    public void AddCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (!m_CommandBuffers.TryGetValue(evt, out List<CommandBuffer>? list))
        {
            list = new List<CommandBuffer>();
            m_CommandBuffers[evt] = list;
        }
        list.Add(buffer);
        m_CommandBufferCount++;
    }

    /// <summary>Detaches a command buffer from an event (every time it was attached there).</summary>
    public void RemoveCommandBuffer(CameraEvent evt, CommandBuffer buffer)
    {
        if (buffer != null && m_CommandBuffers.TryGetValue(evt, out List<CommandBuffer>? list))
        {
            m_CommandBufferCount -= list.RemoveAll(b => ReferenceEquals(b, buffer));
        }
    }

    /// <summary>Detaches every command buffer of an event.</summary>
    public void RemoveCommandBuffers(CameraEvent evt)
    {
        if (m_CommandBuffers.TryGetValue(evt, out List<CommandBuffer>? list))
        {
            m_CommandBufferCount -= list.Count;
            list.Clear();
        }
    }

    /// <summary>Detaches every command buffer.</summary>
    public void RemoveAllCommandBuffers()
    {
        foreach (List<CommandBuffer> list in m_CommandBuffers.Values)
        {
            list.Clear();
        }
        m_CommandBufferCount = 0;
    }

    /// <summary>The command buffers attached at an event, in order.</summary>
    public CommandBuffer[] GetCommandBuffers(CameraEvent evt) =>
        m_CommandBuffers.TryGetValue(evt, out List<CommandBuffer>? list) ? list.ToArray() : Array.Empty<CommandBuffer>();

    internal List<CommandBuffer>? CommandBuffersAt(CameraEvent evt) =>
        m_CommandBuffers.TryGetValue(evt, out List<CommandBuffer>? list) && list.Count > 0 ? list : null;

    internal void GetTargetSize(out int width, out int height)
    {
        RenderTexture? target = targetTexture;
        if (target != null && !target.IsDestroyed)
        {
            width = target.width;
            height = target.height;
            return;
        }
        RenderSystem system = RenderSystem.Current;
        width = Math.Max(1, system.ScreenWidth);
        height = Math.Max(1, system.ScreenHeight);
    }

    void ISerializationHooks.OnBeforeSerialize()
    {
    }

    // Authored values pass the same limits as the setters.
    void ISerializationHooks.OnAfterDeserialize()
    {
        fieldOfView = m_FieldOfView;
        rect = m_Rect;
    }

    internal static bool IsPerspective(in Matrix4x4 projection) => projection.m32 != 0f || projection.m33 != 1f;

    internal override void EngineEnable()
    {
        base.EngineEnable();
        RenderSystem.Current.AddCamera(this);
    }

    internal override void EngineDisable()
    {
        RenderSystem.Current.RemoveCamera(this);
        base.EngineDisable();
    }
}
