using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// A log sink that <see cref="Logger"/> calls after the engine console, with the call's level and its arguments
/// unchanged (formatting is the sink's business). The framework attaches none; builds and tools add their own.
/// </summary>
public interface IAppender
{
    /// <summary>The sink's name, by which <see cref="Logger.RemoveAppender(string, bool)"/> finds it.</summary>
    string Name { get; }

    void DoAppend(LogLevel level, object? message);

    void DoAppend(LogLevel level, object? message, EngineObject? context);

    void DoAppend(LogLevel level, string format, params object?[]? args);

    void DoAppend(LogLevel level, EngineObject? context, string format, params object?[]? args);

    void Close();
}
