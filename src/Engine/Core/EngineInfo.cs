namespace Engine;

/// <summary>Identity of the engine stand-in.</summary>
public static class EngineInfo
{
    public const string NAME = "Engine stand-in";

    /// <summary>The engine's version, as native plug-ins are told it.</summary>
    public const string VERSION = "2026.1.0";
}
