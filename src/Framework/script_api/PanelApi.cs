using Engine.Scripting;

// Exposure list of the panel toolkit: the safe area, effects clipped by rect masks and the weather's lighting
// profile that panels swap.
[assembly: LuaExpose(typeof(Nemora.UISafeAreaManager))]
[assembly: LuaExpose(typeof(Nemora.UISafeArea))]
[assembly: LuaExpose(typeof(Nemora.UIRoundCorner))]
[assembly: LuaExpose(typeof(Nemora.SafeAreaHelper))]
[assembly: LuaExpose(typeof(Nemora.FXRectMask))]
[assembly: LuaExpose(typeof(Nemora.WeatherProfile))]
