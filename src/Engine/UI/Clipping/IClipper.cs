namespace Engine.UI;

/// <summary>Something that clips its elements once layout has settled each frame (a rect mask).</summary>
public interface IClipper
{
    /// <summary>Recomputes the clip rectangle and applies it to the clipped elements.</summary>
    void PerformClipping();
}
