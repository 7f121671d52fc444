namespace Engine.Scripting;

/// <summary>A bad argument at a stack index; the method that reads it names itself in the final message.</summary>
internal sealed class LuaArgumentError : LuaScriptError
{
    public LuaArgumentError(int index, string detail)
        : base($"bad argument #{index} ({detail})")
    {
        Index = index;
        Detail = detail;
    }

    public int Index { get; }

    public string Detail { get; }
}
