using System;
using Engine;

namespace Nemora;

/// <summary>The controller of the start scene, which boots the client and enters the game.</summary>
public class DefaultStartup : GameBehaviour
{
    /// <summary>
    /// Raised just before the game's start scene is loaded; the script host's start-up code sets it. It runs
    /// unprotected: an exception stops the entry into the game. It belongs to the engine host.
    /// </summary>
    public static Action? onBeforeEnterGame
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state.OnBeforeEnterGame : null;
        set => HostSlots.Require().Get<State>().OnBeforeEnterGame = value;
    }

    private sealed class State
    {
        public Action? OnBeforeEnterGame;
    }
}
