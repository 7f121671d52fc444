using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>What the touch recogniser and the hub need of the UI event system.</summary>
internal interface ITouchUISystem
{
    /// <summary>The UI's drag threshold in whole pixels.</summary>
    int pixelDragThreshold { get; set; }

    /// <summary>Fills <paramref name="results"/> with the UI objects under a screen point (origin bottom left), front-most first.</summary>
    void RaycastAll(Vector2 screenPosition, List<GameObject> results);

    /// <summary>The nearest object, <paramref name="target"/> itself or one of its ancestors, that takes drag events; null when none does.</summary>
    GameObject? GetDragHandler(GameObject target);
}
