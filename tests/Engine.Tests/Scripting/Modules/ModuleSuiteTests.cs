using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting.Modules;

public class ModuleSuiteTests
{
    [Theory]
    [InlineData("zlib_suite")]
    [InlineData("pb_wire_suite")]
    [InlineData("timeouts_suite")]
    [InlineData("rapidjson_suite")]
    [InlineData("lz4_suite")]
    [InlineData("struct_suite")]
    [InlineData("pack_suite")]
    public void LuaSuitePasses(string suite)
    {
        using LuaEnv env = ModuleSuiteRunner.NewEnv();
        ModuleSuiteRunner.Run(env, suite);
        // The VM survives every bad call the suite made.
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }
}
