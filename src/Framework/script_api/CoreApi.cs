using Engine.Scripting;

// Exposure list of the core runtime: the classes scripts reach as Nemora.<Name>.

// Log front and persistent root.
[assembly: LuaExpose(typeof(Nemora.Logger))]
[assembly: LuaExpose(typeof(Nemora.DontDestroyOnLoadRoot))]

// Resource manager and its load operations.
[assembly: LuaExpose(typeof(Nemora.ResourceManager))]
[assembly: LuaExpose(typeof(Nemora.LoadState))]
[assembly: LuaExpose(typeof(Nemora.LoadOperation))]
[assembly: LuaExpose(typeof(Nemora.LoadAssetOperation))]
[assembly: LuaExpose(typeof(Nemora.LoadLevelOperation))]

// Script host and script behaviours; the two extension hosts also read as methods of the engine objects they extend.
[assembly: LuaExpose(typeof(Nemora.LuaManager))]
[assembly: LuaExpose(typeof(Nemora.LuaBehaviour))]
[assembly: LuaExpose(typeof(Nemora.LuaExtendBehaviour))]
[assembly: LuaExpose(typeof(Nemora.LuaExtension))]
[assembly: LuaExpose(typeof(Nemora.GameLuaExtension))]

// Device bridges and the device score; the memory figures reach scripts through the utility library, and the
// headphone receiver is driven by the service alone.
[assembly: LuaExpose(typeof(Nemora.Voice))]
[assembly: LuaExpose(typeof(Nemora.Headphone.HeadphoneStateService))]
[assembly: LuaExpose(typeof(Nemora.ImagePicker))]
[assembly: LuaExpose(typeof(Nemora.PerformanceScore))]

// Usage reports: the six collections through CollectionManager; only these three have members for scripts.
[assembly: LuaExpose(typeof(Nemora.CollectionManager))]
[assembly: LuaExpose(typeof(Nemora.StartupCollection))]
[assembly: LuaExpose(typeof(Nemora.ExceptionCollection))]
[assembly: LuaExpose(typeof(Nemora.PageEventCollection))]

// Application events and the network probe.
[assembly: LuaExpose(typeof(Nemora.AppRuntime))]
[assembly: LuaExpose(typeof(Nemora.ZNPingTool))]

// Transform and object helpers: float triples in and out, so no vector crosses into the scripts.
[assembly: LuaExpose(typeof(Nemora.TransformUtil))]
[assembly: LuaExpose(typeof(Nemora.GameObjectUtil))]
[assembly: LuaExpose(typeof(Nemora.TransformInfo))]
[assembly: LuaExpose(typeof(Nemora.TransformInfoData))]
[assembly: LuaExpose(typeof(Nemora.BehindController))]

// Scene timers.
[assembly: LuaExpose(typeof(Nemora.SceneTimer))]
[assembly: LuaExpose(typeof(Nemora.SceneTimerControl))]

// Script utility library; the distance trigger and the form poster are reached through the binding's reflection.
[assembly: LuaExpose(typeof(Nemora.CommonUtil))]
