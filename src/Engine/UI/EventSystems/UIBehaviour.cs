namespace Engine.EventSystems;

/// <summary>
/// Base of the UI components: a scripted component that also hears about its rectangle, its canvas and its canvas
/// groups changing.
/// </summary>
public abstract class UIBehaviour : GameBehaviour
{
    /// <summary>True when the component is enabled and its object is active.</summary>
    public virtual bool IsActive() => isActiveAndEnabled;

    /// <summary>Called when the rectangle of the object's rect transform changed size or shape.</summary>
    protected virtual void OnRectTransformDimensionsChange()
    {
    }

    /// <summary>Called when a canvas group on the object or above it changed.</summary>
    protected virtual void OnCanvasGroupChanged()
    {
    }

    /// <summary>Called when the canvas above the object changed (enabled, disabled, moved).</summary>
    protected virtual void OnCanvasHierarchyChanged()
    {
    }

    internal void InternalDimensionsChanged() => OnRectTransformDimensionsChange();

    internal void InternalCanvasGroupChanged() => OnCanvasGroupChanged();

    internal void InternalCanvasHierarchyChanged() => OnCanvasHierarchyChanged();
}
