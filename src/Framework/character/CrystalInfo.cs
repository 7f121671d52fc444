using System;

namespace Nemora;

/// <summary>Four floats of a make-up choice.</summary>
[Serializable]
public sealed class CrystalInfo
{
    public float x;

    public float y;

    public float z;

    public float w;
}
