namespace Engine.Scripting;

/// <summary>A binding error (bad argument, unknown member) whose text reaches the script unchanged.</summary>
internal class LuaScriptError : LuaException
{
    public LuaScriptError(string message)
        : base(message)
    {
    }
}
