using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// One on the UI root: recomputes the safe rectangle when the orientation, the root's size or a script's custom
/// rectangle changes, and covers the unsafe margins with invisible touch-blocking strips. <see cref="IsDirty"/> is
/// set only in the frame of a recomputation, so late-frame users refit once per change.
/// </summary>
public class UISafeAreaManager : GameBehaviour
{
    private const string LOG_PREFIX = "[UISafeAreaManager] ";
    private const int UI_LAYER = 5;

    public bool useLandscapeMaxSide = true;
    public bool usePortraitMaxSide;
    public bool ignoreWidthSide;
    public bool ignoreHeightSide;

    /// <summary>Corner size as a fraction of the screen's pixel width.</summary>
    public float roundCornerRadius = 0.05f;

    // Authoring settings only; the framework does not read them.
    public bool useSimulateRoundCorner = true;
    public bool useSimulateSafeArea = true;
    public float simulateLeft;
    public float simulateTop;
    public float simulateRight;
    public float simulateBottom;

    public GameObject? raycastRoot;
    public GameObject? raycastLeft;
    public GameObject? raycastRight;
    public GameObject? raycastBottom;

    public RectTransform? uiRootTransform;
    public ScreenOrientation screenOrientation;
    public bool isDirty;
    public bool useCustomRectInPercent;
    public Rect customRectInPercent;
    public bool isSwtichCustomRect;

    /// <summary>The root's rectangle, in the root's units (W by H).</summary>
    public Rect screenRect;

    /// <summary>The safe rectangle as fractions of the screen: x and y from the bottom left, width and height.</summary>
    public Rect rectInPercent;

    /// <summary>The safe rectangle: its centre's offset from the screen's centre and its size, in the root's units.</summary>
    public Rect safeRect;

    /// <summary>The registered manager, or null.</summary>
    public static UISafeAreaManager? Instance
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out Registration? r) ? r.Manager : null;
        private set => HostSlots.Require().Get<Registration>().Manager = value;
    }

    public Rect SafeRect => safeRect;

    public Rect ScreenRect => screenRect;

    public bool IsDirty => isDirty;

    /// <summary>Uses a rectangle in screen fractions instead of the device's, from the next frame on.</summary>
    public void UseCustomRectInPercent(float x, float y, float width, float height)
    {
        customRectInPercent = new Rect(x, y, width, height);
        useCustomRectInPercent = true;
        isSwtichCustomRect = true;
    }

    /// <summary>Goes back to the device's rectangle from the next frame on.</summary>
    public void ClearCustomRectInPercent()
    {
        useCustomRectInPercent = false;
        isSwtichCustomRect = true;
    }

    /// <summary>Corners are sized by <see cref="UIRoundCorner"/>; nothing to make here.</summary>
    public void CreateRoundCorner()
    {
    }

    protected override void Awake()
    {
        base.Awake();
        if (Instance is { } other && !other.IsDestroyed && !ReferenceEquals(other, this))
        {
            Debug.LogError(LOG_PREFIX + "UISafeAreaManager can only have one instance!", this);
        }
        Instance = this;
        uiRootTransform = GetComponent<RectTransform>();
        screenRect = uiRootTransform?.rect ?? default;
        CalculateSafeArea();
    }

    protected override void Update()
    {
        isDirty = false;
        ScreenOrientation orientation = Screen.orientation;
        if (orientation != screenOrientation)
        {
            isDirty = true;
            screenOrientation = orientation;
        }
        Rect rect = uiRootTransform?.rect ?? default;
        if (!rect.Equals(screenRect))
        {
            isDirty = true;
            screenRect = rect;
        }
        if (isSwtichCustomRect)
        {
            isDirty = true;
            isSwtichCustomRect = false;
        }
        if (isDirty)
        {
            CalculateSafeArea();
        }
    }

    protected override void OnDestroy()
    {
        // A later manager that replaced this one stays registered.
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
        base.OnDestroy();
    }

    private void CalculateSafeArea()
    {
        float w = screenRect.width;
        float h = screenRect.height;
        Rect p = useCustomRectInPercent ? customRectInPercent : SafeAreaHelper.rectInPercent;
        if (useLandscapeMaxSide)
        {
            float m = Mathf.Max(p.x, 1f - p.x - p.width);
            p.x = m;
            p.width = 1f - 2f * m;
        }
        if (usePortraitMaxSide)
        {
            float m = Mathf.Max(p.y, 1f - p.y - p.height);
            p.y = m;
            p.height = 1f - 2f * m;
        }
        rectInPercent = p;
        var s = new Rect(p.x * w + p.width * w / 2f - w / 2f, p.y * h + p.height * h / 2f - h / 2f, p.width * w, p.height * h);
        if (ignoreWidthSide)
        {
            s.width = w;
            s.x = 0f;
        }
        if (ignoreHeightSide)
        {
            s.height = h;
            s.y = 0f;
        }
        safeRect = s;
        UpdateStrips();
    }

    private void UpdateStrips()
    {
        Rect p = rectInPercent;
        Rect s = safeRect;
        float w = screenRect.width;
        float h = screenRect.height;
        if (p.x >= 0f)
        {
            // Widths and heights below are the layout scripts see; a negative one is drawn as none.
            float left = Mathf.Max(0f, w / 2f - s.width / 2f);
            PlaceStrip(ref raycastLeft, "RaycastLeft", new Vector2(left / 2f - w / 2f, 0f), new Vector2(left, h));
        }
        if (1f - p.x - p.width >= 0f)
        {
            float right = Mathf.Max(0f, (w - s.x - s.width) / 2f);
            PlaceStrip(ref raycastRight, "RaycastRight", new Vector2(w / 2f - right / 2f, 0f), new Vector2(right, h));
        }
        if (!ignoreHeightSide && p.height >= 0f)
        {
            float bottom = Mathf.Max(0f, s.y);
            PlaceStrip(ref raycastBottom, "RaycastBottom", new Vector2(0f, bottom / 2f - h / 2f), new Vector2(w, bottom));
        }
    }

    private void PlaceStrip(ref GameObject? strip, string name, Vector2 position, Vector2 size)
    {
        Transform root = EnsureRaycastRoot();
        if (strip is null || strip.IsDestroyed)
        {
            strip = new GameObject(name, typeof(RectTransform));
            strip.layer = UI_LAYER;
            strip.transform.SetParent(root, false);
            strip.AddComponent<Empty4Raycast>();
        }
        var rt = (RectTransform)strip.transform;
        rt.anchorMin = new Vector2(0.5f, 0.5f);
        rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.localPosition = Vector3.zero;
        rt.localScale = Vector3.one;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }

    private Transform EnsureRaycastRoot()
    {
        if (raycastRoot is null || raycastRoot.IsDestroyed)
        {
            raycastRoot = new GameObject("RaycastRoot", typeof(RectTransform));
            raycastRoot.layer = UI_LAYER;
            var rt = (RectTransform)raycastRoot.transform;
            rt.SetParent(transform, false);
            raycastRoot.AddComponent<Canvas>();
            raycastRoot.AddComponent<GraphicRaycaster>();
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.sizeDelta = Vector2.zero;
            rt.localPosition = Vector3.zero;
            rt.localScale = Vector3.one;
            // Last under the root: drawn and hit above everything else there.
            rt.SetAsLastSibling();
        }
        return raycastRoot.transform;
    }

    /// <summary>The registered manager of a host.</summary>
    private sealed class Registration
    {
        public UISafeAreaManager? Manager;
    }
}
