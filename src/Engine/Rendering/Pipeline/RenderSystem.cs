using System;
using System.Collections.Generic;

namespace Engine.Rendering;

/// <summary>
/// The renderer's state for one engine host, kept in its slot store: the device, global values and keywords, the
/// enabled cameras, renderers and lights, default textures, the temporary pool and the drawing code itself. The
/// static facades (<see cref="Shader"/> globals, <see cref="Graphics"/>, <see cref="RenderSettings"/>,
/// <see cref="Camera.main"/>) read <see cref="Current"/>: the system of the host's render pipeline, or, without
/// one, a headless system on a null device.
/// </summary>
internal sealed partial class RenderSystem : IDisposable
{
    private static readonly Func<EngineHost, RenderSystem> s_Create = static host =>
        host.FrameRenderer is RenderPipeline pipeline ? pipeline.System : new RenderSystem(new NullDevice(), ownsDevice: true);

    private readonly bool m_OwnsDevice;
    private readonly Dictionary<string, Shader> m_Shaders = new Dictionary<string, Shader>(StringComparer.Ordinal);
    private readonly List<WeakReference<Texture2D>> m_Textures = new List<WeakReference<Texture2D>>();
    private readonly List<WeakReference<Mesh>> m_Meshes = new List<WeakReference<Mesh>>();
    private readonly List<WeakReference<RenderTexture>> m_RenderTextures = new List<WeakReference<RenderTexture>>();
    private readonly List<Camera> m_SortedCameras = new List<Camera>();
    private readonly Texture2D?[] m_Solid = new Texture2D?[4];
    private int m_CameraOrder;
    private int m_NextLightOrder;
    private bool m_Disposed;

    public RenderSystem(IGraphicsDevice device, bool ownsDevice)
    {
        Device = device ?? throw new ArgumentNullException(nameof(device));
        m_OwnsDevice = ownsDevice;
        MeshBuilder = new GpuMeshBuilder();
        TemporaryPool = new TemporaryRenderTexturePool();
        Settings = new RenderSettingsState();
    }

    /// <summary>The current host's system, made on first use. Throws when no host runs.</summary>
    public static RenderSystem Current => EngineHost.Require().Slots.Get(s_Create);

    /// <summary>The current host's system, made on first use; null when no host runs (assets made outside a host leave the device for later).</summary>
    internal static RenderSystem? TryCurrent => EngineHost.Current is { } host ? host.Slots.Get(s_Create) : null;

    /// <summary>The current host's system if it was made; never makes one (teardown paths).</summary>
    internal static RenderSystem? Find() => HostSlots.Current is { } slots && slots.TryGet(out RenderSystem? system) ? system : null;

    public IGraphicsDevice Device { get; }

    public GpuMeshBuilder MeshBuilder { get; }

    public TemporaryRenderTexturePool TemporaryPool { get; }

    public RenderSettingsState Settings { get; }

    public PropertySheet Globals { get; } = new PropertySheet();

    public HashSet<string> GlobalKeywords { get; } = new HashSet<string>(StringComparer.Ordinal);

    public List<Camera> Cameras { get; } = new List<Camera>();

    public List<Renderer> Renderers { get; } = new List<Renderer>();

    public List<Light> Lights { get; } = new List<Light>();

    /// <summary>Main shaders drawn with cheaper shaders from a distance on.</summary>
    public MaterialLodLevels MaterialLod { get; } = new MaterialLodLevels();

    public Camera.CameraCallback? PreCull;

    public Camera.CameraCallback? PreRender;

    public Camera.CameraCallback? PostRender;

    public int GlobalMaximumLod = int.MaxValue;

    /// <summary>Frames rendered so far.</summary>
    public int Frame { get; private set; }

    public int ScreenWidth => Device.Width;

    public int ScreenHeight => Device.Height;

    public Camera? CurrentCamera { get; private set; }

    public RenderTexture? ActiveTexture { get; private set; }

    public void SetGlobalKeyword(string keyword, bool on)
    {
        if (string.IsNullOrEmpty(keyword))
        {
            return;
        }
        if (on)
        {
            GlobalKeywords.Add(keyword);
        }
        else
        {
            GlobalKeywords.Remove(keyword);
        }
    }

    public Shader? FindShader(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        if (m_Shaders.TryGetValue(name, out Shader? shader) && !shader.IsDestroyed)
        {
            return shader;
        }
        shader = MakeShader(name);
        if (shader != null)
        {
            m_Shaders[name] = shader;
        }
        return shader;
    }

