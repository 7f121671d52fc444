namespace Nemora;

/// <summary>The effect quality shared by every effect root of a host.</summary>
internal sealed class EffectQualityState
{
    public int Quality = (int)TweenReset.QUALITY_TYPE.HIGH;
}
