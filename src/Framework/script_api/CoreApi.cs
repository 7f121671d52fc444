using Engine.Scripting;

// The core runtime as scripts see it: the log front, the persistent root, the resource manager and its load
// operations, the script host and its behaviours, and the extension calls that read as methods of engine objects.
[assembly: LuaExpose(typeof(Nemora.Logger))]
[assembly: LuaExpose(typeof(Nemora.DontDestroyOnLoadRoot))]
[assembly: LuaExpose(typeof(Nemora.ResourceManager))]
[assembly: LuaExpose(typeof(Nemora.LoadOperation))]
[assembly: LuaExpose(typeof(Nemora.LoadAssetOperation))]
[assembly: LuaExpose(typeof(Nemora.LoadLevelOperation))]
[assembly: LuaExpose(typeof(Nemora.LuaManager))]
[assembly: LuaExpose(typeof(Nemora.LuaBehaviour))]
[assembly: LuaExpose(typeof(Nemora.LuaExtendBehaviour))]
[assembly: LuaExpose(typeof(Nemora.LuaExtension))]
[assembly: LuaExpose(typeof(Nemora.GameLuaExtension))]
