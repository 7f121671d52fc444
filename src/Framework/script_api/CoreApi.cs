using Engine.Scripting;

// Exposure list of the core runtime: the classes scripts reach as Nemora.<Name>.

// Resource manager and its load operations.
[assembly: LuaExpose(typeof(Nemora.ResourceManager))]
[assembly: LuaExpose(typeof(Nemora.LoadState))]
[assembly: LuaExpose(typeof(Nemora.LoadOperation))]
[assembly: LuaExpose(typeof(Nemora.LoadAssetOperation))]
[assembly: LuaExpose(typeof(Nemora.LoadLevelOperation))]
