using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>
/// A data asset of named positions and rotations, authored as data; scripts give the lists their meaning.
/// </summary>
public class TransformInfoData : DataAsset
{
    /// <summary>A single record; none until authored.</summary>
    public TransformInfo? index;

    public List<TransformInfo> DataList = new();

    public List<TransformInfo> childList = new();

    public List<TransformInfo> DerivedList = new();
}
