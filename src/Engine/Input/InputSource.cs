namespace Engine.InputSources;

/// <summary>
/// Base of the input sources. The host polls the source in the input phase; the source reports what its devices did
/// (<see cref="Sample"/>) and the shared input layer turns that into the frame's touches, keys, mouse and axes, which
/// <see cref="Input"/> reads. Sources differ only in how they sample.
/// </summary>
public abstract class InputSource : IInputSource
{
    private readonly RawInputState m_State = new RawInputState();
    private readonly InputProcessor m_Processor = new InputProcessor();

    /// <summary>The device state being built for the next poll; held keys and buttons carry over between polls.</summary>
    protected RawInputState state => m_State;

    internal InputProcessor processor => m_Processor;

    /// <summary>Samples the devices and updates the frame's input; called by the host once per frame.</summary>
    public void Poll()
    {
        Sample(m_State);
        m_Processor.Process(m_State, Time.unscaledDeltaTime, Time.unscaledTime);
        m_State.ClearEvents();
    }

    /// <summary>Fills <paramref name="state"/> with what the devices did since the previous poll.</summary>
    protected abstract void Sample(RawInputState state);
}
