using Engine;

namespace Nemora;

/// <summary>
/// Marks a scene object the player can interact with; scripts author and read its fields. When it starts it moves its
/// object into the layer "interactiveItem", which the interaction raycasts look at.
/// </summary>
public class InteractiveItem : GameBehaviour
{
    public const string LAYER = "interactiveItem";

    public int InteractiveItemId;
    public string InteractiveBonePath = string.Empty;
    public GameObject? InteractiveExtend;
    public Transform? StartPoint;
    public Transform? BlindPoint;
    public Transform? EndPoint;
    public bool ActionIsBeing;

    protected override void Start()
    {
        int layer = LayerMask.NameToLayer(LAYER);
        if (layer < 0)
        {
            // A project without the layer: the object keeps its own, and the author hears of it once.
            Debug.LogWarning($"{gameObject.name}: no layer named \"{LAYER}\"; the object stays in layer {gameObject.layer}", gameObject);
            return;
        }
        gameObject.layer = layer;
    }
}
