using System;
using Engine;

namespace Nemora;

/// <summary>One shot of a cutscene: its virtual camera, its frames and the curves of its blends in and out.</summary>
[Serializable]
public class ShotBlendData
{
    public VirtualCamera? vc;
    public int start;
    public int end;
    public int inEndFrame;
    public AnimationCurve inCurve = new();
    public int outStartFrame;
    public AnimationCurve outCurve = new();
}
