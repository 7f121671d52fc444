using Engine.Scripting;

// Exposure list of rendering and effects: the classes scripts reach as Nemora.<Name>.

// The character lighting profile, which the script utilities read.
[assembly: LuaExpose(typeof(Nemora.CharacterLightProfile))]
