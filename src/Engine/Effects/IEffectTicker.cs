namespace Engine.Effects;

/// <summary>Something the effect pass advances once per frame by the scaled frame time.</summary>
internal interface IEffectTicker
{
    void Tick(float deltaTime);
}
