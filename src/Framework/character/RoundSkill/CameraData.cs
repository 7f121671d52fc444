using System;
using Engine;

namespace Nemora.RoundSkill;

/// <summary>A camera the performance cuts or blends to, made from its template.</summary>
[Serializable]
public class CameraData : EventPerformBaseData
{
    public CameraSwitchType switchType = CameraSwitchType.Smooth;
    public GameObject? cameraPrefab;
}
