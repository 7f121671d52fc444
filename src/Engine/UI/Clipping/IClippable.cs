namespace Engine.UI;

/// <summary>An element that a rect mask can clip and cull.</summary>
public interface IClippable
{
    /// <summary>The element's object.</summary>
    GameObject gameObject { get; }

    /// <summary>Finds the rect mask that clips the element again.</summary>
    void RecalculateClipping();

    /// <summary>The element's rectangle.</summary>
    RectTransform rectTransform { get; }

    /// <summary>Hides the element when it lies wholly outside <paramref name="clipRect"/> (root-canvas space).</summary>
    void Cull(Rect clipRect, bool validRect);

    /// <summary>Clips the element to <paramref name="value"/> (root-canvas space), or stops clipping when not valid.</summary>
    void SetClipRect(Rect value, bool validRect);

    /// <summary>Width of the soft edge of the clip, in canvas units on x and y.</summary>
    void SetClipSoftness(Vector2 clipSoftness);
}
