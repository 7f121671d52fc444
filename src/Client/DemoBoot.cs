namespace Nemora.Client;

/// <summary>
/// The simple boot of the demo game: mounts the main archive through the resource manager, starts the script host
/// (whose <c>require("init")</c> runs the game's entry chunk) and loads the start scene. The full start-up sequence replaces this class as a whole; the client calls nothing else of it.
/// </summary>
public static class DemoBoot
{
    /// <summary>The game's start scene.</summary>
    public const string START_SCENE = "assets/game/scenes/start.scene";

    /// <summary>Boots the game from <paramref name="layout"/> on the current engine host.</summary>
    public static void Start(AppLayout layout)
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
}
