using System.Collections.Generic;
using Engine;

namespace Nemora;

/// <summary>A cutscene's data: its description asset and the objects and resources it uses, read by the scripts.</summary>
public class TimelinePlotAsset : DataAsset
{
    public Engine.Object? m_json;
    public List<Engine.Object> m_instances = new();
    public List<Engine.Object> m_resources = new();
}
