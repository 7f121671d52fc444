using Engine;

namespace Nemora;

/// <summary>A 3D scene shown behind a panel: its template instantiated under the scene root while the panel exists.</summary>
public class AttachScene : GameBehaviour
{
    public string scenePrefab = "";
    public string sceneRootName = "UISceneRoot";
    public string goodsRootName = "SceneChildRoot";

    private Transform? m_SceneRoot;
    private GameObject? m_Instance;
    private Transform? m_Root;
    private Transform? m_CameraTransform;
    private bool m_Loaded;

    public GameObject? GetSceneObject() => m_Instance is null || m_Instance.IsDestroyed ? null : m_Instance;

    /// <summary>The instance's child at <see cref="goodsRootName"/>, cached once found.</summary>
    public Transform? GetRootTransform()
    {
        if ((m_Root is null || m_Root.IsDestroyed) && GetSceneObject() is { } scene)
        {
            m_Root = scene.transform.Find(goodsRootName);
        }
        return m_Root;
    }

    /// <summary>The first active camera below the instance, cached once found, or null.</summary>
    public Transform? GetCameraTransfrom()
    {
        if ((m_CameraTransform is null || m_CameraTransform.IsDestroyed) && GetSceneObject() is { } scene)
        {
            foreach (Camera cam in scene.GetComponentsInChildren<Camera>())
            {
                if (cam.isActiveAndEnabled)
                {
                    m_CameraTransform = cam.transform;
                    break;
                }
            }
        }
        return m_CameraTransform;
    }

    protected override void Awake()
    {
        base.Awake();
        if (m_SceneRoot is null)
        {
            m_SceneRoot = GameObject.Find(sceneRootName)?.transform;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (GetSceneObject() is null && !string.IsNullOrEmpty(scenePrefab))
        {
            var template = ResourceManager.LoadAsset(scenePrefab, typeof(GameObject)) as GameObject;
            if (template is not null)
            {
                m_Loaded = true;
                m_Instance = Engine.Object.Instantiate(template, m_SceneRoot, false);
                m_Instance.name = template.name;
            }
        }
        m_Instance?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (GetSceneObject() is { } scene)
        {
            Engine.Object.DestroyImmediate(scene);
        }
        m_Instance = null;
        // Only a load that succeeded holds the template.
        if (m_Loaded)
        {
            m_Loaded = false;
            ResourceManager.UnloadSyncLoadedBundle(scenePrefab);
        }
        base.OnDestroy();
    }
}
