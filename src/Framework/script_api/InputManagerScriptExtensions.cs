namespace Nemora;

/// <summary>Script-only members of <see cref="InputManager"/>.</summary>
public static class InputManagerScriptExtensions
{
    /// <summary>The wake step as scripts call it: on the instance, makes the store when there is none.</summary>
    public static void Awake(this InputManager manager) => manager.Wake();
}
