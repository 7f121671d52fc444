using System;

namespace Nemora;

/// <summary>Three floats of a face bone's pose.</summary>
[Serializable]
public sealed class ScaleInfo
{
    public float x;

    public float y;

    public float z;
}
