using System.Collections.Generic;

namespace Nemora.Tests.tween;

/// <summary>An effect tween that records the progress of each of its updates.</summary>
public sealed class ProbeTween : TweenBase
{
    public readonly List<float> Progress = new();

    public float Clock => _startedTime;

    public override void TweenUpdate() => Progress.Add(CalcProcess());
}
