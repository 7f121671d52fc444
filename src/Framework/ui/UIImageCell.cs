using Engine;

namespace Nemora;

/// <summary>
/// A cover-flow cell showing a <see cref="UIImage"/> by resource id. It hears the touch engine's UI gestures while in
/// use and passes taps and drags that start on it (and every UI drag end) to its <see cref="CoverFlowView"/>.
/// </summary>
public class UIImageCell : ICell
{
    /// <summary>The data item of an image cell.</summary>
    public class QuadCellData
    {
        /// <summary>Resource id of the image (may be empty).</summary>
        public string? _res_id;
    }

    /// <summary>Resource id now shown.</summary>
    public string? cur_res_id;

    /// <summary>The view this cell belongs to.</summary>
    public CoverFlowView? parentView;

    /// <summary>A drag started on this cell and has not ended.</summary>
    public bool bDragStart;

    /// <summary>Subscribed to the touch events.</summary>
    public bool m_bRgister;

    /// <summary>A copy of <see cref="ICell.Index"/>, refreshed each frame.</summary>
    public int index;

    /// <summary>The image shown.</summary>
    public UIImage? m_image;

    private ScreenTouch.ClickHandler? m_OnClick;
    private ScreenTouch.DragStartHandler? m_OnDragStart;
    private ScreenTouch.DragHandler? m_OnDrag;
    private ScreenTouch.DragEndHandler? m_OnDragEnd;

    /// <inheritdoc/>
    public override string NibName => "UIImageCell";

    /// <inheritdoc/>
    public override void Init()
    {
        Subscribe();
        parentView = GetComponentInParent<CoverFlowView>(true);
    }

    /// <inheritdoc/>
    public override void SetData(object? data)
    {
        base.SetData(data);
        if (m_image is null || m_image.IsDestroyed)
        {
            m_image = GetComponent<UIImage>();
        }
        if (m_image is not null && data is QuadCellData quad && !string.IsNullOrEmpty(quad._res_id) && quad._res_id != cur_res_id)
        {
            m_image.SetResID(quad._res_id, false, true, false, null);
            cur_res_id = quad._res_id;
        }
    }

    /// <inheritdoc/>
    public override void OnCellDestroy()
    {
        base.OnCellDestroy();
        Unsubscribe();
        parentView = null;
    }

    /// <inheritdoc/>
    public override void OnCellReuse()
    {
        base.OnCellReuse();
        Subscribe();
        parentView = GetComponentInParent<CoverFlowView>(true);
    }

    protected override void Update() => index = Index;

    protected override void OnDestroy()
    {
        Unsubscribe();
        parentView = null;
        base.OnDestroy();
    }

    private void Subscribe()
    {
        if (m_bRgister)
        {
            return;
        }
        m_bRgister = true;
        ScreenTouch.OnUI_Click += m_OnClick ??= OnTouchClick;
        ScreenTouch.OnUI_DragStart += m_OnDragStart ??= OnTouchDragStart;
        ScreenTouch.OnUI_Drag += m_OnDrag ??= OnTouchDrag;
        ScreenTouch.OnUI_DragEnd += m_OnDragEnd ??= OnTouchDragEnd;
    }

    private void Unsubscribe()
    {
        ScreenTouch.OnUI_Click -= m_OnClick;
        ScreenTouch.OnUI_DragStart -= m_OnDragStart;
        ScreenTouch.OnUI_Drag -= m_OnDrag;
        ScreenTouch.OnUI_DragEnd -= m_OnDragEnd;
        m_bRgister = false;
    }

    private void OnTouchClick(TouchGesture gesture)
    {
        if (ReferenceEquals(gesture.gameObject, gameObject))
        {
            parentView?.OnClick(gesture, Index);
        }
    }

    private void OnTouchDragStart(TouchGesture gesture)
    {
        if (ReferenceEquals(gesture.gameObject, gameObject))
        {
            bDragStart = true;
            parentView?.OnUI_DragStart(gesture, Index);
        }
    }

    private void OnTouchDrag(TouchGesture gesture)
    {
        if (bDragStart)
        {
            parentView?.OnDrag(gesture);
        }
    }

    // Any UI drag end, on whatever object: it snaps the carousel.
    private void OnTouchDragEnd(TouchGesture gesture)
    {
        bDragStart = false;
        parentView?.OnDragEnd();
    }
}
