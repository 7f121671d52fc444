/*
 * Keeps a chosen option index, mirrors it in a caption, and opens a temporary list to pick
 * another. Show validates the template through SetupTemplate when needed, clones it, adds one
 * toggle per option, sizes and places the result, then starts a fade and puts a blocker behind it.
 * A pick reaches OnSelectItem, which writes value and calls Hide; the blocker's button and cancel
 * events call Hide directly. Update drives a single set of fade fields, while a coroutine destroys
 * the closed list. Changing the template or its item graphics clears m_ValidTemplate, which makes
 * Show validate again.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Engine.Events;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// A selectable that shows its chosen option and, when clicked, a list of every option made from its template: the
/// template is copied as "Dropdown List", one copy of its item (the template's toggle) per option under the item's
/// parent, and a full-screen "Blocker" behind the list that closes it when clicked elsewhere.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    /// <summary>One option: a text and an image.</summary>
    [Serializable]
    public class OptionData
    {
        [SerializeField]
        private string m_Text = string.Empty;

        [SerializeField]
        private Sprite? m_Image;

        /// <summary>An empty option.</summary>
        public OptionData()
        {
        }

        /// <summary>An option with a text.</summary>
        public OptionData(string text)
        {
            m_Text = text;
        }

        /// <summary>An option with an image.</summary>
        public OptionData(Sprite? image)
        {
            m_Image = image;
        }

        /// <summary>An option with a text and an image.</summary>
        public OptionData(string text, Sprite? image)
        {
            m_Text = text;
            m_Image = image;
        }

        /// <summary>The option's text.</summary>
        public string text
        {
            get => m_Text;
            set => m_Text = value;
        }

        /// <summary>The option's image.</summary>
        public Sprite? image
        {
            get => m_Image;
            set => m_Image = value;
        }
    }

    /// <summary>The list of options.</summary>
    [Serializable]
    public class OptionDataList
    {
        [SerializeField]
        private List<OptionData> m_Options = new();

        /// <summary>The options.</summary>
        public List<OptionData> options
        {
            // A null list is replaced on read, so callers can count or add without a null check
            // even after the setter was given null.
            get => m_Options ??= new List<OptionData>();
            set => m_Options = value;
        }
    }

    /// <summary>Raised with the new value.</summary>
    [Serializable]
    public class DropdownEvent : EngineEvent<int>
    {
    }

    /// <summary>An item of the shown list.</summary>
    protected internal class DropdownItem : UIBehaviour, IPointerEnterHandler, ICancelHandler
    {
        /// <summary>
        /// SetupTemplate fills these four fields on the template's item. Show and AddItem then rely
        /// on a cloned item's fields pointing at the clone's own parts, not back at the template's.
        /// </summary>
        [SerializeField]
        private Graphic? m_Text;

        [SerializeField]
        private Image? m_Image;

        [SerializeField]
        private RectTransform? m_RectTransform;

        [SerializeField]
        private Toggle? m_Toggle;

        /// <summary>The item's text graphic.</summary>
        public Graphic? text
        {
            get => m_Text;
            set => m_Text = value;
        }

        /// <summary>The item's image.</summary>
        public Image? image
        {
            get => m_Image;
            set => m_Image = value;
        }

        /// <summary>The item's rectangle.</summary>
        public RectTransform? rectTransform
        {
            get => m_RectTransform;
            set => m_RectTransform = value;
        }

        /// <summary>The item's toggle.</summary>
        public Toggle? toggle
        {
            get => m_Toggle;
            set => m_Toggle = value;
        }

        /// <summary>The pointer entering an item selects it.</summary>
        public virtual void OnPointerEnter(PointerEventData eventData) => EventSystem.current?.SetSelectedGameObject(gameObject);

        /// <summary>Cancel on an item closes the list.</summary>
        public virtual void OnCancel(BaseEventData eventData)
        {
            // The dropdown is found by walking up the hierarchy. The list is parented beside the
            // template, so this works only if the template sits below the dropdown; otherwise the
            // cancel does nothing.
            Dropdown? dropdown = GetComponentInParent<Dropdown>();
            dropdown?.Hide();
        }
    }

    private static readonly OptionData s_NoOption = new();

    [SerializeField]
    private RectTransform? m_Template;

    [SerializeField]
    private Graphic? m_CaptionText;

    [SerializeField]
    private Image? m_CaptionImage;

    [SerializeField]
    private Graphic? m_ItemText;

    [SerializeField]
    private Image? m_ItemImage;

    /// <summary>
    /// Set clamps what it stores, but this index can still lie beyond the list, for example after
    /// options are removed directly. Readers must allow for that, as RefreshShownValue does.
    /// </summary>
    [SerializeField]
    private int m_Value;

    [SerializeField]
    private OptionDataList m_Options = new();

    [SerializeField]
    private DropdownEvent m_OnValueChanged = new();

    [SerializeField]
    private float m_AlphaFadeSpeed = 0.15f;

    /// <summary>
    /// The list now open, or null. Hide clears it as soon as closing starts, so a list that is
    /// still fading out no longer counts as expanded.
    /// </summary>
    [NonSerialized]
    private GameObject? m_Dropdown;

    [NonSerialized]
    private GameObject? m_Blocker;

    /// <summary>
    /// Items of the open list in option order. Show uses the count to size the content and the
    /// index to place each row.
    /// </summary>
    [NonSerialized]
    private readonly List<DropdownItem> m_Items = new();

    /// <summary>
    /// True only after SetupTemplate has passed every check. The setters of the template, item text
    /// and item image reset it, because the prepared template would otherwise keep the old
    /// references.
    /// </summary>
    [NonSerialized]
    private bool m_ValidTemplate;

    /// <summary>
    /// Only one fade is tracked at a time: starting another overwrites the target, the end points
    /// and the clock.
    /// </summary>
    [NonSerialized]
    private GameObject? m_FadeTarget;

    [NonSerialized]
    private float m_FadeFrom;

    [NonSerialized]
    private float m_FadeTo;

    /// <summary>
    /// Seconds since the fade began; a negative value means that no fade is running.
    /// </summary>
    [NonSerialized]
    private float m_FadeElapsed = -1f;

    [NonSerialized]
    private float m_FadeDuration;

    /// <summary>The template the list is made from (kept inactive).</summary>
    public RectTransform? template
    {
        get => m_Template;
        set
        {
            m_Template = value;
            m_ValidTemplate = false;
            RefreshShownValue();
        }
    }

    /// <summary>The graphic that shows the chosen option's text (an <see cref="ITextElement"/>).</summary>
    public Graphic? captionText
    {
        get => m_CaptionText;
        set
        {
            m_CaptionText = value;
            RefreshShownValue();
        }
    }

    /// <summary>The image that shows the chosen option's image.</summary>
    public Image? captionImage
    {
        get => m_CaptionImage;
        set
        {
            m_CaptionImage = value;
            RefreshShownValue();
        }
    }

    /// <summary>The text graphic of the template's item.</summary>
    public Graphic? itemText
    {
        get => m_ItemText;
        set
        {
            m_ItemText = value;
            m_ValidTemplate = false;
        }
    }

    /// <summary>The image of the template's item.</summary>
    public Image? itemImage
    {
        get => m_ItemImage;
        set
        {
            m_ItemImage = value;
            m_ValidTemplate = false;
        }
    }

    /// <summary>The options.</summary>
    public List<OptionData> options
    {
        // This is the live list, not a copy. Code that edits it directly must call
        // RefreshShownValue afterwards, or the caption keeps showing the old option.
        get => (m_Options ??= new OptionDataList()).options;
        set
        {
            (m_Options ??= new OptionDataList()).options = value;
            RefreshShownValue();
        }
    }

    /// <summary>Raised when the chosen option changes.</summary>
    public DropdownEvent onValueChanged
    {
        get => m_OnValueChanged ??= new DropdownEvent();
        set => m_OnValueChanged = value;
    }

    /// <summary>Seconds of the list's fade in and out.</summary>
    public float alphaFadeSpeed
    {
        get => m_AlphaFadeSpeed;
        set => m_AlphaFadeSpeed = value;
    }

    /// <summary>The chosen option's index; setting raises <see cref="onValueChanged"/> when it changes.</summary>
    public int value
    {
        get => m_Value;
        set => Set(value, true);
    }

    /// <summary>Whether the list is shown.</summary>
    public bool IsExpanded => m_Dropdown is not null && !m_Dropdown.IsDestroyed;

    /// <summary>Sets the chosen option without raising the event.</summary>
    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        List<OptionData> list = options;
        // Clamping here affects only what is shown. With 3 options and m_Value 5, the caption
        // shows option 2 while m_Value stays 5.
        OptionData data = list.Count > 0 ? list[Math.Clamp(m_Value, 0, list.Count - 1)] : s_NoOption;
        if (m_CaptionText is ITextElement caption)
        {
            caption.text = data.text ?? string.Empty;
        }
        if (m_CaptionImage is not null && !m_CaptionImage.IsDestroyed)
        {
            m_CaptionImage.sprite = data.image;
            // An option without an image disables the caption image, and the next option that has
            // one enables it again.
            m_CaptionImage.enabled = m_CaptionImage.sprite is not null;
        }
    }

    /// <summary>Adds options.</summary>
    public void AddOptions(List<OptionData> newOptions)
    {
        options.AddRange(newOptions);
        RefreshShownValue();
    }

    /// <summary>Adds options with texts.</summary>
    public void AddOptions(List<string> newOptions)
    {
        List<OptionData> list = options;
        for (int i = 0; i < newOptions.Count; i++)
        {
            list.Add(new OptionData(newOptions[i]));
        }
        RefreshShownValue();
    }

    /// <summary>Adds options with images.</summary>
    public void AddOptions(List<Sprite> newOptions)
    {
        List<OptionData> list = options;
        for (int i = 0; i < newOptions.Count; i++)
        {
            list.Add(new OptionData(newOptions[i]));
        }
        RefreshShownValue();
    }

    /// <summary>Removes every option and chooses index 0.</summary>
    public void ClearOptions()
    {
        options.Clear();
        // The index is written directly rather than through Set, so no event is raised; Set would
        // also return early because the list is now empty.
        m_Value = 0;
        RefreshShownValue();
    }

    /// <summary>A left click shows the list.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left)
        {
            Show();
        }
    }

    /// <summary>Submit shows the list.</summary>
    public virtual void OnSubmit(BaseEventData eventData) => Show();

    /// <summary>Cancel hides the list.</summary>
    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Makes and shows the list (once; nothing when it is already shown or the template is not valid).</summary>
    public void Show()
    {
        // The IsExpanded check stops a second click or submit from building another list over the
        // open one.
        if (!IsActive() || !IsInteractable() || IsExpanded)
        {
            return;
        }
        // Without a canvas above the dropdown there is nothing to sort the list against or to hold
        // the blocker, so nothing opens.
        Canvas? root = FindListCanvas();
        if (root is null)
        {
            return;
        }
        if (!m_ValidTemplate)
        {
            // On failure the flag stays false, so each later attempt validates, and logs the
            // error, again.
            SetupTemplate();
            if (!m_ValidTemplate)
            {
                return;
            }
        }
        RectTransform template = m_Template!;
        // The template is active only while the list is built from it; it is switched off again
        // near the end of this method.
        template.gameObject.SetActive(true);
        template.GetComponent<Canvas>()!.sortingLayerID = root.sortingLayerID;

        GameObject list = Instantiate(template.gameObject);
        list.name = "Dropdown List";
        list.SetActive(true);
        var listRect = (RectTransform)list.transform;
        // Passing false keeps the local placement, so the list appears where the template was laid
        // out.
        listRect.SetParent(template.parent, false);

        // This is the clone's own item, present because SetupTemplate put a DropdownItem on the
        // template. It serves as the pattern for every row and stays in the list as the content's
        // first child.
        DropdownItem itemTemplate = list.GetComponentInChildren<DropdownItem>()!;
        RectTransform itemRect = itemTemplate.rectTransform!;
        var contentRect = (RectTransform)itemRect.parent!;
        itemRect.gameObject.SetActive(true);
        Rect contentArea = contentRect.rect;
        Rect itemArea = itemRect.rect;
        Vector2 itemLocal = itemRect.localPosition;
        // The two offsets measure the padding between the item and the content's edges. With a
        // content spanning y -28 to 0 and an item 20 high centred at y -14, offsetMin.y is -10 +
        // 28 - 14 = 4 and offsetMax.y is 10 - 0 - 14 = -4, so 4 units below and 4 above.
        Vector2 offsetMin = itemArea.min - contentArea.min + itemLocal;
        Vector2 offsetMax = itemArea.max - contentArea.max + itemLocal;
        Vector2 itemSize = itemArea.size;

        m_Items.Clear();
        // Must be set before CreateBlocker runs, which reads the list's canvas through this field.
        m_Dropdown = list;
        Toggle? previous = null;
        List<OptionData> all = options;
        for (int i = 0; i < all.Count; i++)
        {
            DropdownItem item = AddItem(all[i], itemTemplate, m_Items);
            Toggle toggle = item.toggle!;
            // The state is set before the listener is attached. In the other order, marking the
            // current option would count as a pick and close the list while it is being built.
            toggle.isOn = m_Value == i;
            toggle.onValueChanged.AddListener(_ => OnSelectItem(toggle));
            if (toggle.isOn)
            {
                // Selecting the chosen row makes it the starting point for keyboard or gamepad
                // navigation.
                toggle.Select();
            }
            if (previous is not null)
            {
                // Links neighbouring rows in both directions. Each row's navigation is read back
                // before it is changed, so the up and left links set in one pass survive when the
                // down and right links are added in the next. The first row gets no link upwards
                // and the last none downwards.
                Navigation prevNav = previous.navigation;
                Navigation nav = toggle.navigation;
                prevNav.mode = Navigation.Mode.Explicit;
                nav.mode = Navigation.Mode.Explicit;
                prevNav.selectOnDown = toggle;
                prevNav.selectOnRight = toggle;
                nav.selectOnLeft = previous;
                nav.selectOnUp = previous;
                previous.navigation = prevNav;
                toggle.navigation = nav;
            }
            previous = toggle;
        }

        Vector2 contentSize = contentRect.sizeDelta;
        // Row heights plus the padding at both ends. Three rows of 20 with offsets 4 and -4 give
        // 20 * 3 + 4 + 4 = 68.
        contentSize.y = itemSize.y * m_Items.Count + offsetMin.y - offsetMax.y;
        contentRect.sizeDelta = contentSize;
        // The list only ever shrinks to fit. A list 150 high around a content of 68 loses 82,
        // while a content taller than the list leaves the list's size alone.
        float extra = listRect.rect.height - contentRect.rect.height;
        if (extra > 0f)
        {
            listRect.sizeDelta = new Vector2(listRect.sizeDelta.x, listRect.sizeDelta.y - extra);
        }

        // A list that would leave the canvas opens the other way.
        var corners = new Vector3[4];
        listRect.GetWorldCorners(corners);
        var rootRect = (RectTransform)root.transform;
        Rect canvasArea = rootRect.rect;
        // Axis 0 is horizontal and 1 vertical. Each is tested and flipped separately, so a list
        // near the bottom edge can open upwards without being mirrored sideways.
        for (int axis = 0; axis < 2; axis++)
        {
            bool outside = false;
            for (int i = 0; i < 4; i++)
            {
                Vector3 c = rootRect.InverseTransformPoint(corners[i]);
                // Corners are compared in the root canvas's local space. The approximate test
                // keeps a list that merely touches the edge from flipping through rounding error.
                if ((c[axis] < canvasArea.min[axis] && !Mathf.Approximately(c[axis], canvasArea.min[axis]))
                    || (c[axis] > canvasArea.max[axis] && !Mathf.Approximately(c[axis], canvasArea.max[axis])))
                {
                    outside = true;
                    break;
                }
            }
            if (outside)
            {
                RectTransformUtility.FlipLayoutOnAxis(listRect, axis, false, false);
            }
        }

        for (int i = 0; i < m_Items.Count; i++)
        {
            RectTransform r = m_Items[i].rectTransform!;
            r.SetLayout(new Vector2(r.anchorMin.x, 0f), new Vector2(r.anchorMax.x, 0f), new Vector2(r.sizeDelta.x, itemSize.y), r.pivot);
            // Rows are anchored to the content's bottom, so the first option gets the largest
            // offset. With three rows of 20, padding 4 and pivot 0.5, option 0 sits at 4 + 40 + 10
            // = 54 and option 2 at 4 + 0 + 10 = 14.
            r.anchoredPosition = new Vector2(r.anchoredPosition.x, offsetMin.y + itemSize.y * (m_Items.Count - 1 - i) + itemSize.y * r.pivot.y);
        }

        StartFade(list, m_AlphaFadeSpeed, 0f, 1f);
        template.gameObject.SetActive(false);
        // The pattern item is hidden only after all rows have been cloned from it. It must stay
        // the content's first child, because OnSelectItem subtracts it when turning a child index
        // into an option index.
        itemTemplate.gameObject.SetActive(false);
        m_Blocker = CreateBlocker(root);
    }

    /// <summary>Fades the list out and removes it, and removes the blocker at once.</summary>
    public void Hide()
    {
        if (IsExpanded)
        {
            // The list fades out on its own; the dropdown can show a new one meanwhile.
            GameObject hiding = m_Dropdown!;
            // Cleared before the fade ends, so IsExpanded turns false at once; from here on the
            // closing list is reached only through the local variable.
            m_Dropdown = null;
            m_Items.Clear();
            // Starts from the current alpha, so a list closed halfway through its fade-in does not
            // jump to full opacity first.
            StartFade(hiding, m_AlphaFadeSpeed, AlphaOf(hiding), 0f);
            // The delayed removal needs a coroutine on an active component; an inactive dropdown
            // removes the list immediately.
            if (IsActive())
            {
                StartCoroutine(DelayedDestroyList(hiding, m_AlphaFadeSpeed));
            }
            else
            {
                Destroy(hiding);
            }
        }
        if (m_Blocker is not null)
        {
            Destroy(m_Blocker);
        }
        m_Blocker = null;
        // Focus returns to the dropdown, since the selected row is about to disappear. This also
        // runs when no list was open.
        Select();
    }

    protected override void Awake()
    {
        base.Awake();
        if (m_CaptionImage is not null)
        {
            m_CaptionImage.enabled = m_CaptionImage.sprite is not null;
        }
        if (m_Template is not null)
        {
            // The template is only a pattern, so it is hidden until Show needs it.
            m_Template.gameObject.SetActive(false);
        }
    }

    protected override void Start() => RefreshShownValue();

    protected override void OnDisable()
    {
        // Removes the list without a fade, because Update does not advance one while the component
        // is disabled. Unlike Hide, this does not select the dropdown.
        DestroyListNow();
        if (m_Blocker is not null)
        {
            Destroy(m_Blocker);
        }
        m_Blocker = null;
        base.OnDisable();
    }

    protected override void Update()
    {
        if (m_FadeElapsed < 0f)
        {
            return;
        }
        // Unscaled time matches the real-time wait in DelayedDestroyList, so fade and removal keep
        // the same pace even when the game's time scale is zero.
        m_FadeElapsed += Time.unscaledDeltaTime;
        // A duration of zero or less finishes in one step and avoids dividing by zero. Otherwise,
        // 0.06 s into a 0.15 s fade gives t = 0.4, hence alpha 0.4 when fading in from 0 to 1.
        float t = m_FadeDuration <= 0f ? 1f : Mathf.Clamp01(m_FadeElapsed / m_FadeDuration);
        SetAlpha(m_FadeTarget, Mathf.Lerp(m_FadeFrom, m_FadeTo, t));
        if (t >= 1f)
        {
            m_FadeElapsed = -1f;
        }
    }

    /// <summary>Makes one item of the list from the item template.</summary>
    protected virtual DropdownItem AddItem(OptionData data, DropdownItem itemTemplate, List<DropdownItem> items)
    {
        DropdownItem item = Instantiate(itemTemplate);
        // Rows are added to the pattern item's parent in option order, and OnSelectItem depends on
        // that sibling order. An override must keep it, and must also add the row to items.
        item.rectTransform!.SetParent(itemTemplate.rectTransform!.parent, false);
        item.gameObject.SetActive(true);
        // The count is taken before the row is added, so the first is named "Item 0: " plus its
        // text, or just "Item 0" when the text is null.
        item.gameObject.name = "Item " + items.Count + (data.text is not null ? ": " + data.text : "");
        // Clears whatever state the template's toggle was saved in without raising its event; Show
        // then sets the real state.
        item.toggle?.SetIsOnWithoutNotify(false);
        if (item.text is ITextElement t)
        {
            t.text = data.text ?? string.Empty;
        }
        if (item.image is not null)
        {
            item.image.sprite = data.image;
            item.image.enabled = item.image.sprite is not null;
        }
        items.Add(item);
        return item;
    }

    private void Set(int input, bool sendCallback)
    {
        List<OptionData> list = options;
        // With no options there is no valid index, so the input is dropped rather than remembered
        // for later.
        if (input == m_Value || list.Count == 0)
        {
            return;
        }
        // Out-of-range input moves to the nearest end: with 3 options, 7 becomes 2 and -1 becomes
        // 0.
        m_Value = Math.Clamp(input, 0, list.Count - 1);
        RefreshShownValue();
        if (sendCallback)
        {
            // Raised last, so listeners already see the new index and caption.
            onValueChanged.Invoke(m_Value);
        }
    }

    private Canvas? FindListCanvas()
    {
        var canvases = new List<Canvas>();
        gameObject.GetComponentsInParent(false, canvases);
        if (canvases.Count == 0)
        {
            return null;
        }
        // Falls back to the last canvas found when none of them is a root canvas or overrides
        // sorting; otherwise the first match in search order wins.
        Canvas root = canvases[^1];
        for (int i = 0; i < canvases.Count; i++)
        {
            if (canvases[i].isRootCanvas || canvases[i].overrideSorting)
            {
                root = canvases[i];
                break;
            }
        }
        return root;
    }

    private void SetupTemplate()
    {
        m_ValidTemplate = false;
        if (m_Template is null || m_Template.IsDestroyed)
        {
            Debug.LogError("The dropdown template is not assigned. The template needs to be assigned and must have a child GameObject with a Toggle component serving as the item.", this);
            return;
        }
        GameObject templateGo = m_Template.gameObject;
        // Activated while its parts are inspected and prepared; both the error path and the
        // success path switch it off again.
        templateGo.SetActive(true);
        Toggle? itemToggle = m_Template.GetComponentInChildren<Toggle>();
        string? error = null;
        // The search also covers the template object itself, so a toggle found there is rejected:
        // the item has to be a child that can be cloned separately within the list.
        if (itemToggle is null || ReferenceEquals(itemToggle.transform, m_Template))
        {
            error = "The dropdown template is not valid. The template must have a child GameObject with a Toggle component serving as the item.";
        }
        else if (itemToggle.transform.parent is not RectTransform)
        {
            error = "The dropdown template is not valid. The child GameObject with a Toggle component (the item) must have a RectTransform on its parent.";
        }
        else if (m_ItemText is not null && !m_ItemText.transform.IsChildOf(itemToggle.transform))
        {
            error = "The dropdown template is not valid. The Item Text must be on the item GameObject or children of it.";
        }
        else if (m_ItemImage is not null && !m_ItemImage.transform.IsChildOf(itemToggle.transform))
        {
            error = "The dropdown template is not valid. The Item Image must be on the item GameObject or children of it.";
        }
        if (error is not null)
        {
            Debug.LogError(error, m_Template);
            templateGo.SetActive(false);
            return;
        }
        // An existing component is reused, so preparing the same template again does not pile up
        // duplicates.
        DropdownItem item = itemToggle!.GetComponent<DropdownItem>() ?? itemToggle.gameObject.AddComponent<DropdownItem>();
        item.text = m_ItemText;
        item.image = m_ItemImage;
        item.toggle = itemToggle;
        item.rectTransform = (RectTransform)itemToggle.transform;

        // The list draws above everything else on the canvas and takes raycasts with the same raycasters.
        Canvas popup = templateGo.GetComponent<Canvas>() ?? templateGo.AddComponent<Canvas>();
        popup.overrideSorting = true;
        popup.sortingOrder = 30000;
        CopyRaycasters(m_Template.parent, templateGo);
        if (templateGo.GetComponent<CanvasGroup>() is null)
        {
            templateGo.AddComponent<CanvasGroup>();
        }
        templateGo.SetActive(false);
        m_ValidTemplate = true;
    }

    private static void CopyRaycasters(Transform? from, GameObject to)
    {
        // Copies one raycaster of each type from the canvas found for the given transform,
        // skipping types already present, so repeated setup adds nothing. If there is no canvas,
        // or it has no raycasters, a GraphicRaycaster is used instead.
        Canvas? parentCanvas = Canvas.FindFor(from);
        if (parentCanvas is null)
        {
            if (to.GetComponent<GraphicRaycaster>() is null)
            {
                to.AddComponent<GraphicRaycaster>();
            }
            return;
        }
        BaseRaycaster[] raycasters = parentCanvas.GetComponents<BaseRaycaster>();
        for (int i = 0; i < raycasters.Length; i++)
        {
            Type type = raycasters[i].GetType();
            if (to.GetComponent(type) is null)
            {
                to.AddComponent(type);
            }
        }
        if (raycasters.Length == 0 && to.GetComponent<GraphicRaycaster>() is null)
        {
            to.AddComponent<GraphicRaycaster>();
        }
    }

    private GameObject CreateBlocker(Canvas root)
    {
        var blocker = new GameObject("Blocker", typeof(RectTransform));
        var rect = (RectTransform)blocker.transform;
        rect.SetParent(root.transform, false);
        // Anchors from zero to one with no extra size stretch the blocker over the whole root
        // canvas.
        rect.SetLayout(Vector2.zero, Vector2.one, Vector2.zero, rect.pivot);
        Canvas canvas = blocker.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        Canvas listCanvas = m_Dropdown!.GetComponent<Canvas>()!;
        canvas.sortingLayerID = listCanvas.sortingLayerID;
        // One step below the list: with the list at 30000 the blocker is at 29999, so rows receive
        // their own clicks and the blocker catches those beside them.
        canvas.sortingOrder = listCanvas.sortingOrder - 1;
        CopyRaycasters(root.transform, blocker);
        Image image = blocker.AddComponent<Image>();
        // Fully transparent, so the blocker covers the screen without being seen, while the image
        // gives raycasts something to hit.
        image.color = Color.clear;
        Button button = blocker.AddComponent<Button>();
        button.onClick.AddListener(Hide);
        return blocker;
    }

    private void OnSelectItem(Toggle toggle)
    {
        // Clicking the option that is already chosen switches its toggle off. It is switched back
        // on, and the click still closes the list.
        if (!toggle.isOn)
        {
            toggle.isOn = true;
        }
        Transform t = toggle.transform;
        Transform? parent = t.parent;
        int selected = -1;
        if (parent is not null)
        {
            for (int i = 0; i < parent.childCount; i++)
            {
                if (ReferenceEquals(parent.GetChild(i), t))
                {
                    // The first child is the item template.
                    selected = i - 1;
                    break;
                }
            }
        }
        // Reached when the toggle has no parent or is the pattern item itself at child index 0.
        // For a real row, child index 3 means option 2.
        if (selected < 0)
        {
            return;
        }
        // Picking the current option again raises no event, because Set returns when the index is
        // unchanged; Hide still runs.
        value = selected;
        Hide();
    }

    private void StartFade(GameObject target, float duration, float from, float to)
    {
        if (from == to)
        {
            return;
        }
        m_FadeTarget = target;
        m_FadeFrom = from;
        m_FadeTo = to;
        m_FadeDuration = duration;
        m_FadeElapsed = 0f;
        // The starting alpha is applied at once, so a new list is not drawn opaque before the
        // first Update.
        SetAlpha(target, from);
    }

    /// <summary>
    /// A list without a CanvasGroup counts as fully opaque.
    /// </summary>
    private static float AlphaOf(GameObject list) => list.GetComponent<CanvasGroup>()?.alpha ?? 1f;

    private static void SetAlpha(GameObject? list, float alpha)
    {
        CanvasGroup? group = list is not null && !list.IsDestroyed ? list.GetComponent<CanvasGroup>() : null;
        if (group is not null)
        {
            group.alpha = alpha;
        }
    }

    private static IEnumerator DelayedDestroyList(GameObject list, float delay)
    {
        // The list is passed in as an argument because m_Dropdown is already null by now, or holds
        // a newer list. It may also have been destroyed during the wait, hence the check
        // afterwards.
        yield return new WaitForSecondsRealtime(delay);
        if (!list.IsDestroyed)
        {
            Destroy(list);
        }
    }

    private void DestroyListNow()
    {
        m_Items.Clear();
        if (m_Dropdown is not null)
        {
            Destroy(m_Dropdown);
        }
        m_Dropdown = null;
        // Stops any running fade, so Update does not resume it when the component is enabled
        // again.
        m_FadeElapsed = -1f;
    }
}
