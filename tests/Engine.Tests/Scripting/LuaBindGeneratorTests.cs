/*
 * Runs LuaBindGenerator in memory over a small C# source and examines the text it writes. Generate
 * compiles the source by itself, runs the generator, and returns the generated text with the
 * extended compilation, which AssertCompiles then emits. The tests read the text with two regular
 * expressions, one for installed callbacks and one for registered types, and compare the matches
 * with fixed lists. A change in the wording of the generated code therefore has to be matched in
 * those expressions.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.IO;
using System.Linq;
using System.Text.RegularExpressions;
using LuaBindGen;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Xunit;

namespace Engine.Tests.Scripting;

/// <summary>
/// The source generator run on a small assembly of its own: what it writes compiles, and it gives callbacks to the
/// simple members only, leaving overloads, params, optional parameters, events, generic and hidden members to the
/// reflection path.
/// </summary>
public sealed partial class LuaBindGeneratorTests
{
    /// <summary>
    /// Each member stands for one case. Sample is listed twice to show that a repeat adds no second
    /// registration. Ratio and InitOnly have setters that outside code cannot call, so only getters
    /// are expected. TryFind shows that an out parameter still counts as simple, while Bump with
    /// its ref parameter does not. The constant, the indexer, the two Pick overloads, the LuaHide
    /// members and the internal method must get no callback.
    /// </summary>
    private const string SOURCE = """
        using System;
        using Engine.Scripting;

        [assembly: LuaExpose(typeof(Probe.Sample))]
        [assembly: LuaExpose(typeof(Probe.Derived))]
        [assembly: LuaExpose(typeof(Probe.Point))]
        [assembly: LuaExpose(typeof(Probe.Tools))]
        [assembly: LuaExpose(typeof(Probe.Sample))]

        namespace Probe;

        public class Sample
        {
            public int count;
            public readonly int fixedValue;
            public const int LIMIT = 3;
            public string Name { get; set; } = "";
            public float Ratio { get; private set; }
            public int InitOnly { get; init; }
            public static int Total { get; set; }
            public int this[int i] => i;
            public int Add(int a, int b) => a + b;
            public static double Half(double x) => x / 2;
            public bool TryFind(string key, out int value) { value = key.Length; return true; }
            public virtual void Tick() { }
            public void Pick(int i) { }
            public void Pick(string s) { }
            public int Sum(params int[] values) => values.Length;
            public int Scale(int v, int by = 2) => v * by;
            public void Bump(ref int v) => v++;
            public T Echo<T>(T value) => value;
            public event Action? Changed;
            [LuaHide] public int Secret() => Changed is null ? 0 : 1;
            [LuaHide] public int hidden;
            internal int Inner() => 0;
        }

        public class Derived : Sample
        {
            public override void Tick() { }
            public new int count => 1;
        }

        public struct Point
        {
            public float x;
            public float Length() => x;
        }

        public static class Tools
        {
            public static int Twice(this Sample s) => s.count * 2;
        }
        """;

    /// <summary>
    /// Compares the generated callbacks and registrations with the full expected lists, so a member
    /// wrongly added fails just like one left out.
    /// </summary>
    [Fact]
    public void TheGeneratedRegisterCompilesAndCoversExactlyTheSimpleMembers()
    {
        (string? generated, Compilation compilation) = Generate(SOURCE);

        Assert.NotNull(generated);
        AssertCompiles(compilation);
        // Both sides are sorted, so the order of installation does not matter here, but a
        // duplicate still fails. Inherited members are listed again under Derived: 13 entries for
        // Sample, 12 for Derived and 1 for Tools make 26.
        Assert.Equal(
            new[]
            {
                "Sample.Add Method", "Sample.Half StaticMethod", "Sample.Name Getter", "Sample.Name Setter", "Sample.Ratio Getter",
                "Sample.Tick Method", "Sample.Total StaticGetter", "Sample.Total StaticSetter", "Sample.TryFind Method",
                "Sample.count Getter", "Sample.count Setter", "Sample.fixedValue Getter", "Sample.InitOnly Getter",
                // The base's count is hidden by a read-only one; the override is one method with its base.
                "Derived.Add Method", "Derived.Half StaticMethod", "Derived.Name Getter", "Derived.Name Setter", "Derived.Ratio Getter",
                "Derived.Tick Method", "Derived.Total StaticGetter", "Derived.Total StaticSetter", "Derived.TryFind Method",
                "Derived.count Getter", "Derived.fixedValue Getter", "Derived.InitOnly Getter",
                // A struct's instance members take the reflection path, which writes a changed copy back.
                "Tools.Twice StaticMethod",
            }.Order(StringComparer.Ordinal),
            FastMembers(generated).Order(StringComparer.Ordinal));
        // Compared unsorted, so types must be registered in the order of their attributes, with
        // the second Sample dropped. Point is registered although it has no callback, and Tools
        // gets a further line because it holds an extension method.
        Assert.Equal(
            [
                "binder.Register(typeof(global::Probe.Sample));", "binder.Register(typeof(global::Probe.Derived));",
                "binder.Register(typeof(global::Probe.Point));", "binder.Register(typeof(global::Probe.Tools));",
                "binder.RegisterExtensions(typeof(global::Probe.Tools));",
            ],
            RegisterLine().Matches(generated).Select(m => m.Value));
        // The constant must agree with the number of entries really installed, 26 for this source.
        Assert.Contains("public const int FAST_MEMBERS = " + FastMembers(generated).Count + ";", generated, StringComparison.Ordinal);
    }

    /// <summary>
    /// Without a LuaExpose attribute the generator must add no source at all, even though the class
    /// has a public method that would otherwise qualify.
    /// </summary>
    [Fact]
    public void AnAssemblyThatListsNothingGetsNoRegister()
    {
        (string? generated, Compilation compilation) = Generate("namespace Probe; public class Unlisted { public int Add(int a, int b) => a + b; }", expectOutput: false);

        Assert.Null(generated);
        AssertCompiles(compilation);
    }

    // "Type.Member Kind" for each installed callback, in the order Register installs them.
    private static List<string> FastMembers(string generated) =>
        FastMemberLine().Matches(generated).Select(m => m.Groups[1].Value + "." + m.Groups[2].Value + " " + m.Groups[3].Value).ToList();

    /// <summary>
    /// Returns the generated text and the compilation that includes it. The text is null when
    /// expectOutput is false, and in that case any generated source is a failure.
    /// </summary>
    private static (string? Generated, Compilation Compilation) Generate(string source, bool expectOutput = true)
    {
        var references = new List<MetadataReference>();
        // The folder of the running runtime supplies the base references, so the probe source
        // compiles against the same libraries as the tests. Files are chosen by the System.
        // prefix; netstandard.dll and mscorlib.dll lack it and are named separately.
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        foreach (string path in Directory.GetFiles(runtime, "*.dll"))
        {
            if (Path.GetFileName(path).StartsWith("System.", StringComparison.Ordinal) || Path.GetFileName(path) is "netstandard.dll" or "mscorlib.dll")
            {
                references.Add(MetadataReference.CreateFromFile(path));
            }
        }
        // Supplies the LuaExpose and LuaHide attributes that the probe source uses.
        references.Add(MetadataReference.CreateFromFile(typeof(Engine.Scripting.LuaBinder).Assembly.Location));
        // The assembly name matters: the generated namespace is checked against it below. Unsafe
        // code is allowed because the generated table takes the addresses of its callbacks with
        // &F.
        CSharpCompilation input = CSharpCompilation.Create(
            "Probe.Scripts",
            [CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.Latest))],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
        // The input has to compile alone first, so that a later compile error can be put down to
        // the generated code.
        AssertCompiles(input);

        GeneratorDriver driver = CSharpGeneratorDriver.Create(new LuaBindGenerator());
        // A driver is immutable: the results are in the one returned here, and the one created
        // above would have none.
        driver = driver.RunGeneratorsAndUpdateCompilation(input, out Compilation output, out ImmutableArray<Diagnostic> diagnostics);

        Assert.Empty(diagnostics);
        GeneratorRunResult run = Assert.Single(driver.GetRunResult().Results);
        // The driver catches what a generator throws and stores it in the run result, so without
        // this check a crash would look like missing output.
        Assert.Null(run.Exception);
        if (!expectOutput)
        {
            Assert.Empty(run.GeneratedSources);
            return (null, output);
        }
        GeneratedSourceResult file = Assert.Single(run.GeneratedSources);
        Assert.Equal("LuaExposure.g.cs", file.HintName);
        string text = file.SourceText.ToString();
        // The namespace comes from the assembly's name.
        Assert.Contains("namespace Probe.Scripts.Generated;", text, StringComparison.Ordinal);
        return (text, output);
    }

    /// <summary>
    /// Emits into memory, which goes further than parsing and binding. Warnings do not fail it, and
    /// the message lists errors only.
    /// </summary>
    private static void AssertCompiles(Compilation compilation)
    {
        using var image = new MemoryStream();
        Microsoft.CodeAnalysis.Emit.EmitResult result = compilation.Emit(image);
        Assert.True(result.Success, string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
    }

    // An entry of the table of callbacks that Register installs.
    [GeneratedRegex("""f\.Add\(typeof\(global::Probe\.(\w+)\), "(\w+)", global::Engine\.Scripting\.LuaMemberKind\.(\w+), &F\d+""")]
    private static partial Regex FastMemberLine();

    /// <summary>
    /// Matches both registration calls, with the type's full name made of word characters, colons
    /// and dots. A generic type's angle brackets would not match.
    /// </summary>
    [GeneratedRegex(@"binder\.Register(Extensions)?\(typeof\([\w:.]+\)\);")]
    private static partial Regex RegisterLine();
}
