namespace Engine.Scripting;

/// <summary>What the binding needs to know of engine objects.</summary>
internal static class EngineObjects
{
    public static bool IsDestroyed(object o) => false;
}
