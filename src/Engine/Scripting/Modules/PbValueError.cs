namespace Engine.Scripting.Modules;

/// <summary>A field value of the wrong Lua type: raised as a bad argument of the call that was given the table.</summary>
internal sealed class PbValueError : LuaScriptError
{
    public PbValueError(string message)
        : base(message)
    {
    }
}
