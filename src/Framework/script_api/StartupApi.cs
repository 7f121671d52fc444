using Engine.Scripting;

// Start-up and updates as scripts see them: the configuration with its locale, the configuration manager's paths,
// domains and versions, the repair request, the in-process restart, the updater's package lookup and the game start
// scene's controller, and the start screen's template loader and animation swap.
[assembly: LuaExpose(typeof(Nemora.AppConfig))]
[assembly: LuaExpose(typeof(Nemora.AppConfigManager))]
[assembly: LuaExpose(typeof(Nemora.AppRepair))]
[assembly: LuaExpose(typeof(Nemora.Startup))]
[assembly: LuaExpose(typeof(Nemora.UpdateManager))]
[assembly: LuaExpose(typeof(Nemora.ClientConfig))]
[assembly: LuaExpose(typeof(Nemora.BulletinManager))]
[assembly: LuaExpose(typeof(Nemora.ActivityManager))]
[assembly: LuaExpose(typeof(Nemora.VideoListAsset))]
[assembly: LuaExpose(typeof(Nemora.VideoPatchHelper))]
[assembly: LuaExpose(typeof(Nemora.NodeSubUpdateListener))]
[assembly: LuaExpose(typeof(Nemora.GamePackageDownloadHandler))]
[assembly: LuaExpose(typeof(Nemora.GameStartup))]
[assembly: LuaExpose(typeof(Nemora.StartupLoader))]
[assembly: LuaExpose(typeof(Nemora.StartupAnim))]
