using System;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// A raw image that scripts fill by resource id: the texture at that asset path, loaded synchronously or in the
/// background. It holds one load until its next <see cref="SetResID"/> or its destruction. Warnings go to the
/// engine console.
/// </summary>
public class UIRawImage : RawImage
{
    public string SFXOnClickDown = string.Empty;

    public string SFXOnClickUp = string.Empty;

    public string SFXOnClick = string.Empty;

    private string m_ResID = string.Empty;
    private LoadAssetOperation? m_LoadOperation;
    private string m_AtlasResID = string.Empty;
    private bool m_IsAsyncLoad;
    private bool m_HoldsSyncLoad;
    private bool m_ResetSize;
    private Action<object>? m_Callback;
    private Action<Engine.Object?>? m_OnLoaded;

    /// <summary>Gives back the current load, then shows the texture of <paramref name="res_id"/>; <paramref name="is_atlas"/> is not read.</summary>
    public void SetResID(string res_id, bool is_atlas, bool is_async, bool resetSize, Action<object>? callback)
    {
        Release();
        if (string.IsNullOrEmpty(res_id))
        {
            Debug.LogWarning("res_id is null");
            return;
        }
        m_IsAsyncLoad = is_async;
        m_ResetSize = resetSize;
        m_Callback = callback;
        m_ResID = res_id.ToLowerInvariant();
        if (!is_async)
        {
            int before = ResourceManager.SyncReferenceCount(m_ResID);
            Engine.Object? asset = ResourceManager.LoadAsset(m_ResID, typeof(Texture));
            m_HoldsSyncLoad = ResourceManager.SyncReferenceCount(m_ResID) > before;
            if (asset is Texture loaded)
            {
                texture = loaded;
            }
            else
            {
                Debug.LogWarning("Sync load image failed: " + m_ResID);
            }
            Complete();
            return;
        }
        m_LoadOperation = ResourceManager.LoadAssetAsync(m_ResID, typeof(Texture), m_OnLoaded ??= OnLoaded);
    }

    protected override void OnDestroy()
    {
        // Components give back what they loaded.
        Release();
        base.OnDestroy();
    }

    /// <summary>Without a texture nothing is drawn.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (texture is null)
        {
            vh.Clear();
            return;
        }
        base.OnPopulateMesh(vh);
    }

    private void OnLoaded(Engine.Object? asset)
    {
        if (asset is Texture loaded)
        {
            texture = loaded;
        }
        else
        {
            Debug.LogWarning("Async load image failed: " + m_ResID);
        }
        Complete();
    }

    private void Complete()
    {
        if (m_ResetSize)
        {
            SetNativeSize();
        }
        if (m_Callback is null)
        {
            return;
        }
        try
        {
            m_Callback(this);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    private void Release()
    {
        if (m_IsAsyncLoad)
        {
            m_LoadOperation?.Unload();
        }
        else if (m_HoldsSyncLoad)
        {
            ResourceManager.UnloadSyncLoadedBundle(m_AtlasResID.Length > 0 ? m_AtlasResID : m_ResID);
        }
        m_HoldsSyncLoad = false;
        m_Callback = null;
        m_LoadOperation = null;
        m_ResetSize = false;
        m_ResID = string.Empty;
        m_AtlasResID = string.Empty;
    }
}
