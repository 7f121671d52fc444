using System;
using System.Collections.Generic;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Base of the controls: an interactable state (also limited by canvas groups), a visual transition between
/// normal, highlighted, pressed, selected and disabled (a colour tint of the target graphic or a sprite swap of its
/// image), selection by pointer and by navigation moves to the neighbour in the move's direction.
/// </summary>
public class Selectable : UIBehaviour, IMoveHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler, ISerializationHooks
{
    /// <summary>The kind of visual transition.</summary>
    public enum Transition
    {
        /// <summary>No visual change.</summary>
        None = 0,

        /// <summary>The target graphic is tinted.</summary>
        ColorTint = 1,

        /// <summary>The target image shows another sprite.</summary>
        SpriteSwap = 2,

        /// <summary>An animator is triggered (not available: behaves as none).</summary>
        Animation = 3,
    }

    /// <summary>The visual state.</summary>
    protected enum SelectionState
    {
        /// <summary>Idle.</summary>
        Normal = 0,

        /// <summary>The pointer is over it.</summary>
        Highlighted = 1,

        /// <summary>Pressed.</summary>
        Pressed = 2,

        /// <summary>Selected.</summary>
        Selected = 3,

        /// <summary>Not interactable.</summary>
        Disabled = 4,
    }

    [SerializeField]
    private Navigation m_Navigation = Navigation.defaultNavigation;

    [SerializeField]
    private Transition m_Transition = Transition.ColorTint;

    [SerializeField]
    private ColorBlock m_Colors = ColorBlock.defaultColorBlock;

    [SerializeField]
    private SpriteState m_SpriteState;

    [SerializeField]
    private AnimationTriggers m_AnimationTriggers = new();

    [SerializeField]
    private bool m_Interactable = true;

    [SerializeField]
    private Graphic? m_TargetGraphic;

    [NonSerialized]
    private bool m_GroupsAllowInteraction = true;

    /// <summary>Every enabled selectable of the running host (a copy).</summary>
    public static Selectable[] allSelectablesArray
    {
        get
        {
            UISystem? system = UISystem.Find();
            return system is null ? Array.Empty<Selectable>() : system.Selectables.ToArray();
        }
    }

    /// <summary>Number of enabled selectables.</summary>
    public static int allSelectableCount => UISystem.Find()?.Selectables.Count ?? 0;

    /// <summary>Copies the enabled selectables into <paramref name="selectables"/>; returns how many were copied.</summary>
    public static int AllSelectablesNoAlloc(Selectable[] selectables)
    {
        List<Selectable>? list = UISystem.Find()?.Selectables;
        if (list is null || selectables is null)
        {
            return 0;
        }
        int n = Math.Min(list.Count, selectables.Length);
        list.CopyTo(0, selectables, 0, n);
        return n;
    }

    /// <summary>How navigation leaves this selectable.</summary>
    public Navigation navigation
    {
        get => m_Navigation;
        set
        {
            if (m_Navigation != value)
            {
                m_Navigation = value;
                OnSetProperty();
            }
        }
    }

    /// <summary>The kind of visual transition.</summary>
    public Transition transition
    {
        get => m_Transition;
        set
        {
            if (m_Transition != value)
            {
                m_Transition = value;
                OnSetProperty();
            }
        }
    }

    /// <summary>The tints of the colour-tint transition.</summary>
    public ColorBlock colors
    {
        get => m_Colors;
        set
        {
            if (m_Colors != value)
            {
                m_Colors = value;
                OnSetProperty();
            }
        }
    }

    /// <summary>The sprites of the sprite-swap transition (the disabled one too).</summary>
    public SpriteState spriteState
    {
        get => m_SpriteState;
        set
        {
            if (m_SpriteState != value)
            {
                m_SpriteState = value;
                OnSetProperty();
            }
        }
    }

    /// <summary>Trigger names of the animation transition.</summary>
    public AnimationTriggers animationTriggers
    {
        get => m_AnimationTriggers ??= new AnimationTriggers();
        set
        {
            m_AnimationTriggers = value ?? new AnimationTriggers();
            OnSetProperty();
        }
    }

    /// <summary>The graphic the transition tints (or whose image it swaps).</summary>
    public Graphic? targetGraphic
    {
        get => m_TargetGraphic;
        set
        {
            if (!ReferenceEquals(m_TargetGraphic, value))
            {
                m_TargetGraphic = value;
                OnSetProperty();
            }
        }
    }

    /// <summary>Whether the selectable accepts input (canvas groups above can still forbid it).</summary>
    public bool interactable
    {
        get => m_Interactable;
        set
        {
            if (m_Interactable == value)
            {
                return;
            }
            m_Interactable = value;
            if (!m_Interactable && EventSystem.current is { } es && ReferenceEquals(es.currentSelectedGameObject, gameObject))
            {
                es.SetSelectedGameObject(null);
            }
            OnSetProperty();
        }
    }

    /// <summary>The target graphic as an image.</summary>
    public Image? image
    {
        get => m_TargetGraphic as Image;
        set => targetGraphic = value;
    }

    /// <summary>Whether the pointer is over it.</summary>
    protected bool isPointerInside { get; set; }

