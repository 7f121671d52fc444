using Engine.Scripting;

// Exposure list of rendering and effects: the classes scripts reach as Nemora.<Name>.

// The character lighting profile, which the script utilities read.
[assembly: LuaExpose(typeof(Nemora.CharacterLightProfile))]

// The front end of the material level-of-detail hook.
[assembly: LuaExpose(typeof(Nemora.MaterialLodManager))]

// Weather, fog and the global surface setup.
[assembly: LuaExpose(typeof(Nemora.WeatherProfile))]
[assembly: LuaExpose(typeof(Nemora.FogProfile))]
[assembly: LuaExpose(typeof(Nemora.PbsGlobalSetup))]
