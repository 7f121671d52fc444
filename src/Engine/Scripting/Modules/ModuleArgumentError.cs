namespace Engine.Scripting.Modules;

/// <summary>A bad argument to a module function, kept apart so that a module may name the function afresh.</summary>
internal sealed class ModuleArgumentError : LuaScriptError
{
    public ModuleArgumentError(string message, string function, int index, string detail)
        : base(message)
    {
        Function = function;
        Index = index;
        Detail = detail;
    }

    /// <summary>The name the module gave the function.</summary>
    public string Function { get; }

    /// <summary>The stack index of the argument (self included).</summary>
    public int Index { get; }

    public string Detail { get; }
}
