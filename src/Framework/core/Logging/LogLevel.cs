namespace Nemora;

/// <summary>The level of a log call as the appenders see it. <see cref="Logger"/> never passes <see cref="None"/>.</summary>
public enum LogLevel
{
    None = 0,
    Debug = 1,
    Infomation = 2,
    Warning = 3,
    Error = 4,
    Exception = 5,
}
