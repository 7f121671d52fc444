using System;
using System.Collections.Generic;
using Engine;
using Engine.EventSystems;
using Engine.Rendering;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Lets a rect mask clip the mesh renderers of an effect below it: registers with the mask as a clippable element
/// and hands the clip rectangle, with the world-to-root-canvas matrix, to the renderers' own materials, whose
/// shaders drop what lies outside. The renderer list is a snapshot taken on enable and on "OnChildLoaded".
/// </summary>
public class FXRectMask : UIBehaviour, IClippable
{
    private const string LOG_PREFIX = "[FXRectMask] ";

    private static readonly int s_ClipRectId = Shader.PropertyToID("_ClipRect");
    private static readonly int s_WorldToUIId = Shader.PropertyToID(ShaderLibrary.WORLD_TO_UI_SPACE);

    private readonly List<Renderer> m_Subrenderers = new();
    private readonly List<Canvas> m_Canvases = new();
    private RectTransform? m_RectTransform;
    private RectMask2D? m_ParentMask;
    private Rect m_LastClip;
    private bool m_LastValid;

    /// <summary>This object's rect transform.</summary>
    public RectTransform rectTransform => m_RectTransform ??= GetComponent<RectTransform>()!;

    /// <summary>The rect mask this effect is registered with, or null.</summary>
    public RectMask2D? parentMask => m_ParentMask;

    /// <summary>Re-finds the parent mask.</summary>
    public void RecalculateClipping() => UpdateClipParent();

    /// <summary>Effects are never culled.</summary>
    public void Cull(Rect clipRect, bool validRect)
    {
    }

    /// <summary>Applies the clip rectangle (root-canvas space) to the renderers, or stops clipping when not valid.</summary>
    public void SetClipRect(Rect value, bool validRect)
    {
        m_LastClip = value;
        m_LastValid = validRect;
        if (validRect)
        {
            EnableClipping(value);
        }
        else
        {
            DisableClipping();
        }
    }

    /// <summary>The shaders' clip is hard-edged.</summary>
    public void SetClipSoftness(Vector2 clipSoftness)
    {
    }

    /// <summary>Sent after effects were instantiated below this object: re-finds the mask and the renderers.</summary>
    public void OnChildLoaded()
    {
        UpdateClipParent();
        CollectRenderers();
        // The mask sends its rectangle only when it changes: hand the one it last sent to the new renderers.
        if (m_ParentMask is not null && m_LastValid)
        {
            EnableClipping(m_LastClip);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateClipParent();
        CollectRenderers();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UpdateClipParent();
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        if (isActiveAndEnabled)
        {
            UpdateClipParent();
        }
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        if (isActiveAndEnabled)
        {
            UpdateClipParent();
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        if (isActiveAndEnabled)
        {
            UpdateClipParent();
        }
    }

    private void CollectRenderers()
    {
        m_Subrenderers.Clear();
        GetComponentsInChildren(false, m_Subrenderers);
    }

    private void UpdateClipParent()
    {
        RectMask2D? next = IsActive() ? MaskUtilities.GetRectMaskForClippable(this) : null;
        if (m_ParentMask is not null && (!ReferenceEquals(next, m_ParentMask) || next is null || !next.IsActive()))
        {
            if (!m_ParentMask.IsDestroyed)
            {
                m_ParentMask.RemoveClippable(this);
            }
        }
        if (next is not null && next.IsActive())
        {
            next.AddClippable(this);
        }
        m_ParentMask = next;
    }

    private void EnableClipping(Rect clip)
    {
        if (m_Subrenderers.Count == 0)
        {
            return;
        }
        bool available = TryGetWorldToUIMatrix(out Matrix4x4 worldToUI);
        var rect = new Vector4(clip.xMin, clip.yMin, clip.xMax, clip.yMax);
        for (int i = 0; i < m_Subrenderers.Count; i++)
        {
            Renderer r = m_Subrenderers[i];
            if (r is null || r.IsDestroyed)
            {
                continue;
            }
            // The renderer's own copy: it is made once and goes with the renderer.
            Material? m = r.material;
            if (m is null)
            {
                continue;
            }
            if (available)
            {
                m.EnableKeyword(ShaderLibrary.UI_CLIP_RECT_KEYWORD);
                m.SetVector(s_ClipRectId, rect);
                m.SetMatrix(s_WorldToUIId, worldToUI);
            }
            else
            {
                m.DisableKeyword(ShaderLibrary.UI_CLIP_RECT_KEYWORD);
            }
        }
    }

    private void DisableClipping()
    {
        for (int i = 0; i < m_Subrenderers.Count; i++)
        {
            Renderer r = m_Subrenderers[i];
            if (r is null || r.IsDestroyed)
            {
                continue;
            }
            r.material?.DisableKeyword(ShaderLibrary.UI_CLIP_RECT_KEYWORD);
        }
    }

    private bool TryGetWorldToUIMatrix(out Matrix4x4 matrix)
    {
        matrix = Matrix4x4.identity;
        GetComponentsInParent(false, m_Canvases);
        Canvas? last = null;
        for (int i = 0; i < m_Canvases.Count; i++)
        {
            if (m_Canvases[i].isActiveAndEnabled)
            {
                last = m_Canvases[i];
            }
        }
        m_Canvases.Clear();
        if (last is null)
        {
            return false;
        }
        Canvas root = last.rootCanvas;
        switch (root.renderMode)
        {
            case RenderMode.WorldSpace:
            case RenderMode.ScreenSpaceCamera:
                if (root.worldCamera is null)
                {
                    Logger.LogWarning(LOG_PREFIX + (root.renderMode == RenderMode.WorldSpace
                        ? "Masking effects in WorldSpace mode without camera is not supported."
                        : "Masking effects in ScreenSpaceCamera mode without camera is not supported."));
                    return false;
                }
                matrix = root.transform.worldToLocalMatrix;
                return true;
            case RenderMode.ScreenSpaceOverlay:
                Logger.LogWarning(LOG_PREFIX + "Masking effects in ScreenSpaceOverlay mode is not supported.");
                return false;
            default:
                throw new NotSupportedException("Unknown canvas render mode " + root.renderMode);
        }
    }
}
