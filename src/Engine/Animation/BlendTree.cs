using System;
using System.Collections.Generic;

namespace Engine;

/// <summary>
/// A one-dimensional blend of clips by a float parameter: the two children whose thresholds enclose the
/// parameter's value share the weight; outside the thresholds the nearest child plays alone.
/// </summary>
[Serializable]
public sealed class BlendTree
{
    /// <summary>The float parameter that picks the blend.</summary>
    public string blendParameter = string.Empty;

    /// <summary>The clips with their thresholds (any order; they are sorted by threshold when played).</summary>
    public List<ChildMotion> children = new();
}
