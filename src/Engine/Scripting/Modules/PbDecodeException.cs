namespace Engine.Scripting.Modules;

/// <summary>Malformed protocol buffer data.</summary>
internal sealed class PbDecodeException : LuaScriptError
{
    public PbDecodeException(string message)
        : base(message)
    {
    }
}
