namespace Engine;

/// <summary>
/// The run's one source of raw input, polled once per frame in the input phase. Sources built on
/// <see cref="InputSources.InputSource"/> feed the <see cref="Input"/> facade.
/// </summary>
public interface IInputSource
{
    /// <summary>Reads the input of this frame.</summary>
    void Poll();
}
