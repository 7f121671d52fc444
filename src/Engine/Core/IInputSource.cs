namespace Engine;

/// <summary>The run's one source of raw input, polled once per frame in the input phase.</summary>
public interface IInputSource
{
    /// <summary>Reads the input of this frame.</summary>
    void Poll();
}
