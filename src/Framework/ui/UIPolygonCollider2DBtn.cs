using System;
using Engine;
using Engine.EventSystems;
using Engine.UI;

namespace Nemora;

/// <summary>
/// An invisible click area shaped by a 2D polygon collider: it draws nothing but takes raycasts over its rectangle,
/// and raises <see cref="onClick"/> only for clicks inside the polygon, at most once per click interval.
/// </summary>
public class UIPolygonCollider2DBtn : MaskableGraphic, IPointerClickHandler
{
    [SerializeField]
    private PolygonCollider2D? m_Collider;

    [SerializeField]
    private Button.ButtonClickedEvent m_OnClick = new();

    [SerializeField]
    private float m_ClickInterval = 0.5f;

    [SerializeField]
    private float m_NextVaildClickTime;

    [NonSerialized]
    private float m_NextValidRealClickTime;

    /// <summary>Raised by an accepted click inside the polygon.</summary>
    public Button.ButtonClickedEvent onClick
    {
        get => m_OnClick ??= new Button.ButtonClickedEvent();
        set => m_OnClick = value;
    }

    /// <summary>The polygon that shapes the click area.</summary>
    public PolygonCollider2D? Collider
    {
        get => m_Collider;
        set => m_Collider = value;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        PolygonCollider2D? polygon = m_Collider;
        if (polygon is null || polygon.IsDestroyed || !polygon.enabled || !polygon.gameObject.activeInHierarchy)
        {
            return;
        }
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(rectTransform, eventData.position, eventData.enterEventCamera, out Vector3 world)
            && polygon.OverlapPoint(new Vector2(world.x, world.y)))
        {
            Press();
        }
    }

    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();

    private void Press()
    {
        if (!IsActive() || !ClickGate.TryPass(ref m_NextVaildClickTime, ref m_NextValidRealClickTime, m_ClickInterval))
        {
            return;
        }
        onClick.Invoke();
    }
}
