using System.Collections.Generic;
using Engine.EventSystems;

namespace Engine.UI;

internal sealed partial class UISystem
{
    internal readonly IndexedSet<BaseRaycaster> Raycasters = new();

    internal readonly List<EventSystem> EventSystems = new();

    internal readonly List<Selectable> Selectables = new();

    /// <summary>The clipboard the text fields copy to and paste from.</summary>
    internal string Clipboard = string.Empty;
}