    /// <summary>Whether the left pointer is down on it.</summary>
    protected bool isPointerDown { get; set; }

    /// <summary>Whether it is selected.</summary>
    protected bool hasSelection { get; set; }

    /// <summary>True when interactable and no canvas group above forbids it.</summary>
    public virtual bool IsInteractable() => m_GroupsAllowInteraction && m_Interactable;

    /// <summary>The state the transition shows now.</summary>
    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable())
            {
                return SelectionState.Disabled;
            }
            if (isPointerDown)
            {
                return SelectionState.Pressed;
            }
            if (hasSelection)
            {
                return SelectionState.Selected;
            }
            return isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Whether the visual state is highlighted.</summary>
    protected bool IsHighlighted() => IsActive() && IsInteractable() && isPointerInside && !isPointerDown && !hasSelection;

    /// <summary>Whether the visual state is pressed.</summary>
    protected bool IsPressed() => IsActive() && IsInteractable() && isPointerDown;

    protected override void Awake()
    {
        m_TargetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        UISystem.Get().Selectables.Add(this);
        m_GroupsAllowInteraction = CanvasGroup.AllowsInteraction(transform);
        isPointerDown = false;
        EventSystem? es = EventSystem.current;
        hasSelection = es is not null && ReferenceEquals(es.currentSelectedGameObject, gameObject);
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        UISystem.Find()?.Selectables.Remove(this);
        InstantClearState();
    }

    protected override void OnCanvasGroupChanged()
    {
        bool allow = CanvasGroup.AllowsInteraction(transform);
        if (allow != m_GroupsAllowInteraction)
        {
            m_GroupsAllowInteraction = allow;
            OnSetProperty();
        }
    }

    protected override void OnTransformParentChanged() => OnCanvasGroupChanged();

    void ISerializationHooks.OnBeforeSerialize()
    {
    }

    void ISerializationHooks.OnAfterDeserialize()
    {
        m_AnimationTriggers ??= new AnimationTriggers();
        OnDeserialized();
    }

    /// <summary>Called after authored fields were read into the selectable.</summary>
    protected virtual void OnDeserialized()
    {
        m_TargetGraphic ??= m_GameObject?.GetComponent<Graphic>();
        OnSetProperty();
    }

    /// <summary>Clears pointer and selection state and shows the normal state at once.</summary>
    protected virtual void InstantClearState()
    {
        isPointerInside = false;
        isPointerDown = false;
        hasSelection = false;
        switch (m_Transition)
        {
            case Transition.ColorTint:
                StartColorTween(Color.white, true);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(null);
                break;
        }
    }

    /// <summary>Shows <paramref name="state"/> (fading unless <paramref name="instant"/>).</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (m_GameObject is null || !gameObject.activeInHierarchy)
        {
            return;
        }
        Color tint;
        Sprite? sprite;
        switch (state)
        {
            case SelectionState.Highlighted:
                tint = m_Colors.highlightedColor;
                sprite = m_SpriteState.highlightedSprite;
                break;
            case SelectionState.Pressed:
                tint = m_Colors.pressedColor;
                sprite = m_SpriteState.pressedSprite;
                break;
            case SelectionState.Selected:
                tint = m_Colors.selectedColor;
                sprite = m_SpriteState.selectedSprite;
                break;
            case SelectionState.Disabled:
                tint = m_Colors.disabledColor;
                sprite = m_SpriteState.disabledSprite;
                break;
            default:
                tint = m_Colors.normalColor;
                sprite = null;
                break;
        }
        switch (m_Transition)
        {
            case Transition.ColorTint:
                StartColorTween(tint * m_Colors.colorMultiplier, instant);
                break;
            case Transition.SpriteSwap:
                DoSpriteSwap(sprite);
                break;
        }
    }

    /// <summary>The selectable navigation reaches moving along <paramref name="dir"/> (world space), or null.</summary>
    public Selectable? FindSelectable(Vector3 dir)
    {
        dir = dir.normalized;
        Vector3 localDir = Quaternion.Inverse(transform.rotation) * dir;
        Vector3 pos = transform.TransformPoint(PointOnRectEdge(transform as RectTransform, new Vector2(localDir.x, localDir.y)));
        float maxScore = float.NegativeInfinity;
        float maxFurthestScore = float.NegativeInfinity;
        bool wrap = m_Navigation.wrapAround && (m_Navigation.mode == Navigation.Mode.Vertical || m_Navigation.mode == Navigation.Mode.Horizontal);
        Selectable? best = null;
        Selectable? furthest = null;
        List<Selectable>? all = UISystem.Find()?.Selectables;
        if (all is null)
        {
            return null;
        }
        for (int i = 0; i < all.Count; i++)
        {
            Selectable sel = all[i];
            if (ReferenceEquals(sel, this) || !sel.IsInteractable() || sel.navigation.mode == Navigation.Mode.None)
            {
                continue;
            }
            Vector3 center = sel.transform is RectTransform rt ? new Vector3(rt.rect.center.x, rt.rect.center.y, 0f) : Vector3.zero;
            Vector3 toSel = sel.transform.TransformPoint(center) - pos;
            float dot = Vector3.Dot(dir, toSel);
            if (wrap && dot < 0f)
            {
                float s = -dot * toSel.sqrMagnitude;
                if (s > maxFurthestScore)
                {
                    maxFurthestScore = s;
                    furthest = sel;
                }
                continue;
            }
            if (dot <= 0f)
            {
                continue;
            }
            // Favour nearby selectables straight along the direction.
            float score = dot / toSel.sqrMagnitude;
            if (score > maxScore)
            {
                maxScore = score;
                best = sel;
            }
        }
        return wrap && best is null ? furthest : best;
    }

    /// <summary>The neighbour to the left.</summary>
    public virtual Selectable? FindSelectableOnLeft()
    {
        if (m_Navigation.mode == Navigation.Mode.Explicit)
        {
            return m_Navigation.selectOnLeft;
        }
        return (m_Navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(transform.rotation * Vector3.left) : null;
    }

    /// <summary>The neighbour to the right.</summary>
    public virtual Selectable? FindSelectableOnRight()
    {
        if (m_Navigation.mode == Navigation.Mode.Explicit)
        {
            return m_Navigation.selectOnRight;
        }
        return (m_Navigation.mode & Navigation.Mode.Horizontal) != 0 ? FindSelectable(transform.rotation * Vector3.right) : null;
    }

    /// <summary>The neighbour above.</summary>
    public virtual Selectable? FindSelectableOnUp()
    {
        if (m_Navigation.mode == Navigation.Mode.Explicit)
        {
            return m_Navigation.selectOnUp;
        }
        return (m_Navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(transform.rotation * Vector3.up) : null;
    }

    /// <summary>The neighbour below.</summary>
    public virtual Selectable? FindSelectableOnDown()
    {
        if (m_Navigation.mode == Navigation.Mode.Explicit)
        {
            return m_Navigation.selectOnDown;
        }
        return (m_Navigation.mode & Navigation.Mode.Vertical) != 0 ? FindSelectable(transform.rotation * Vector3.down) : null;
    }

    /// <summary>Moves the selection to the neighbour in the move's direction.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        switch (eventData.moveDir)
        {
            case MoveDirection.Right:
                Navigate(eventData, FindSelectableOnRight());
                break;
            case MoveDirection.Up:
                Navigate(eventData, FindSelectableOnUp());
                break;
            case MoveDirection.Left:
                Navigate(eventData, FindSelectableOnLeft());
                break;
            case MoveDirection.Down:
                Navigate(eventData, FindSelectableOnDown());
                break;
        }
    }

    /// <summary>Shows the current state (fading).</summary>
    protected void EvaluateAndTransitionToSelectionState()
    {
        if (!IsActive() || !IsInteractable())
        {
            return;
        }
        DoStateTransition(currentSelectionState, false);
    }

    /// <summary>A left press selects it (when it navigates) and shows the pressed state.</summary>
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        if (IsInteractable() && m_Navigation.mode != Navigation.Mode.None && EventSystem.current is { } es)
        {
            es.SetSelectedGameObject(gameObject, eventData);
        }
        isPointerDown = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Releasing the left pointer leaves the pressed state.</summary>
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left)
        {
            return;
        }
        isPointerDown = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>The pointer entering shows the highlight.</summary>
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>The pointer leaving removes the highlight.</summary>
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Shows the selected state.</summary>
    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Leaves the selected state.</summary>
    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        EvaluateAndTransitionToSelectionState();
    }

    /// <summary>Makes this the selected object of the current event system.</summary>
    public virtual void Select()
    {
        EventSystem? es = EventSystem.current;
        if (es is null || es.alreadySelecting)
        {
            return;
        }
        es.SetSelectedGameObject(gameObject);
    }

    private void OnSetProperty()
    {
        if (m_GameObject is null || IsDestroyed)
        {
            return;
        }
        DoStateTransition(currentSelectionState, false);
    }

    private void StartColorTween(Color target, bool instant)
    {
        if (m_TargetGraphic is null || m_TargetGraphic.IsDestroyed)
        {
            return;
        }
        m_TargetGraphic.CrossFadeColor(target, instant ? 0f : m_Colors.fadeDuration, true, true);
    }

    private void DoSpriteSwap(Sprite? sprite)
    {
        Image? img = image;
        if (img is null || img.IsDestroyed)
        {
            return;
        }
        img.overrideSprite = sprite;
    }

    private static void Navigate(AxisEventData eventData, Selectable? sel)
    {
        if (sel is not null && sel.IsActive())
        {
            eventData.selectedObject = sel.gameObject;
        }
    }

    private static Vector3 PointOnRectEdge(RectTransform? rect, Vector2 dir)
    {
        if (rect is null)
        {
            return Vector3.zero;
        }
        if (dir != Vector2.zero)
        {
            dir /= MathF.Max(MathF.Abs(dir.x), MathF.Abs(dir.y));
        }
        Rect r = rect.rect;
        Vector2 p = r.center + Vector2.Scale(r.size, dir * 0.5f);
        return new Vector3(p.x, p.y, 0f);
    }
}
