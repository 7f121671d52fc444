namespace Engine.UI;

/// <summary>A graphic that draws nothing but takes raycasts over its rectangle (an invisible touch area).</summary>
public class EmptyGraphic : MaskableGraphic
{
    /// <inheritdoc/>
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
