using Engine;

namespace Nemora;

/// <summary>A component whose start routine scripts may call again: the engine's start runs <see cref="OnStart"/>.</summary>
public abstract class ScriptStartBehaviour : GameBehaviour
{
    protected sealed override void Start() => OnStart();

    /// <summary>The component's start routine.</summary>
    protected abstract void OnStart();
}
