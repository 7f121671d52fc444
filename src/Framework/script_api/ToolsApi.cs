using Engine.Scripting;

// Exposure list of the developer tools: the error dialog (enable and disable, the identity, its buttons' handlers
// and its fields).
[assembly: LuaExpose(typeof(Nemora.ErrorDialog))]
