using Engine.UI;

namespace Nemora;

/// <summary>An invisible touch target: a maskable graphic with an empty mesh, so it draws nothing but is still hit.</summary>
public class Empty4Raycast : MaskableGraphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
