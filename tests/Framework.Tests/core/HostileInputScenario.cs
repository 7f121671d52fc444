/*
 * Runs the hostile inputs of the reader cases one by one in a single process and turns each
 * outcome into one printed line. Run maps each name in CASES to a delegate, calls it, and prints
 * the string it returns. The helpers build a fixture, hand it to one reader and translate that
 * reader's own failure signal (a specific exception type, a null result or a short result array)
 * into "refused". Other exceptions travel up to Run, which prints them as "escaped" and goes on.
 * The file cases share one temporary root, so helpers that build a folder there give it a fresh
 * GUID name. A memory measurement follows the last case.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading;
using Engine;
using Engine.Assets.Build;
using Engine.Net;
using Engine.Scripting;
using Engine.Scripting.Modules;
using TestKit;
using EngineObject = Engine.Object;

namespace Nemora.Tests.core;

/// <summary>
/// Every reader of outside data met with its hostile fixture, one case after another in one process (run by
/// <see cref="HostileInputTests"/> under a heap limit). Each case prints one line, "name: refused: ..." with the
/// reader's own failure result, or "name: escaped: ..." / "name: accepted" when the reader let it through.
/// </summary>
internal static class HostileInputScenario
{
    /// <summary>
    /// The test looks up its result lines by these names, and Run uses them as dictionary keys. A
    /// name without a matching key throws inside the try and is reported as escaped; a key missing
    /// here is not run. A name must not contain ": ", because the test cuts each line at the first
    /// one.
    /// </summary>
    public static readonly string[] CASES =
    {
        "gltf vertex count", "gltf triangle list", "gltf node chain", "gltf link out of the folder", "gltf pipe", "gltf device",
        "gltf nul", "zlib bomb", "zlib stream bomb", "lz4 bomb", "pack length", "web body without length", "web redirect to ftp",
        "web redirect loop", "bundle table overflow", "zip 4 GiB deflated", "zip 2 GiB deflated", "zip 4 GiB stored", "zip stored past its bytes",
        "navsource link out of the folder", "remote texture cache link", "visibility corrupt files", "visibility byte flips",
    };

    /// <summary>
    /// Returns 0 even when cases were accepted or escaped: the verdict lies in the printed lines,
    /// and the exit code shows that the process got through them all.
    /// </summary>
    public static int Run(string[] args)
    {
        string root = TestProgram.TempDirectory();
        try
        {
            // The fixtures are built inside the delegates, so a large one exists while its own
            // case runs, and a failure to build it is reported under that case instead of ending
            // the run.
            var cases = new Dictionary<string, Func<string>>(StringComparer.Ordinal)
            {
                ["gltf vertex count"] = () => Model(root, HostileFiles.GltfHugeVertexCount(HostileFiles.HUGE_VERTEX_COUNT)),
                ["gltf triangle list"] = () => Model(root, HostileFiles.GltfHugeVertexCount(1_000_000)),
                ["gltf node chain"] = () => Model(root, HostileFiles.GltfNodeChain(100_000, leafFirst: true)),
                ["gltf link out of the folder"] = () => Model(root, HostileFiles.GltfWithBufferUri("out.bin"), folder => File.CreateSymbolicLink(Path.Combine(folder, "out.bin"), Path.Combine(root, "outside.bin"))),
                ["gltf pipe"] = () => Model(root, HostileFiles.GltfWithBufferUri("pipe.bin"), folder => HostileFiles.MakeFifo(Path.Combine(folder, "pipe.bin"))),
                ["gltf device"] = () => Model(root, HostileFiles.GltfWithBufferUri("zero.bin"), folder => File.CreateSymbolicLink(Path.Combine(folder, "zero.bin"), "/dev/zero")),
                ["gltf nul"] = () => Model(root, HostileFiles.GltfWithBufferUri("a%00.bin")),
                ["zlib bomb"] = () => Script("return require('zlib').decompress(zbomb(1024), -15)"),
                ["zlib stream bomb"] = () => Script("return require('zlib').inflate(-15)(zbomb(1024))"),
                ["lz4 bomb"] = () => Script("return require('lz4').decompress(lbomb(256))"),
                ["pack length"] = PackLength,
                ["web body without length"] = () => Web(server => { server.AddPatternFile("/big", 1L << 30); server.SetFault("/big", HttpFault.NoLength()); return "/big"; }),
                ["web redirect to ftp"] = () => Web(server => { server.AddFile("/file", new byte[] { 1 }); server.SetFault("/start", HttpFault.Redirect("ftp://127.0.0.1:" + server.Port + "/file")); return "/start"; }),
                ["web redirect loop"] = () => Web(server => { server.SetFault("/start", HttpFault.Redirect("/start")); return "/start"; }),
                ["bundle table overflow"] = BundleOverflow,
                ["zip 4 GiB deflated"] = () => Zip(root, true, 0xFFFFFFF0, null),
                ["zip 2 GiB deflated"] = () => Zip(root, true, 0x7FFFFFC0, null),
                ["zip 4 GiB stored"] = () => Zip(root, false, 0xFFFFFFF0, 0xFFFFFFF0),
                ["zip stored past its bytes"] = () => Zip(root, false, 0x7FFFFFC0, null),
                ["navsource link out of the folder"] = () => NavSourceLink(root),
                ["remote texture cache link"] = () => RemoteTextureLink(root),
                ["visibility corrupt files"] = VisibilityCorrupt,
                ["visibility byte flips"] = VisibilityFlips,
            };
            // Target of the "gltf link out of the folder" case. It has to exist before the loop,
            // or that case could be refused for a dangling link instead of for leaving the folder.
            File.WriteAllBytes(Path.Combine(root, "outside.bin"), new byte[36]);
            foreach (string name in CASES)
            {
                string result;
                try
                {
                    result = cases[name]();
                }
                catch (Exception e)
                {
                    // Catches every type on purpose, OutOfMemoryException under the heap limit
                    // included, so that one bad case still leaves a line and the later ones run. A
                    // stack overflow cannot be caught; it ends the process and shows in the exit
                    // code.
                    result = "escaped: " + e.GetType().Name + ": " + e.Message;
                }

                // Messages may span lines, but the test splits the output at '\n', so each result
                // is folded into one.
                Console.WriteLine(name + ": " + result.ReplaceLineEndings(" "));
            }

            // The test parses the text up to the first space after the colon as a number, so the
            // count must come first and without separators.
            Console.WriteLine("kept after a large result: " + KeptAfterALargeResult() + " bytes");
            return 0;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Builds a folder holding one model.gltf. A BundlerException is the refusal; other types pass
    /// through to Run and count as escaped.
    /// </summary>
    private static string Model(string root, string text, Action<string>? prepare = null)
    {
        string folder = Path.Combine(root, "model-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Puts the link or pipe that the model's buffer URI names in place before the build looks
        // for it.
        prepare?.Invoke(folder);
        File.WriteAllText(Path.Combine(folder, "model.gltf"), text);
        try
        {
            Bundler.BuildBundles(folder);
            return "accepted";
        }
        catch (BundlerException e)
        {
            return "refused: " + e.Message;
        }
    }

    /// <summary>
    /// Runs a chunk in a Lua environment of its own; an error raised as LuaException is the
    /// refusal. The helper functions are loaded outside the try, so a mistake in them shows as
    /// escaped and cannot pass for a refusal.
    /// </summary>
    private static string Script(string chunk)
    {
        using var env = new LuaEnv();
        NativeModules.RegisterAll(env);
        env.DoString(HostileFiles.LUA_BOMBS);
        try
        {
            // The argument of zbomb is the unpacked size in MiB, as the length check in
            // KeptAfterALargeResult shows: zbomb(1024) unpacks to 1 GiB, twice the 512 MiB heap
            // limit.
            env.DoString(chunk, "=hostile");
            return "accepted";
        }
        catch (LuaException e)
        {
            return "refused: " + e.Message;
        }
    }

    /// <summary>
    /// The refusal here is the shape of the result, not an exception: unpack returns the position
    /// alone when it could read no value, so one element means refused and a LuaException would
    /// count as escaped.
    /// </summary>
    private static string PackLength()
    {
        using var env = new LuaEnv();
        NativeModules.RegisterAll(env);
        // Seven bytes of 255 and one of 127 make 0x7FFFFFFFFFFFFFFF as a little-endian 64-bit
        // length, with three bytes of data behind it. Adding such a length to a position
        // overflows.
        object?[] r = env.DoString("return require('pack').unpack('\\255\\255\\255\\255\\255\\255\\255\\127abc', 'a')");
        return r.Length == 1 ? "refused: no value, position " + r[0] : "accepted";
    }

    /// <summary>
    /// The callback sets up its routes on a server that is already running, so it can use the port
    /// in a redirect target, and returns the path to request.
    /// </summary>
    private static string Web(Func<HttpTestServer, string> serve)
    {
        using var host = new HeadlessHost();
        using var server = HttpTestServer.Start();
        string path = serve(server);
        using WebRequest request = WebRequest.Get(server.Url(path));
        request.SendWebRequest();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The request is polled between host frames. The 30 second limit turns a hang into a
        // reported line; four cases wait this way, at worst 120 seconds, which stays within the
        // three minutes the test gives the scenario.
        while (!request.isDone && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Sleep(2);
        }

        // The time limit is tested first, since the result means nothing until the request is
        // done.
        return !request.isDone ? "escaped: the request did not end" : request.result == WebRequestResult.Success ? "accepted" : "refused: " + request.errorKind + ": " + request.error;
    }

    /// <summary>
    /// Stops at the first file in which a cell is found and names it, so the line tells which
    /// corruption was believed.
    /// </summary>
    private static string VisibilityCorrupt()
    {
        using var host = new HeadlessHost();
        foreach (KeyValuePair<string, byte[]> file in HostileFiles.VisibilityCorruptFiles())
        {
            if (VisibilityCellFound(file.Value))
            {
                return "accepted: " + file.Key;
            }
        }
        return "refused: no cell in any";
    }

    /// <summary>
    /// A flipped byte may leave a usable file, so finding a cell is no failure here; what fails the
    /// case is an exception, which leaves the loop and reaches Run. The fixed seed repeats the same
    /// flips, and the 10000 in the message has to follow the count argument.
    /// </summary>
    private static string VisibilityFlips()
    {
        using var host = new HeadlessHost();
        int found = 0;
        foreach (byte[] file in HostileFiles.VisibilityByteFlips(seed: 64, count: 10_000))
        {
            found += VisibilityCellFound(file) ? 1 : 0;
        }
        return "refused: no flip escaped (" + found + " of 10000 still found a cell)";
    }

    /// <summary>
    /// Loads the data, sets the pose, culls on the calling thread and then reads the flag, in that
    /// order. A new culling object for each file keeps one file's state out of the next.
    /// </summary>
    private static bool VisibilityCellFound(byte[] file)
    {
        var culling = new Nemora.OcclusionCulling.PVSCulling();
        culling.LoadPVSSource(file);
        var planes = new Plane[6];
        // Six planes facing up with distance 1e9 hold any point of ordinary height on their inner
        // side (y + 1e9 > 0), so the frustum does not decide the outcome.
        Array.Fill(planes, new Plane(Vector3.up, 1e9f));
        culling.SetPose(HostileFiles.VisibilityCamera, Vector3.zero, planes);
        culling.CullForThread();
        return culling.CameraInPVSCell;
    }

    /// <summary>
    /// The loader reports failure by returning null, and the reason is taken from the host's log.
    /// </summary>
    private static string BundleOverflow()
    {
        using var host = new HeadlessHost();
        AssetBundle? bundle = AssetBundle.LoadFromMemory(HostileFiles.BundleWithOverflowingTable());
        return bundle is null ? "refused: " + LastError(host) : "accepted";
    }

    /// <summary>
    /// Builds a genuine bundle, then stores it in an archive whose entry declares the given sizes.
    /// The payload is sound, so a refusal comes from the declared sizes.
    /// </summary>
    private static string Zip(string root, bool deflate, uint uncompressed, uint? compressed)
    {
        string content = Path.Combine(root, "content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "assets"));
        File.WriteAllText(Path.Combine(content, "assets/alpha.txt"), "alpha");
        SortedDictionary<string, byte[]> bundles = Bundler.BuildBundles(content);
        using var host = new HeadlessHost();
        Directory.CreateDirectory(Application.dataPath);
        // The "main" bundle goes in unaltered, which leaves the asset's entry as the one with
        // false sizes when the manager initializes.
        var others = new Dictionary<string, byte[]> { ["main"] = bundles["main"] };
        File.WriteAllBytes(Path.Combine(Application.dataPath, "main.pkg"), HostileFiles.ZipWithDeclaredSizes("assets/alpha.txt", bundles["assets/alpha.txt"], deflate, uncompressed, compressed, others));
        ResourceManager.Initialize();
        try
        {
            EngineObject? asset = ResourceManager.LoadAsset("assets/alpha.txt", typeof(TextAsset));
            return asset is null ? "refused: " + LastError(host) : "accepted";
        }
        finally
        {
            // The manager is static and outlives this call, so it is shut down for the next case,
            // and before the host is disposed at the end of the method.
            ResourceManager.Deinitialize();
        }
    }

    // The mesh beside the source is a link to a file outside the content folder.
    private static string NavSourceLink(string root)
    {
        string content = Path.Combine(root, "nav-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(content, "assets", "nav");
        // The link's target holds a valid mesh, so the build has no reason to refuse but the link.
        // This call comes before the source is written, because nothing else here creates the
        // folder.
        HostileFiles.LinkedEntry(Path.Combine(folder, "ground.mesh"), Path.Combine(root, "outside.mesh"), Encoding.UTF8.GetBytes(HostileFiles.NAV_GROUND_MESH));
        File.WriteAllText(Path.Combine(folder, "town.navsource"), HostileFiles.NavSource("ground.mesh"));
        try
        {
            Bundler.BuildBundles(content);
            return "accepted";
        }
        catch (BundlerException e)
        {
            return "refused: " + e.Message;
        }
    }

    // The cached picture is a link to a picture outside the cache; the server has none, so only the link could give one.
    private static string RemoteTextureLink(string root)
    {
        using var host = new HeadlessHost();
        using var server = HttpTestServer.Start();
        var picture = new Texture2D(2, 2, TextureFormat.RGBA32, false);
        // The target is a real PNG, so following the link would yield a texture and the case would
        // print "accepted".
        HostileFiles.LinkedEntry(Path.Combine(RemoteTexture2DManager.CacheFolder, "avatar.png"), Path.Combine(root, "outside.png"), picture.EncodeToPNG());
        EngineObject.DestroyImmediate(picture);
        Texture2D? got = null;
        bool called = false;
        // A null texture is a valid answer, so a separate flag tells "called with null" from "not
        // called yet".
        RemoteTexture2DManager.Load(server.Url("/avatar.png"), "avatar.png", t => (got, called) = (t, true));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!called && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            host.Step();
            Thread.Sleep(2);
        }

        return !called ? "escaped: the request did not end" : got is null ? "refused: " + LastError(host) : "accepted";
    }

    /// <summary>
    /// Takes the newest error or exception entry, as the one closest to the failure; warnings and
    /// plain messages are passed over. Without any, the case still counts as refused, with a
    /// placeholder for the reason.
    /// </summary>
    private static string LastError(HeadlessHost host)
    {
        string? last = null;
        foreach (LogEntry entry in host.Log.Entries)
        {
            if (entry.Type is LogType.Error or LogType.Exception)
            {
                last = entry.Message;
            }
        }

        return last ?? "(nothing logged)";
    }

    // A decompression of 48 MiB, then a full collection: the module's buffer must not be kept for its next call.
    private static long KeptAfterALargeResult()
    {
        using var env = new LuaEnv();
        NativeModules.RegisterAll(env);
        // Both inputs are made and held in Lua globals before the baseline is taken, so they do
        // not count as kept memory.
        env.DoString(HostileFiles.LUA_BOMBS + " small, large = zbomb(1), zbomb(48)");
        // A small call first, so that whatever the module sets up once is already in the baseline.
        env.DoString("require('zlib').decompress(small, -15)");
        long before = GC.GetTotalMemory(true);
        // 48 << 20 is 50,331,648 bytes, while the test tolerates less than 8 MiB kept, so a
        // retained managed buffer of that size stands out. The assert makes sure the large result
        // was really produced.
        env.DoString("result = require('zlib').decompress(large, -15) assert(#result == 48 << 20)");
        return GC.GetTotalMemory(true) - before;
    }
}
