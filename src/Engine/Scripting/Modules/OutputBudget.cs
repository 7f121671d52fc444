using System;

namespace Engine.Scripting.Modules;

/// <summary>
/// The output budget of the decompressing modules ("zlib", "lz4"): the most bytes one call may produce. Data that
/// would inflate past it is a script error, raised before the buffer grows beyond it. Each module keeps its own,
/// which scripts read and set with <c>max_output([bytes])</c>.
/// </summary>
internal static class OutputBudget
{
    /// <summary>The budget a module starts with: 64 MiB.</summary>
    public const int DEFAULT_BYTES = 64 << 20;

    /// <summary><c>module.max_output([bytes]) -> bytes</c>: sets the budget when given (1 to 2^31 - 57), returns the one in force.</summary>
    public static int Call(IntPtr L, string function, ref int budget)
    {
        if (!Args.IsNoneOrNil(L, 1))
        {
            budget = Args.Int32(L, 1, function, 1, Array.MaxLength);
        }
        LuaApi.lua_pushinteger(L, budget);
        return 1;
    }
}
