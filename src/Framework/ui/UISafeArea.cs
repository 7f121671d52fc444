using Engine;

namespace Nemora;

/// <summary>
/// On a panel's content node: fits the node into the safe rectangle and stretches the background to cover the
/// screen, at start and in each late frame in which the manager recomputed.
/// </summary>
public class UISafeArea : GameBehaviour
{
    /// <summary>The panel's background, optional.</summary>
    public GameObject? bgNode;

    /// <summary>Refits now; needs a registered manager.</summary>
    public void Reset()
    {
        if (UISafeAreaManager.Instance is { } manager)
        {
            Fit(manager);
        }
    }

    protected override void Start()
    {
        base.Start();
        Reset();
    }

    protected override void LateUpdate()
    {
        if (UISafeAreaManager.Instance is { isDirty: true } manager)
        {
            Fit(manager);
        }
    }

    private void Fit(UISafeAreaManager manager)
    {
        Rect screen = manager.screenRect;
        if (bgNode is not null && !bgNode.IsDestroyed && bgNode.transform is RectTransform bg)
        {
            Vector2 size = bg.sizeDelta;
            // A background without a size cannot be scaled to cover anything.
            if (size.x > 0f && size.y > 0f)
            {
                float scale = Mathf.Max(screen.width / size.x, screen.height / size.y);
                bg.localScale = new Vector3(scale, scale, scale);
            }
        }
        if (transform is RectTransform node)
        {
            Rect s = manager.safeRect;
            node.anchorMin = new Vector2(0.5f, 0.5f);
            node.anchorMax = new Vector2(0.5f, 0.5f);
            node.anchoredPosition = new Vector2(s.x, s.y);
            node.sizeDelta = new Vector2(s.width, s.height);
        }
    }
}
