using System;
using Engine;
using Engine.Scripting;

namespace Nemora.Client;

/// <summary>
/// The simple boot of the demo game. The client's scene list is a boot scene (build index 0) and the empty scene a
/// restart passes through (1); the framework's process boot runs before scene 0, whose building mounts the main
/// archive through the resource manager, starts the script host (whose <c>require("init")</c> runs the game's entry
/// chunk) and loads the start scene. A restart comes back through scene 0 the same way. The full start-up sequence
/// replaces this class as a whole; the client calls nothing else of it.
/// </summary>
public static class DemoBoot
{
    /// <summary>The game's start scene.</summary>
    public const string START_SCENE = "assets/game/scenes/start.scene";

    /// <summary>Scene 0 of the client's list: it boots the game.</summary>
    public const string BOOT_SCENE = "boot";

    /// <summary>Scene 1 of the client's list: the empty scene of a restart.</summary>
    public const string RESTART_SCENE = "restart";

    /// <summary>Sets up the boot of the game from <paramref name="layout"/> on the current engine host; it runs with the host's first frame.</summary>
    public static void Start(AppLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        EngineHost host = HostSlots.Require().Host;
        SceneManager.RegisterScene(BOOT_SCENE, _ => Boot(layout));
        SceneManager.RegisterScene(RESTART_SCENE, static _ => { });
        Startup.AddStartupHook(host);
    }

    /// <summary>The message of the script error that stopped the game's boot (the application then quits), or null.</summary>
    public static string? Failure => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state.Failure : null;

    private static void Boot(AppLayout layout)
    {
        try
        {
            if (layout.PackagePath != null)
            {
                ResourceManager.PackagePath = layout.PackagePath;
            }

            ResourceManager.Initialize();
            LuaManager.Initialize();
            LuaManager.LuaEnv!.Binder.Register(typeof(ScriptObjects));
            LuaManager.LuaEnv.Binder.Register(typeof(Footsteps));
            GameEntry.OnBeforeEnterGame();
            ResourceManager.LoadLevelAsync(START_SCENE, false);
        }
        catch (LuaException e)
        {
            // The entry chunk failed: the game cannot go on, as on a phone; the client reports it when the run ends.
            HostSlots.Require().Get<State>().Failure = e.Message;
            Application.Quit();
        }
    }

    private sealed class State
    {
        public string? Failure;
    }
}
