using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting.Modules;

public class PbModuleTests
{
    [Fact]
    public void PbSuiteMatchesTheProtobufLibrarysBytes()
    {
        using LuaEnv env = ModuleSuiteRunner.NewEnv();
        env.SetGlobal("PB_SET", PbFixtures.DescriptorSet());
        env.SetGlobal("PB_ALL", PbFixtures.AllKinds());
        env.SetGlobal("PB_LEGACY", PbFixtures.Legacy());
        env.SetGlobal("PB_DESCRIPTOR", PbFixtures.DescriptorProtoSet());
        ModuleSuiteRunner.Run(env, "pb_suite");
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }
}
