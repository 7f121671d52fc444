namespace Engine.Audio;

/// <summary>What <see cref="SoundEngine.ExecuteActionOnEvent"/> does to the voices of an event.</summary>
public enum EventAction
{
    Stop = 0,
    Pause = 1,
    Resume = 2,
}
