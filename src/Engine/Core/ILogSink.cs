namespace Engine;

/// <summary>Receives the log console's entries. May be called from any thread.</summary>
public interface ILogSink
{
    /// <summary>Writes one entry.</summary>
    void Write(in LogEntry entry);
}
