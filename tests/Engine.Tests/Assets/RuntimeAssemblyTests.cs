/*
 * Checks by reflection that the runtime assembly neither contains, references nor opens its
 * internals to the content build assembly.
 */
using System;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Assets.Build;
using Xunit;

namespace Engine.Tests.Assets;

public class RuntimeAssemblyTests
{
    [Fact]
    public void TheRuntimeKnowsNothingOfTheContentPipeline()
    {
        Assembly runtime = typeof(GameObject).Assembly;
        string build = typeof(Bundler).Assembly.GetName().Name!;

        // Were both one assembly, the reference check below would pass without proving anything,
        // as an assembly does not list itself.
        Assert.NotEqual(runtime.GetName().Name, build);
        Assert.DoesNotContain(runtime.GetReferencedAssemblies(), r => r.Name == build);
        Assert.DoesNotContain(runtime.GetTypes(), t => t.Namespace is { } ns && (ns == "Engine.Assets.Build" || ns.StartsWith("Engine.Assets.Build.", StringComparison.Ordinal)));
        // The pipeline writes through the runtime's public API only.
        Assert.DoesNotContain(runtime.GetCustomAttributes<InternalsVisibleToAttribute>(), a => a.AssemblyName == build);
    }
}
