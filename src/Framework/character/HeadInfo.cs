using System;

namespace Nemora;

/// <summary>One face bone's pose: its index in the bone path list, local scale, local position and local Euler angles (degrees).</summary>
[Serializable]
public sealed class HeadInfo
{
    public int a;

    public ScaleInfo b = new();

    public PositionInfo c = new();

    public EulerAngleInfo d = new();
}
