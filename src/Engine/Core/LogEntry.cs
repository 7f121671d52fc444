using System;

namespace Engine;

/// <summary>One log console entry as sinks receive it.</summary>
public readonly record struct LogEntry(LogType Type, string Message, Object? Context, Exception? Exception = null);
