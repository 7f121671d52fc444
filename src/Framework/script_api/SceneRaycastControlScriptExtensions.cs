namespace Nemora;

/// <summary>Script-only members of <see cref="SceneRaycastControl"/>.</summary>
public static class SceneRaycastControlScriptExtensions
{
    /// <summary>The picker's teardown as scripts call it: stops picking and silences every listener.</summary>
    public static void OnDestroy(this SceneRaycastControl control) => control.Teardown();
}
