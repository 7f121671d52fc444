using Engine.Scripting;

// Exposure list of rendering and effects: the classes scripts reach as Nemora.<Name>.

// The character lighting profile, which the script utilities read.
[assembly: LuaExpose(typeof(Nemora.CharacterLightProfile))]

// The front end of the material level-of-detail hook.
[assembly: LuaExpose(typeof(Nemora.MaterialLodManager))]
