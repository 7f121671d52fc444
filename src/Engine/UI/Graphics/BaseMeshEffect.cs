using System;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of mesh effects: components beside a graphic that rewrite its vertices after it populated them and before
/// they reach the renderer. Effects run in component order; enabling or disabling one rebuilds the graphic.
/// </summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    [NonSerialized]
    private Graphic? m_Graphic;

    /// <summary>The graphic on the same object.</summary>
    protected Graphic? graphic
    {
        get
        {
            if (m_Graphic is null || m_Graphic.IsDestroyed)
            {
                m_Graphic = GetComponent<Graphic>();
            }
            return m_Graphic;
        }
    }

    /// <summary>Rewrites the graphic's vertices.</summary>
    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable() => graphic?.SetVerticesDirty();

    protected override void OnDisable() => graphic?.SetVerticesDirty();
}
