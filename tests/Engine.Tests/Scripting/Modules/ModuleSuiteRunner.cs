using System;
using System.IO;
using Engine.Scripting;
using Engine.Scripting.Modules;
using Xunit;

namespace Engine.Tests.Scripting.Modules;

/// <summary>Runs a Lua suite from the lua folder in a fresh VM with every native module registered.</summary>
internal static class ModuleSuiteRunner
{
    public static string LuaFolder => Path.Combine(AppContext.BaseDirectory, "Scripting", "Modules", "lua");

    public static LuaEnv NewEnv()
    {
        var env = new LuaEnv();
        NativeModules.RegisterAll(env);
        env.SetGlobal("SUITE_DIR", LuaFolder);
        env.DoString("package.path = SUITE_DIR .. '/?.lua;' .. package.path", "=setup");
        return env;
    }

    /// <summary>Runs <c>suite</c> and fails the test with the Lua-side report when any case failed.</summary>
    public static void Run(LuaEnv env, string suite)
    {
        object?[] r = env.DoString($"local T = require('testlib') return T.run(require('{suite}'))", "=" + suite);
        long passed = Convert.ToInt64(r[0]);
        long failed = Convert.ToInt64(r[1]);
        Assert.True(failed == 0, $"{suite}: {failed} failed, {passed} passed\n{r[2]}");
        Assert.True(passed > 0, $"{suite}: no case ran");
    }
}
