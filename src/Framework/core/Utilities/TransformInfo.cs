using System;
using Engine;

namespace Nemora;

/// <summary>One named position and rotation of a <see cref="TransformInfoData"/>.</summary>
[Serializable]
public class TransformInfo
{
    /// <summary>A name or key.</summary>
    public string? _index;

    /// <summary>A position.</summary>
    public Vector3 _pos;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 _rot;
}
