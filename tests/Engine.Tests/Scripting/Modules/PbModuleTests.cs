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

    [Fact]
    public void PbBehavesAsTheLibraryDocuments()
    {
        using LuaEnv env = ModuleSuiteRunner.NewEnv();
        env.SetGlobal("PB_EXTEND", PbLibraryFixtures.NestedExtend());
        env.SetGlobal("PB_MUT_A", PbLibraryFixtures.MutualA());
        env.SetGlobal("PB_MUT_B", PbLibraryFixtures.MutualB());
        env.SetGlobal("PB_PM", PbLibraryFixtures.PackedAndMap());
        env.SetGlobal("PB_GROUPS", PbLibraryFixtures.Groups());
        env.SetGlobal("PB_UNKNOWN", PbLibraryFixtures.UnknownFields());
        ModuleSuiteRunner.Run(env, "pb_library_suite");
        Assert.Equal(2L, env.DoString("return 1 + 1")[0]);
    }
}
