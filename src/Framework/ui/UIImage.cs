using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// An image that scripts fill by resource id: one sprite of an atlas folder (an id containing "/atlas/"), a single
/// sprite, or a picture from a URL through <see cref="RemoteTexture2DManager"/>, loaded synchronously or in the
/// background. It holds one load at a time and gives it back on the next id or when destroyed. It also carries the
/// grey state of the disabled controls (the colour's red channel as a flag the grey materials read) and a fade that
/// drags its child graphics along. Requests made before its first frame wait for it; only the last one is run.
/// </summary>
public class UIImage : Image
{
    /// <summary>Which load waits for the image's first frame.</summary>
    public enum LoadStatus
    {
        None = 0,
        Wait_Altas = 1,
        Wait_Image = 2,
        Wait_ExtendImage = 3,
    }

    private const string LOG_PREFIX = "[UIImage] ";
    private const string ATLAS_MARK = "/atlas/";

    public string SFXOnClickDown = "UI_Click_Normal_006";

    public string SFXOnClickUp = string.Empty;

    public string SFXOnClick = string.Empty;

    [SerializeField]
    private bool m_Gray;

    [SerializeField]
    private bool m_LinkageGraphic;

    private Graphic[]? m_ChildGraphic;
    private string m_ResID = string.Empty;
    private LoadAssetOperation? m_LoadOperation;
    private string m_AssetPath = string.Empty;
    private bool m_HoldsSyncLoad;
    private bool m_IsAsyncLoad;
    private bool m_ResetSize;
    private string m_RemoteUrl = string.Empty;
    private string m_LocalPath = string.Empty;
    private RemoteTexture2DManager.Request? m_RemoteRequest;
    private Sprite? m_RemoteSprite;
    private bool m_IsStart;
    private LoadStatus m_LoadStatus;
    private Action<object>? m_Callback;
    private string m_SpriteName = string.Empty;
    private int m_Generation;
    private Action<Engine.Object?>? m_OnAtlasLoaded;
    private Action<Engine.Object?>? m_OnImageLoaded;
    private RemoteTexture2DManager.Texture2DCallback? m_OnRemoteLoaded;

    /// <summary>The shared material of images: grey when the colour's red channel is 0.</summary>
    public static Material? defaultImageMaterial => UISharedMaterials.Current.SpriteGray;

    /// <summary>The shared material of images whose sprite has a separate alpha texture.</summary>
    public static Material? defaultImageETCMaterial => UISharedMaterials.Current.SpriteGrayEtc;

    /// <summary>Grey look: sets the colour's red channel to 0 (grey) or 1, keeping green, blue and alpha.</summary>
    public bool Gray
    {
        get => m_Gray;
        set
        {
            if (m_Gray != value)
            {
                m_Gray = value;
                SetGrayStatus();
            }
        }
    }

    /// <summary>Whether <see cref="CrossFadeAlpha"/> fades the collected child graphics too.</summary>
    public bool LinkageGraphic
    {
        get => m_LinkageGraphic;
        set => m_LinkageGraphic = value;
    }

    /// <summary>Used when no material is assigned: the shared grey material, its split-alpha form for sprites with an alpha texture.</summary>
    public override Material? defaultMaterial
    {
        get
        {
            Material? shared = overrideSprite?.associatedAlphaSplitTexture is not null ? defaultImageETCMaterial : defaultImageMaterial;
            return shared ?? defaultGraphicMaterial;
        }
    }

    /// <summary>
    /// Shows the picture of <paramref name="res_id"/>: a sprite of its atlas folder when the id contains "/atlas/",
    /// else the sprite at that asset path. The same (lower-case) id again loads nothing and only runs the completion
    /// (native size, pending callback). <paramref name="is_atlas"/> is not read: the id decides.
    /// </summary>
    public void SetResID(string res_id, bool is_atlas, bool is_async, bool resetSize, Action<object>? callback)
    {
        res_id ??= string.Empty;
        if (res_id == m_ResID)
        {
            Complete();
            return;
        }
        Release();
        m_ResetSize = resetSize;
        m_Callback = callback;
        m_ResID = res_id.ToLowerInvariant();
        m_IsAsyncLoad = is_async;
        if (m_ResID.Contains(ATLAS_MARK, StringComparison.Ordinal))
        {
            LoadAtlasSprite();
        }
        else
        {
            LoadImage();
        }
    }

    /// <summary>Shows the picture at <paramref name="remote_url"/>, cached at <paramref name="local_path"/> (see <see cref="RemoteTexture2DManager.Load"/>).</summary>
    public void SetRemoteResID(string remote_url, string local_path, bool resetSize, Action<object>? callback)
    {
        remote_url ??= string.Empty;
        local_path ??= string.Empty;
        if (remote_url == m_RemoteUrl && local_path == m_LocalPath)
        {
            Complete();
            return;
        }
        Release();
        m_Callback = callback;
        m_ResetSize = resetSize;
        m_RemoteUrl = remote_url;
        m_LocalPath = local_path;
        LoadRemote();
    }

