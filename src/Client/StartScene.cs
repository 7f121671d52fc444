using System;
using Engine;

namespace Nemora.Client;

/// <summary>
/// The built-in start scene as scene 0 (<c>--scene start</c>): the start-up controller authored in
/// <c>content/resources/scenes/startup.scene</c> boots the game (permissions, remote configuration, resource update,
/// server list) and enters the demo's title scene. Without configuration servers it stops at the retry dialog.
/// </summary>
internal static class StartScene
{
    /// <summary>The start scene's path in the built-in resources.</summary>
    public const string SCENE = "scenes/startup";

    /// <summary>Lists the start scene (0) and the empty scene of a restart (1) and hooks the process boot and the script host.</summary>
    public static void Start()
    {
        EngineHost host = HostSlots.Require().Host;
        SceneManager.RegisterBuiltinScene(SCENE);
        SceneManager.RegisterScene(DemoBoot.RESTART_SCENE, static _ => { });
        Startup.AddStartupHook(host);
        GameEntry.AddStartupHook(host);
        host.AddStartupHook(StartupStage.AfterSceneLoad, AddDemoBindings);
    }

    // The demo's scripts use two client classes; they join the VM that the entry into the game starts.
    private static void AddDemoBindings()
    {
        Action? entry = DefaultStartup.onBeforeEnterGame;
        DefaultStartup.onBeforeEnterGame = () =>
        {
            LuaManager.Initialize();
            LuaManager.LuaEnv!.Binder.Register(typeof(ScriptObjects));
            LuaManager.LuaEnv.Binder.Register(typeof(Footsteps));
            entry?.Invoke();
        };
    }
}
