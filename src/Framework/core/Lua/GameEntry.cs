using System;
using System.IO;
using Engine;
using Engine.Scripting;

namespace Nemora;

/// <summary>
/// The script host's entry: it hooks the start scene's entry into the game, starts the VM there, installs the
/// module loader (module a.b is the text asset "assets/game/lua/a/b.txt") and runs <c>require("init")</c>.
/// </summary>
public static class GameEntry
{
    /// <summary>Root of script modules in the archives.</summary>
    public const string LUA_PATH = "assets/game/lua/";

    private const string ENTRY_CHUNK = "require(\"init\")";
    private const string MODULE_EXTENSION = ".txt";

    // Made once; every start of the script host adds this same delegate.
    private static readonly CustomLuaLoader s_Loader = LoadModule;

    /// <summary>Arranges for <see cref="InitializeOnLoad"/> to run once the host has loaded its first scene.</summary>
    public static void AddStartupHook(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.AddStartupHook(StartupStage.AfterSceneLoad, InitializeOnLoad);
    }

    /// <summary>Makes the start scene's entry into the game start the script host.</summary>
    public static void InitializeOnLoad()
    {
        DefaultStartup.onBeforeEnterGame = OnBeforeEnterGame;
    }

    /// <summary>
    /// Starts the VM, turns on direct text-asset access, adds the module loader and runs the entry chunk. An error of
    /// the entry chunk propagates as a <see cref="LuaException"/>.
    /// </summary>
    public static void OnBeforeEnterGame()
    {
        LuaManager.Initialize();
        TryEnableTextAssetHack();
        LuaManager.AddLuaLoader(s_Loader);
        LuaManager.LuaEnv!.DoString(ENTRY_CHUNK, "chunk");
    }

    /// <summary>Turns on direct text-asset access with the native record's offsets for this build and pointer size.</summary>
    public static void TryEnableTextAssetHack()
    {
        (int offsetString1, int offsetString2, int offsetLength) = TextAssetOffsets(Application.isDevelopmentBuild, IntPtr.Size);
        LuaExtension.EnableTextAssetHack(offsetString1, offsetString2, offsetLength);
    }

    /// <summary>The byte offsets of a text asset's native record: heap pointer, inline storage and length.</summary>
    internal static (int String1, int String2, int Length) TextAssetOffsets(bool developmentBuild, int pointerSize)
    {
        return (developmentBuild, pointerSize) switch
        {
            (true, 8) => (80, 88, 104),
            (true, _) => (48, 52, 68),
            (false, 8) => (56, 64, 80),
            (false, _) => (32, 36, 52),
        };
    }

    /// <summary>The asset path of a module: "@x.y" is "x/y.txt" from the archive root, "a.b" is under <see cref="LUA_PATH"/>.</summary>
    internal static string ModuleAssetPath(string moduleName)
    {
        string relative = moduleName.StartsWith('@') ? moduleName.Substring(1) : moduleName;
        string path = relative.Replace('.', '/').ToLowerInvariant() + MODULE_EXTENSION;
        return moduleName.StartsWith('@') ? path : LUA_PATH + path;
    }

    private static int LoadModule(IntPtr L, string moduleName)
    {
        string assetPath = ModuleAssetPath(moduleName);
        if (ResourceDebugHelper.DebugAssets)
        {
            // The development copy; a missing one is a script error, as the archives are not asked.
            string local = ResourceDebugHelper.SyncAssets(assetPath)
                ?? throw new FileNotFoundException("[GameEntry] module path refused: " + assetPath, assetPath);
            return LuaExtension.RawLoadBytes(L, File.ReadAllBytes(local), assetPath);
        }
        if (ResourceManager.LoadAsset(assetPath, typeof(TextAsset)) is not TextAsset asset)
        {
            return -1;
        }
        // The bundle stays loaded until the resource manager's next collection, so the text stays readable.
        ResourceManager.UnloadSyncLoadedBundle(assetPath);
        return LuaExtension.RawLoadTextAsset(L, asset, assetPath);
    }
}
