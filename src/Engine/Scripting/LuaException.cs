using System;

namespace Engine.Scripting;

/// <summary>A script error seen on the C# side, carrying the VM's message and the script traceback.</summary>
public class LuaException : Exception
{
    public LuaException(string message)
        : base(message)
    {
    }

    public LuaException(string message, string? scriptTraceback)
        : base(message)
    {
        ScriptTraceback = scriptTraceback;
    }

    public LuaException(string message, Exception? inner)
        : base(message, inner)
    {
    }

    /// <summary>The script's stack at the error, when the VM could give it.</summary>
    public string? ScriptTraceback { get; }

    /// <summary>Raised by a script (the VM's own message, which says where), not made by the host.</summary>
    internal bool FromScript { get; init; }

    public override string ToString()
    {
        return ScriptTraceback == null ? base.ToString() : base.ToString() + Environment.NewLine + ScriptTraceback;
    }
}