    /// <summary>A new shader object of the library's shader of that name, or null.</summary>
    internal static Shader? MakeShader(string name)
    {
        if (string.IsNullOrEmpty(name) || !ShaderLibrary.Contains(name))
        {
            return null;
        }
        var shader = new Shader(name, string.Empty);
        return shader.Definition == null ? null : shader;
    }

    public Shader DefaultShader(string name) => FindShader(name) ?? throw new InvalidOperationException("built-in shader missing: " + name);

    /// <summary>White, black, grey and flat-normal textures (index 0 to 3).</summary>
    public Texture2D SolidTexture(int index)
    {
        Texture2D? t = m_Solid[index];
        if (t == null || t.IsDestroyed)
        {
            t = new Texture2D(4, 4, TextureFormat.RGBA32, false)
            {
                name = index switch { 0 => "white", 1 => "black", 2 => "grey", _ => "bump" },
            };
            Color c = index switch
            {
                0 => Color.white,
                1 => Color.black,
                2 => new Color(0.5f, 0.5f, 0.5f, 0.5f),
                _ => new Color(0.5f, 0.5f, 1f, 1f),
            };
            var pixels = new Color[16];
            Array.Fill(pixels, c);
            t.SetPixels(pixels);
            t.Apply();
            m_Solid[index] = t;
        }
        return t;
    }

    public void AddCamera(Camera camera)
    {
        if (!camera.m_Registered)
        {
            camera.m_Registered = true;
            camera.m_Order = m_CameraOrder++;
            Cameras.Add(camera);
        }
    }

    public void RemoveCamera(Camera camera)
    {
        if (camera.m_Registered)
        {
            camera.m_Registered = false;
            Cameras.Remove(camera);
        }
    }

    public void AddRenderer(Renderer renderer)
    {
        if (!renderer.m_Registered)
        {
            renderer.m_Registered = true;
            Renderers.Add(renderer);
        }
    }

    public void RemoveRenderer(Renderer renderer)
    {
        if (renderer.m_Registered)
        {
            renderer.m_Registered = false;
            Renderers.Remove(renderer);
        }
    }

    public void AddLight(Light light)
    {
        if (!Lights.Contains(light))
        {
            light.m_Order = m_NextLightOrder++;
            Lights.Add(light);
        }
    }

    public void RemoveLight(Light light) => Lights.Remove(light);

    /// <summary>Enabled cameras by depth (ties: the one enabled first).</summary>
    public List<Camera> SortedCameras()
    {
        m_SortedCameras.Clear();
        m_SortedCameras.AddRange(Cameras);
        // Insertion sort: stable, no allocation, few cameras.
        for (int i = 1; i < m_SortedCameras.Count; i++)
        {
            Camera c = m_SortedCameras[i];
            int j = i - 1;
            while (j >= 0 && Compare(m_SortedCameras[j], c) > 0)
            {
                m_SortedCameras[j + 1] = m_SortedCameras[j];
                j--;
            }
            m_SortedCameras[j + 1] = c;
        }
        return m_SortedCameras;
    }

    private static int Compare(Camera a, Camera b)
    {
        int d = a.depth.CompareTo(b.depth);
        return d != 0 ? d : a.m_Order.CompareTo(b.m_Order);
    }

    public void TrackTexture(Texture2D texture) => m_Textures.Add(new WeakReference<Texture2D>(texture));

    public void TrackMesh(Mesh mesh) => m_Meshes.Add(new WeakReference<Mesh>(mesh));

    public void TrackRenderTexture(RenderTexture texture) => m_RenderTextures.Add(new WeakReference<RenderTexture>(texture));

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }
        m_Disposed = true;
        TemporaryPool.Clear();
        // Device resources die with the device; objects that outlive it make new ones on their next use.
        foreach (WeakReference<Texture2D> w in m_Textures)
        {
            if (w.TryGetTarget(out Texture2D? t))
            {
                t.ReleaseGpu();
            }
        }
        foreach (WeakReference<Mesh> w in m_Meshes)
        {
            if (w.TryGetTarget(out Mesh? m))
            {
                m.ReleaseGpu();
            }
        }
        foreach (WeakReference<RenderTexture> w in m_RenderTextures)
        {
            if (w.TryGetTarget(out RenderTexture? r))
            {
                r.Release();
            }
        }
        foreach (string name in ShaderLibrary.Names)
        {
            ShaderDefinition? def = ShaderLibrary.Find(name);
            if (def != null)
            {
                foreach (ShaderPassDefinition p in def.Passes)
                {
                    p.DropVariants(Device);
                }
            }
        }
        if (m_OwnsDevice)
        {
            Device.Dispose();
        }
    }

    public void ForgetTarget(RenderTexture rt)
    {
        if (ReferenceEquals(ActiveTexture, rt))
        {
            ActiveTexture = null;
        }
    }
}
