namespace Engine;

/// <summary>When a start-up hook runs.</summary>
public enum StartupStage
{
    /// <summary>Before the first scene loads.</summary>
    BeforeSceneLoad = 0,

    /// <summary>After the first scene loaded.</summary>
    AfterSceneLoad = 1,
}
