namespace Engine.Scripting;

/// <summary>A binding error (bad argument, unknown member) whose text reaches the script unchanged.</summary>
internal class LuaScriptError : LuaException
{
    public LuaScriptError(string message)
        : base(message)
    {
    }

    /// <summary>Raised without the caller's position in front, as a C library's own error text is.</summary>
    public bool Unpositioned { get; init; }
}
