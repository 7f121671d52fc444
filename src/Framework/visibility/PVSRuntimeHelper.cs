/*
 * Drives a visibility culler through a component's life and through each frame. Awake creates the
 * culler, loads the baked data, then registers the initial groups; OnEnable subscribes to the
 * camera callback, starts the culler and the end-of-frame coroutine. In each frame the main
 * camera's pre-cull call runs Cull and then ApplyResult, which moves hidden renderers to the
 * culling layer, and the coroutine restores them at the frame's end. Without a source asset
 * m_PVSCulling stays null, and the frame path and group registration do nothing.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora.OcclusionCulling;

/// <summary>
/// Puts baked visibility culling into a scene: loads the data into a culler (on its worker thread unless a script
/// switches it off), registers the scene's renderer groups, culls just before the main camera culls and puts the
/// hidden renderers back at the end of every frame.
/// </summary>
public class PVSRuntimeHelper : GameBehaviour
{
    public TextAsset? m_PVSSourceAsset;
    public PVSRendererGroup?[]? m_InitialRendererGroup;
    public bool m_ShowCulledModelBounds;
    private readonly List<PVSRenderer> m_CulledModelBounds = new List<PVSRenderer>();
    public bool m_ShowCulledTextProfile;
    private string m_CulledTextProfile = string.Empty;

    [NonSerialized]
    public PVSCullingInterface? m_PVSCulling;

    /// <summary>
    /// The one culler behind both modes. The worker wrapper only holds a reference to it, so loaded
    /// data and registered records outlive a mode switch.
    /// </summary>
    private readonly PVSCulling m_PVSCullingRaw = new PVSCulling();

    [NonSerialized]
    private bool m_CullInThread = true;

    private PVSCamera? m_PVSCamera;
    private readonly Camera.CameraCallback m_OnPreCull;

    public PVSRuntimeHelper()
    {
        m_OnPreCull = OnCameraPreCull;
    }

    public void RegisterRendererGroup(PVSRendererGroup? rendererGroup)
    {
        if (m_PVSCulling != null && !EngineObject.IsNullOrDestroyed(rendererGroup) && rendererGroup!.m_Renderers != null)
        {
            m_PVSCulling.RegisterRenderers(rendererGroup.m_Renderers);
        }
    }

    public void UnregisterRendererGroup(PVSRendererGroup? rendererGroup)
    {
        if (m_PVSCulling != null && !EngineObject.IsNullOrDestroyed(rendererGroup) && rendererGroup!.m_Renderers != null)
        {
            m_PVSCulling.UnregisterRenderers(rendererGroup.m_Renderers);
        }
    }

    public void SetCullInThread(bool cullInThread)
    {
        // A call made before Awake has created the culler is dropped, not remembered: Awake still
        // goes by m_CullInThread, which starts as true.
        if (m_PVSCulling == null || cullInThread == m_CullInThread)
        {
            return;
        }
        m_PVSCulling.Disable();
        m_PVSCulling = cullInThread ? new PVSCullingThread(m_PVSCullingRaw) : m_PVSCullingRaw;
        m_PVSCulling.Enable();
        m_CullInThread = cullInThread;
    }

    public bool IsCullInThread() => m_CullInThread;

    public bool IsShowCulledTextProfile() => m_ShowCulledTextProfile;

    public string GetCulledTextProfile() => m_CulledTextProfile;

    /// <summary>The copy of the hidden records kept while <see cref="m_ShowCulledModelBounds"/> is on.</summary>
    internal List<PVSRenderer> CulledModelBounds => m_CulledModelBounds;

    protected override void Awake()
    {
        if (m_PVSSourceAsset == null)
        {
            return;
        }
        m_PVSCulling = m_CullInThread ? new PVSCullingThread(m_PVSCullingRaw) : m_PVSCullingRaw;
        // Loaded through the interface, not through the raw culler, because a successful load also
        // refreshes the wrapper's own copy of the culling layer.
        m_PVSCulling.LoadPVSSource(m_PVSSourceAsset.bytes);
        m_PVSSourceAsset = null;
        if (m_InitialRendererGroup != null)
        {
            foreach (PVSRendererGroup? group in m_InitialRendererGroup)
            {
                RegisterRendererGroup(group);
            }
        }
    }

    protected override void OnEnable()
    {
        Camera.onPreCull += m_OnPreCull;
        m_PVSCulling?.Enable();
        StartCoroutine(EndOfFrameLoop());
    }

    protected override void OnDisable()
    {
        // Unsubscribing comes first so that no later pre-cull applies a result. In worker mode
        // Disable restores the moved renderers itself, so stopping the end-of-frame loop leaves
        // none behind.
        Camera.onPreCull -= m_OnPreCull;
        m_PVSCulling?.Disable();
        StopAllCoroutines();
    }

    protected override void OnDestroy()
    {
        m_PVSCullingRaw.Release();
    }

    private void OnCameraPreCull(Camera cam)
    {
        if (m_PVSCulling == null || cam != Camera.main)
        {
            return;
        }
        if (EngineObject.IsNullOrDestroyed(m_PVSCamera))
        {
            m_PVSCamera = cam.GetComponent<PVSCamera>();
            int layer = m_PVSCulling.GetOcclusionCullingLayer();
            // Only layers 1 to 31 are taken out of the camera's mask; layer 5 clears the bit of
            // value 32. Without the upper limit, 32 would clear bit 0, as C# uses only the low
            // five bits of the shift count.
            if (layer > 0 && layer < 32)
            {
                cam.cullingMask &= ~(1 << layer);
            }
        }
        if (EngineObject.IsNullOrDestroyed(m_PVSCamera))
        {
            return;
        }
        if (m_PVSCamera!.m_OcclusionCulling)
        {
            m_PVSCulling.Cull(cam);
            m_PVSCulling.ApplyResult();
        }
        if (m_ShowCulledModelBounds)
        {
            // Copied because the worker wrapper returns one list that it refills on each call.
            m_CulledModelBounds.Clear();
            m_CulledModelBounds.AddRange(m_PVSCulling.GetPVSHideRenderers());
        }
        if (m_ShowCulledTextProfile)
        {
            m_CulledTextProfile = m_PVSCulling.GetProfileText();
        }
    }

    private IEnumerator EndOfFrameLoop()
    {
        WaitForEndOfFrame endOfFrame = HostSlots.Require().Get<VisibilityHostState>().EndOfFrame;
        while (true)
        {
            yield return endOfFrame;
            // Also when the camera marker went after this frame's apply: nothing stays on the culling layer.
            m_PVSCulling?.RestoreRenderers();
        }
    }
}
