namespace Engine;

/// <summary>Identity of the engine stand-in.</summary>
public static class EngineInfo
{
    public const string NAME = "Engine stand-in";
}
