using Engine.Scripting;

// Exposure list of the panel toolkit: panel settings and components, the safe area, effects clipped by rect masks
// and the weather's lighting profile that panels swap.
[assembly: LuaExpose(typeof(Nemora.UIConfigs))]
[assembly: LuaExpose(typeof(Nemora.UIConfigs.ShadowType))]
[assembly: LuaExpose(typeof(Nemora.UIConfigs.UIAniType))]
[assembly: LuaExpose(typeof(Nemora.UIProfilesConfig))]
[assembly: LuaExpose(typeof(Nemora.UIEffectsLoader))]
[assembly: LuaExpose(typeof(Nemora.UIEffectItem))]
[assembly: LuaExpose(typeof(Nemora.AttachScene))]
[assembly: LuaExpose(typeof(Nemora.LoadingScript))]
[assembly: LuaExpose(typeof(Nemora.ADBanner))]
[assembly: LuaExpose(typeof(Nemora.UISafeAreaManager))]
[assembly: LuaExpose(typeof(Nemora.UISafeArea))]
[assembly: LuaExpose(typeof(Nemora.UIRoundCorner))]
[assembly: LuaExpose(typeof(Nemora.SafeAreaHelper))]
[assembly: LuaExpose(typeof(Nemora.FXRectMask))]
[assembly: LuaExpose(typeof(Nemora.WeatherProfile))]
