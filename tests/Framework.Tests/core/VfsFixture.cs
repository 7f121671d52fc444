using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine.Assets.Build;
using Engine.Assets.Zip;

namespace Nemora.Tests.core;

/// <summary>One entry of a fixture zip: stored (method 0) or deflated.</summary>
internal readonly record struct FixtureEntry(string Name, byte[] Data, bool Stored);

/// <summary>
/// The archives of the virtual file system tests, built with the engine's zip writer into a temp folder: an
/// application package holding a stored "main.pkg" (itself a zip with stored, deflated and nested files), a patch
/// zip that overrides one path, and a loose directory.
/// </summary>
internal sealed class VfsFixture : IDisposable
{
    public const string STORED = "assets/game/stored.bin";
    public const string DEFLATED = "assets/game/deflated.txt";
    public const string NESTED = "assets/game/nested/deep/leaf.bin";
    public const string UNICODE = "assets/game/名前.txt";
    public const string PATCH_ONLY = "assets/game/patch_only.txt";
    public const string LOOSE = "assets/loose/loose.bin";

    public VfsFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "nemora-vfs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);

        StoredBytes = RandomBytes(1, 5000);
        PatchedBytes = RandomBytes(2, 3000);
        NestedBytes = RandomBytes(3, 777);
        LooseBytes = RandomBytes(4, 1234);
        DeflatedBytes = Encoding.UTF8.GetBytes(new string('z', 4000) + " deflated");

        MainBytes = BuildZip(
            new FixtureEntry(DEFLATED, DeflatedBytes, Stored: false),
            new FixtureEntry(STORED, StoredBytes, Stored: true),
            new FixtureEntry(NESTED, NestedBytes, Stored: true),
            new FixtureEntry(UNICODE, Encoding.UTF8.GetBytes("unicode"), Stored: true));
        MainPath = Path.Combine(Root, "main.pkg");
        File.WriteAllBytes(MainPath, MainBytes);

        PackagePath = Path.Combine(Root, "client.apk");
        MainEntry = PackageLayout.WriteFile(
            PackagePath,
            MainBytes,
            new Dictionary<string, byte[]>
            {
                ["AndroidManifest.xml"] = Encoding.UTF8.GetBytes(new string('m', 2000)),
                ["classes.dex"] = RandomBytes(5, 3333),
            },
            name => name == "AndroidManifest.xml" ? ZipCompression.Deflated : ZipCompression.Stored);
        PackageBytes = File.ReadAllBytes(PackagePath);
        MainOffset = IndexOf(PackageBytes, MainBytes);

        PatchPath = Path.Combine(Root, "patch_1.zip");
        WriteZip(PatchPath,
            new FixtureEntry(STORED, PatchedBytes, Stored: true),
            new FixtureEntry(PATCH_ONLY, Encoding.UTF8.GetBytes("patch only"), Stored: false));

        DirectoryPath = Path.Combine(Root, "loose");
        Directory.CreateDirectory(Path.Combine(DirectoryPath, "assets", "loose"));
        File.WriteAllBytes(Path.Combine(DirectoryPath, LOOSE), LooseBytes);
    }

    public string Root { get; }

    public string PackagePath { get; }

    public string MainPath { get; }

    public string PatchPath { get; }

    public string DirectoryPath { get; }

    public byte[] PackageBytes { get; }

    public byte[] MainBytes { get; }

    /// <summary>Where the writer put "main.pkg" in the package.</summary>
    public ZipEntryInfo MainEntry { get; }

    /// <summary>Where "main.pkg" lies in the package, found by its bytes.</summary>
    public int MainOffset { get; }

    public byte[] StoredBytes { get; }

    public byte[] PatchedBytes { get; }

    public byte[] NestedBytes { get; }

    public byte[] DeflatedBytes { get; }

    public byte[] LooseBytes { get; }

    /// <summary>Writes a zip of the entries, in order, starting at the stream's position.</summary>
    public static void WriteZip(Stream stream, IEnumerable<FixtureEntry> entries)
    {
        using var zip = new ZipWriter(stream, leaveOpen: true);
        foreach (FixtureEntry entry in entries)
        {
            zip.AddEntry(entry.Name, entry.Data, entry.Stored ? ZipCompression.Stored : ZipCompression.Deflated);
        }
    }

    public static void WriteZip(string path, params FixtureEntry[] entries)
    {
        using FileStream file = File.Create(path);
        WriteZip(file, entries);
    }

    public static byte[] BuildZip(params FixtureEntry[] entries)
    {
        using var memory = new MemoryStream();
        WriteZip(memory, entries);
        return memory.ToArray();
    }

    public static byte[] RandomBytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Position of the first occurrence of <paramref name="part"/> in <paramref name="whole"/>, or -1.</summary>
    public static int IndexOf(byte[] whole, byte[] part) => whole.AsSpan().IndexOf(part);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
