using Engine;

namespace Nemora.Client;

/// <summary>
/// Object copying for the demo's scripts, which cannot call the engine's generic instantiation. Listed in the client's
/// exposure list (<see cref="ClientScripts"/>); scripts reach it as <c>Nemora.Client.ScriptObjects</c>.
/// </summary>
public static class ScriptObjects
{
    /// <summary>A copy of <paramref name="original"/> under <paramref name="parent"/>, or null for no original.</summary>
    public static GameObject? Instantiate(GameObject? original, Transform? parent)
    {
        return Engine.Object.IsNullOrDestroyed(original) ? null : Engine.Object.Instantiate(original!, parent);
    }
}