    /// <summary>Sets the colour's alpha, keeping red, green and blue.</summary>
    public void SetAlpha(float alpha)
    {
        Color c = color;
        c.a = alpha;
        color = c;
    }

    /// <summary>Writes the grey flag into the colour's red channel.</summary>
    public void SetGrayStatus()
    {
        Color c = color;
        c.r = m_Gray ? 0f : 1f;
        color = c;
    }

    /// <summary>Collects the graphics under the image (its own included) when <see cref="LinkageGraphic"/> is set.</summary>
    public void SetLinkageGraphic()
    {
        if (m_LinkageGraphic)
        {
            CollectGraphics();
        }
    }

    /// <summary>Authoring only; does nothing at run time.</summary>
    public void UpdateSpriteEditorOnly()
    {
    }

    /// <summary>Fades the image's alpha and, with <see cref="LinkageGraphic"/>, that of every collected graphic.</summary>
    public override void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        base.CrossFadeAlpha(alpha, duration, ignoreTimeScale);
        if (!m_LinkageGraphic || m_ChildGraphic is null)
        {
            return;
        }
        foreach (Graphic graphic in m_ChildGraphic)
        {
            if (!ReferenceEquals(graphic, this) && graphic is not null && !graphic.IsDestroyed)
            {
                graphic.CrossFadeAlpha(alpha, duration, ignoreTimeScale);
            }
        }
    }

    /// <summary>Logs the name of every atlas alive in the shared cache, then their count.</summary>
    public static void DumpAtlasCache()
    {
        Logger.Log("[UIImage]======DumpAtlasCache======>>>");
        int count = 0;
        foreach (KeyValuePair<string, WeakReference<Atlas>> entry in AtlasCache.Current.Entries)
        {
            if (AtlasCache.Alive(entry.Value) is { } atlas)
            {
                Logger.Log(atlas.name);
                count++;
            }
        }
        Logger.Log("[UIImage]======DumpAtlasCache======<<< Count: " + count);
    }

    protected override void Awake()
    {
        base.Awake();
        CollectGraphics();
    }

    protected override void Start()
    {
        base.Start();
        m_IsStart = true;
        LoadStatus waiting = m_LoadStatus;
        m_LoadStatus = LoadStatus.None;
        switch (waiting)
        {
            case LoadStatus.Wait_ExtendImage:
                LoadRemote();
                break;
            case LoadStatus.Wait_Image:
                LoadImage();
                break;
            case LoadStatus.Wait_Altas:
                LoadAtlasSprite();
                break;
        }
    }

    protected override void OnDestroy()
    {
        Release();
        if (m_RemoteSprite is not null)
        {
            Destroy(m_RemoteSprite);
            m_RemoteSprite = null;
        }
        base.OnDestroy();
    }

    /// <summary>Without a sprite nothing is drawn, so an image whose load has not finished stays invisible.</summary>
    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        if (overrideSprite is null)
        {
            toFill.Clear();
            return;
        }
        base.OnPopulateMesh(toFill);
    }

    private void LoadAtlasSprite()
    {
        if (!m_IsStart)
        {
            m_LoadStatus = LoadStatus.Wait_Altas;
            return;
        }
        SplitAtlasId(m_ResID, out m_AssetPath, out m_SpriteName);
        if (!m_IsAsyncLoad)
        {
            if (LoadHeld(m_AssetPath, typeof(Atlas)) is Atlas atlas)
            {
                ShowSprite(atlas.GetSprite(m_SpriteName));
                AtlasCache.Current.Put(m_AssetPath, atlas);
            }
            else
            {
                Logger.LogError(LOG_PREFIX + "Sync load atlas failed: " + m_AssetPath);
            }
            Complete();
            return;
        }
        if (AtlasCache.Current.Find(m_AssetPath) is { } cached)
        {
            // Shown at once; the load only holds the atlas's bundle while the sprite is on screen. It is started
            // before the completion step, so a callback that sets another id releases it like any other load.
            ShowSprite(cached.GetSprite(m_SpriteName));
            m_LoadOperation = ResourceManager.LoadAssetAsync(m_AssetPath, typeof(Atlas));
            Complete();
            return;
        }
        m_LoadOperation = ResourceManager.LoadAssetAsync(m_AssetPath, typeof(Atlas), m_OnAtlasLoaded ??= OnAtlasLoaded);
    }

    private void OnAtlasLoaded(Engine.Object? asset)
    {
        if (IsDestroyed)
        {
            Release();
            return;
        }
        if (asset is Atlas atlas)
        {
            ShowSprite(atlas.GetSprite(m_SpriteName));
            AtlasCache.Current.Put(m_AssetPath, atlas);
        }
        else
        {
            Logger.LogError(LOG_PREFIX + "Async load atlas failed: " + m_AssetPath);
        }
        Complete();
    }

    private void LoadImage()
    {
        if (!m_IsStart)
        {
            m_LoadStatus = LoadStatus.Wait_Image;
            return;
        }
        m_AssetPath = m_ResID;
        if (!m_IsAsyncLoad)
        {
            if (LoadHeld(m_AssetPath, typeof(Sprite)) is Sprite loaded)
            {
                ShowSprite(loaded);
            }
            else
            {
                Logger.LogError(LOG_PREFIX + "Sync load image failed: " + m_AssetPath);
            }
            Complete();
            return;
        }
        m_LoadOperation = ResourceManager.LoadAssetAsync(m_AssetPath, typeof(Sprite), m_OnImageLoaded ??= OnImageLoaded);
    }

    private void OnImageLoaded(Engine.Object? asset)
    {
        if (IsDestroyed)
        {
            Release();
            return;
        }
        if (asset is Sprite loaded)
        {
            ShowSprite(loaded);
        }
        else
        {
            Logger.LogError(LOG_PREFIX + "Async load image failed: " + m_AssetPath);
        }
        Complete();
    }

    private void LoadRemote()
    {
        if (!m_IsStart)
        {
            m_LoadStatus = LoadStatus.Wait_ExtendImage;
            return;
        }
        int generation = m_Generation;
        RemoteTexture2DManager.Request request = RemoteTexture2DManager.Load(m_RemoteUrl, m_LocalPath, m_OnRemoteLoaded ??= OnRemoteLoaded);
        if (generation == m_Generation)
        {
            m_RemoteRequest = request;
        }
        else
        {
            // A callback run inside Load already moved the image on to another picture.
            RemoteTexture2DManager.Release(request);
        }
    }

    private void OnRemoteLoaded(Texture2D? texture)
    {
        if (IsDestroyed)
        {
            Release();
            return;
        }
        if (texture is not null)
        {
            Sprite made = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f));
            ShowSprite(made);
            m_RemoteSprite = made;
        }
        Complete();
    }

    // A synchronous load whose reference is given back by the release step only when the manager counted one.
    private Engine.Object? LoadHeld(string path, System.Type type)
    {
        int before = ResourceManager.SyncReferenceCount(path);
        Engine.Object? asset = ResourceManager.LoadAsset(path, type);
        m_HoldsSyncLoad = ResourceManager.SyncReferenceCount(path) > before;
        return asset;
    }

    private void ShowSprite(Sprite? next)
    {
        // A sprite made here for a remote picture goes once another one is shown.
        if (m_RemoteSprite is not null && !ReferenceEquals(m_RemoteSprite, next))
        {
            Sprite old = m_RemoteSprite;
            m_RemoteSprite = null;
            sprite = next;
            Destroy(old);
            return;
        }
        sprite = next;
    }

    private void Complete()
    {
        if (m_ResetSize)
        {
            SetNativeSize();
        }
        Action<object>? callback = m_Callback;
        if (callback is null)
        {
            return;
        }
        m_Callback = null;
        try
        {
            callback(this);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    private void Release()
    {
        m_Generation++;
        if (m_LoadOperation is not null)
        {
            m_LoadOperation.Unload();
            m_LoadOperation = null;
        }
        else if (m_HoldsSyncLoad && m_AssetPath.Length > 0)
        {
            ResourceManager.UnloadSyncLoadedBundle(m_AssetPath);
        }
        m_HoldsSyncLoad = false;
        if (m_RemoteRequest is not null)
        {
            RemoteTexture2DManager.Release(m_RemoteRequest);
            m_RemoteRequest = null;
        }
        m_AssetPath = string.Empty;
        m_ResetSize = false;
        m_RemoteUrl = string.Empty;
        m_LocalPath = string.Empty;
        m_ResID = string.Empty;
    }

    private void CollectGraphics() => m_ChildGraphic = GetComponentsInChildren<Graphic>(true);

    // "a/b/atlas/minigame/icon.png" is sprite "icon" of "a/b/atlas/minigame/minigame.asset".
    private static void SplitAtlasId(string id, out string atlasPath, out string spriteName)
    {
        int slash = id.LastIndexOf('/');
        string file = id.Substring(slash + 1);
        int dot = file.LastIndexOf('.');
        spriteName = dot >= 0 ? file.Substring(0, dot) : file;
        int folderStart = slash > 0 ? id.LastIndexOf('/', slash - 1) + 1 : 0;
        string folder = slash > 0 ? id.Substring(folderStart, slash - folderStart) : string.Empty;
        atlasPath = id.Substring(0, slash + 1) + folder + ".asset";
    }
}
