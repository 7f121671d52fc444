namespace Nemora;

// Temporary: replaced by the full log front once the engine console is available.
public static class Logger
{
    public static bool enableLog = true;

    public static void LogError(object message)
    {
        if (enableLog)
        {
            System.Console.Error.WriteLine(message);
        }
    }
}
