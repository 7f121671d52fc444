namespace Engine.UI;

/// <summary>Something the canvas update rebuilds: a layout root or a graphic.</summary>
public interface ICanvasElement
{
    /// <summary>Rebuilds for one step of the canvas update.</summary>
    void Rebuild(CanvasUpdate executing);

    /// <summary>The element's transform (its depth orders the layout rebuild).</summary>
    Transform transform { get; }

    /// <summary>Called once the layout steps have run.</summary>
    void LayoutComplete();

    /// <summary>Called once the graphic steps have run.</summary>
    void GraphicUpdateComplete();

    /// <summary>True when the element is gone and must be dropped from the queues.</summary>
    bool IsDestroyed { get; }
}
