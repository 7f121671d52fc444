namespace Engine.Animating;

/// <summary>A component the animation pass steps once a frame.</summary>
internal interface IAnimationPlayer
{
    /// <summary>Slot in the pass's list (-1 when not listed).</summary>
    int PassIndex { get; set; }

    void FrameUpdate(float deltaTime, float unscaledDeltaTime);
}
