using Engine.Scripting;

// Start-up and updates as scripts see them so far: the version comparison and cache folder of the configuration
// manager, and the updater's package lookup.
[assembly: LuaExpose(typeof(Nemora.AppConfigManager))]
[assembly: LuaExpose(typeof(Nemora.UpdateManager))]
