using Engine.Device;

namespace Nemora;

/// <summary>The system memory figures of the core library, in bytes. Java errors reach the caller.</summary>
public static class MemoryInfo
{
    internal const string JAVA_CLASS = "com.nemora.core.MemoryInfo";

    public static ulong totalSystemMemory
    {
        get
        {
            using var java = new JavaClass(JAVA_CLASS);
            return (ulong)java.CallStatic<long>("getTotalSystemMemory");
        }
    }

    public static ulong availSystemMemory
    {
        get
        {
            using var java = new JavaClass(JAVA_CLASS);
            return (ulong)java.CallStatic<long>("getAvailSystemMemory");
        }
    }
}
