using System;
using System.IO;
using Engine;
using Engine.Scripting;

namespace Nemora.Client;

/// <summary>
/// The client's boot, the built-in start scene as scene 0: the start-up controller authored in
/// <c>content/resources/scenes/startup.scene</c> boots the game (permissions, remote configuration, resource update,
/// server list) and enters the demo's title scene. Without configuration servers it stops at the retry dialog.
/// </summary>
internal static class StartScene
{
    /// <summary>The start scene's path in the built-in resources.</summary>
    public const string SCENE = "scenes/startup";

    /// <summary>Scene 1 of the client's list: the empty scene of a restart.</summary>
    public const string RESTART_SCENE = "restart";

    /// <summary>The message of the script error that stopped the entry into the game (the application then quits), or null.</summary>
    public static string? Failure => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state.Failure : null;

    /// <summary>
    /// Why a content folder cannot be booted, or null: the boot loads its start scene and configuration from the
    /// folder's built-in resources, before any archive is mounted, so without them it could only stop at an error.
    /// </summary>
    public static string? MissingIn(string contentFolder)
    {
        string resources = Path.Combine(contentFolder, "resources");
        if (!Directory.Exists(resources))
        {
            return $"the content folder \"{contentFolder}\" has no resources/ folder: the boot needs the start scene resources/{SCENE}.scene and the configuration assets there, as the demo's content/resources has them";
        }
        if (!File.Exists(Path.Combine(resources, SCENE + ".scene")))
        {
            return $"the content folder \"{contentFolder}\" has no start scene resources/{SCENE}.scene";
        }
        return null;
    }

    /// <summary>Lists the start scene (0) and the empty scene of a restart (1) and hooks the process boot and the script host.</summary>
    public static void Start(AppLayout layout)
    {
        ArgumentNullException.ThrowIfNull(layout);
        EngineHost host = HostSlots.Require().Host;
        if (layout.PackagePath is { } folder)
        {
            // A content folder is mounted as a directory of bundles: the resource manager forgets the path when a
            // restart shuts it down, so every load of the start scene names it again, before its controller starts.
            SceneManager.sceneLoaded += (scene, _) =>
            {
                if (scene.path == SCENE)
                {
                    ResourceManager.PackagePath = folder;
                }
            };
        }
        SceneManager.RegisterBuiltinScene(SCENE);
        SceneManager.RegisterScene(RESTART_SCENE, static _ => { });
        Startup.AddStartupHook(host);
        GameEntry.AddStartupHook(host);
        // The demo's scripts use the client's classes: they join every VM that the entry into the game starts.
        ClientScripts.Expose();
        host.AddStartupHook(StartupStage.AfterSceneLoad, ReportEntryFailure);
    }

    // A script error of the entry into the game ends the run; the client reports it.
    private static void ReportEntryFailure()
    {
        Action? entry = DefaultStartup.onBeforeEnterGame;
        DefaultStartup.onBeforeEnterGame = () =>
        {
            try
            {
                entry?.Invoke();
            }
            catch (LuaException e)
            {
                // The entry chunk failed: the game cannot go on, as on a phone; the client reports it when the run ends.
                HostSlots.Require().Get<State>().Failure = e.Message;
                Application.Quit();
            }
        };
    }

    private sealed class State
    {
        public string? Failure;
    }
}
