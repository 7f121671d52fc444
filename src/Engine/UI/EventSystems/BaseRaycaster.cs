using System.Collections.Generic;
using Engine.UI;

namespace Engine.EventSystems;

/// <summary>Base of the components that turn a pointer position into hits (the UI raycaster, scene raycasters).</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    /// <summary>Adds the hits at the pointer's position to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList);

    /// <summary>The camera the raycaster casts through (null for screen-space overlay).</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Raycasters of higher priority come first when their hits are sorted.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    /// <summary>Second sort key of the raycasters' hits.</summary>
    public virtual int renderOrderPriority => int.MinValue;

    /// <summary>The raycaster of the root of this raycaster's tree.</summary>
    public virtual BaseRaycaster rootRaycaster => this;

    protected override void OnEnable() => UISystem.Get().Raycasters.AddUnique(this);

    protected override void OnDisable() => UISystem.Find()?.Raycasters.Remove(this);

    /// <inheritdoc/>
    public override string ToString() => $"Name: {name}\neventCamera: {eventCamera}\nsortOrderPriority: {sortOrderPriority}\nrenderOrderPriority: {renderOrderPriority}";
}
