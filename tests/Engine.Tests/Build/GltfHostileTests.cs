/*
 * Gives the importer glTF input that is oversized, deeply nested or badly linked, and checks that
 * the refusal states its reason and stays cheap in memory, steps or time. Write puts a model into
 * m_Folder, and MakeBufferFiles must run before an import whose buffer URI names one of its files.
 * Some tests also import a good file, to show that a limit or a link check does not refuse too
 * much. Allocation is measured with a counter for the current thread, so tests running on other
 * threads do not disturb it.
 */
using System;
using System.IO;
using System.Threading.Tasks;
using Engine.Assets.Build;
using TestKit;
using Xunit;

namespace Engine.Tests.Build;

/// <summary>glTF files that declare more than they hold, or point out of their folder: refused cheaply, with the reason.</summary>
public sealed class GltfHostileTests : IDisposable
{
    private readonly string m_Root = Path.Combine(Path.GetTempPath(), "gltf-hostile", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The model's folder lies one level below m_Root, so that a file can be outside it and still
    /// be deleted with the root.
    /// </summary>
    private readonly string m_Folder;

    public GltfHostileTests()
    {
        m_Folder = Path.Combine(m_Root, "model");
        Directory.CreateDirectory(m_Folder);
    }

    public void Dispose()
    {
        // The recursive delete removes symbolic links themselves and does not follow them, so
        // /dev/zero is left alone.
        Directory.Delete(m_Root, true);
    }

    /// <summary>
    /// The second count, 1,000,000, is below 1,048,576 but leaves a remainder of 1 when divided by
    /// 3, so it gets past the vertex budget and fails on the triangle list.
    /// </summary>
    public static TheoryData<string, string> OverBudget => new()
    {
        // 22 million vertices of an accessor without data: over the vertex budget, found from the count alone.
        { HostileFiles.GltfHugeVertexCount(HostileFiles.HUGE_VERTEX_COUNT), "more than the budget of 1048576" },
        // Within the budget, but no triangle list: found from the count before a value is read.
        { HostileFiles.GltfHugeVertexCount(1_000_000), "a triangle list needs a multiple of 3 indices, not 1000000" },
    };

    [Theory]
    [MemberData(nameof(OverBudget))]
    public void AModelOverItsBudgetIsRefusedBeforeAnythingIsAllocated(string text, string expected)
    {
        string file = Write("big.gltf", text);
        // This first import is not measured: it takes the one-time costs, such as JIT compilation
        // and static initialisation, out of the figure below.
        Assert.Throws<BundlerException>(() => ContentImporter.Import(file, file, "big.gltf", "big.gltf", ".gltf"));

        long before = GC.GetAllocatedBytesForCurrentThread();
        BundlerException e = Assert.Throws<BundlerException>(() => ContentImporter.Import(file, file, "big.gltf", "big.gltf", ".gltf"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(file, e.FilePath);
        Assert.Contains(expected, e.Message);
        // Reading the values would be hundreds of megabytes; the refusal costs the parse of a small text.
        Assert.True(allocated < 256 * 1024, allocated + " bytes allocated");
    }

    [Fact]
    public void TheBudgetIsSetByTheCaller()
    {
        string file = Path.Combine(m_Folder, "hero.glb");
        File.WriteAllBytes(file, DemoCharacter.BuildGlb());

        // The same file imports under the default limits, so the refusal that follows can only
        // come from MaxVertices.
        Assert.NotEmpty(ContentImporter.Import(file, file, "hero.glb", "hero.glb", ".glb").Assets);
        BundlerException e = Assert.Throws<BundlerException>(() => ContentImporter.Import(file, file, "hero.glb", "hero.glb", ".glb", new ImportLimits { MaxVertices = 8 }));
        Assert.Contains("more than the budget of 8", e.Message);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNodeTreeOfALongChainIsCheckedInStepsLinearInItsLength(bool leafFirst)
    {
        const int NODES = 100_000;
        using GltfDocument doc = GltfDocument.Parse(System.Text.Encoding.UTF8.GetBytes(HostileFiles.GltfNodeChain(NODES, leafFirst)), null);

        string? error = GltfImporter.CheckNodeTree(doc, out long visits);

        Assert.Contains("levels deep; at most 100 are read", error);
        // Every node has to be counted at least once. A check that walked the rest of the chain
        // anew from each node would need about 100,000² / 2 = 5 billion visits, far over the
        // 500,000 allowed.
        Assert.InRange(visits, NODES, 5L * NODES);
    }

    [Fact]
    public void ImportingALongerChainAllocatesInProportion()
    {
        string small = Write("small.gltf", HostileFiles.GltfNodeChain(50_000, leafFirst: true));
        string large = Write("large.gltf", HostileFiles.GltfNodeChain(100_000, leafFirst: true));
        // A warm-up whose result is dropped; without it the one-time costs would inflate a and
        // loosen the bound below.
        Allocated(small);

        long a = Allocated(small);
        long b = Allocated(large);

        // Twice the nodes should cost about 2a; quadratic growth would cost about 4a and fail.
        Assert.InRange(b, a, 3 * a);
    }

    /// <summary>
    /// The names match the entries MakeBufferFiles creates, except a%00.bin and missing.bin, which
    /// are not on disk.
    /// </summary>
    public static TheoryData<string, string> BadUris => new()
    {
        { "outside.bin", "leads outside the glTF file's folder (through a link)" },
        { "zero.bin", "leads outside the glTF file's folder (through a link)" },
        { "pipe.bin", "is not a regular file" },
        { "a%00.bin", "\"a%00.bin\" holds a NUL character" },
        { "big.bin", "holds 100 bytes, more than the budget of 64" },
        { "missing.bin", "cannot be read: the file is missing" },
    };

    /// <summary>
    /// WaitAsync ends only the waiting: after 30 seconds the test fails with a TimeoutException,
    /// while a blocked read would keep its pool thread.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadUris))]
    public async Task AUriThatLeadsOutOrIsNoRegularFileOrIsTooLargeIsRefusedNamingIt(string uri, string expected)
    {
        MakeBufferFiles();
        string file = Write("m.gltf", HostileFiles.GltfWithBufferUri(uri));

        // A pipe would block the read for ever: the import runs where a hang shows as a failure.
        BundlerException e = await Task.Run(() => Assert.Throws<BundlerException>(() => ContentImporter.Import(file, file, "m.gltf", "m.gltf", ".gltf", new ImportLimits { MaxFileBytes = 64 })))
            .WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(file, e.FilePath);
        // The message has to place the fault at the buffer's URI, so a refusal of the model file
        // itself would not pass.
        Assert.Contains("buffers[0].uri", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ALinkThatStaysInsideTheFolderIsRead()
    {
        MakeBufferFiles();
        string file = Write("m.gltf", HostileFiles.GltfWithBufferUri("inside.bin"));

        Assert.NotEmpty(ContentImporter.Import(file, file, "m.gltf", "m.gltf", ".gltf").Assets);
    }

    private void MakeBufferFiles()
    {
        string outside = Path.Combine(m_Root, "outside.bin");
        // At 36 bytes this file is within the 64-byte budget, so it can be refused only for where
        // it lies.
        File.WriteAllBytes(outside, new byte[36]);
        File.WriteAllBytes(Path.Combine(m_Folder, "real.bin"), new byte[36]);
        File.WriteAllBytes(Path.Combine(m_Folder, "big.bin"), new byte[100]);
        File.CreateSymbolicLink(Path.Combine(m_Folder, "outside.bin"), outside);
        File.CreateSymbolicLink(Path.Combine(m_Folder, "zero.bin"), "/dev/zero");
        // A relative link target is resolved from the link's own folder, so this one leads to
        // real.bin beside it.
        File.CreateSymbolicLink(Path.Combine(m_Folder, "inside.bin"), "real.bin");
        HostileFiles.MakeFifo(Path.Combine(m_Folder, "pipe.bin"));
    }

    private string Write(string name, string text)
    {
        string file = Path.Combine(m_Folder, name);
        File.WriteAllText(file, text);
        return file;
    }

    /// <summary>
    /// Returns the bytes this thread allocates during one import, which must be refused; the
    /// exception and the assertion are counted too.
    /// </summary>
    private static long Allocated(string file)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<BundlerException>(() => ContentImporter.Import(file, file, "c.gltf", "c.gltf", ".gltf"));
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
