/*
 * Looks up the first argument in a table of scenarios and returns the chosen method's result as
 * the exit code. The three save and archive loops write numbered or alternating content without
 * end and print one line after the first write, so that the parent knows when a kill will hit a
 * running loop. The two downloads and the video extraction instead step an engine host by measured
 * time until a completion flag is set, with listeners printing events on the way. Exit code 2
 * means a missing or unknown scenario name, 1 a failure the scenario itself detected.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Threading;
using Engine;
using Nemora;

namespace Child;

/// <summary>
/// Runs one named scenario on a headless engine host in a process of its own, so that a test can kill it at a
/// chosen moment and start it again: "dotnet Child.dll scenario args...". Every step it reaches is a line on stdout.
/// </summary>
public static class Program
{
    private static readonly Dictionary<string, Func<string[], int>> s_Scenarios = new(StringComparer.Ordinal)
    {
        ["cache-save-loop"] = CacheSaveLoop,
        ["patch-download"] = PatchDownload,
        ["cache-archive-loop"] = CacheArchiveLoop,
        ["segmented-download"] = SegmentedDownload,
        ["video-extract"] = VideoExtract,
        ["credential-save-loop"] = CredentialSaveLoop,
    };

    public static int Main(string[] args)
    {
        if (args.Length == 0 || !s_Scenarios.TryGetValue(args[0], out Func<string[], int>? scenario))
        {
            Console.Error.WriteLine("usage: Child <cache-save-loop DATA | patch-download DATA URL NAME SIZE CRC [VERSION] | cache-archive-loop TARGET A B | segmented-download DATA OUTPUT SIZE CONCURRENCY CRCS URL... | video-extract DATA ARCHIVE | credential-save-loop FILE>");
            return 2;
        }
        // The scenario name is cut off, so args[0] in a scenario method is that scenario's own
        // first argument.
        return scenario(args[1..]);
    }

    /// <summary>
    /// The host's paths all derive from the given data directory, so a second process started with
    /// the same directory works on what the killed one left there.
    /// </summary>
    private static EngineHost NewHost(string data, string version = "1.0") => new(new EngineHostOptions
    {
        Version = version,
        PersistentDataPath = data,
        TemporaryCachePath = Path.Combine(data, "cache"),
        DataPath = Path.Combine(data, "app"),
    });

    /// <summary>Saves the updater's cache record over and over with all four values set to the same counter.</summary>
    private static int CacheSaveLoop(string[] args)
    {
        using EngineHost host = NewHost(args[0]);
        // Set ahead of Load and Save, since neither call is given a path.
        UpdateManager.CacheJsonPath = Path.Combine(args[0], "zh_cache");
        // Counting goes on from the stored version, so the numbers keep rising across restarts: a
        // stored 7 makes 8 the first record saved.
        int start = UpdateCacheDataConfig.Load().LocalResVersion;
        for (int n = start + 1; ; n++)
        {
            string text = n.ToString(CultureInfo.InvariantCulture);
            // One counter in four fields makes a torn record visible: n = 8 gives a8, p8, 8 and 8,
            // and any other mix would come from two different saves.
            new UpdateCacheDataConfig { LastAppVersion = "a" + text, PatchesResVersion = "p" + text, LocalResVersion = n, MaxResVersionFirstDownload = n }.Save();
            // Printed only once the first Save has returned, so a reader of this line knows that
            // one whole save is done and more are following.
            if (n == start + 1)
            {
                Console.WriteLine("saving");
            }
        }
    }

    /// <summary>Stores the passport and password "p" + n and "w" + n in the credential file FILE, n counting up from what is there, for ever.</summary>
    private static int CredentialSaveLoop(string[] args)
    {
        var store = new Engine.Device.FileCredentialStore(args[0]);
        // An empty store counts as p0, which makes p1 the first value written. Otherwise the
        // number after the one-letter prefix is taken: p41 gives 41, and the loop starts at 42.
        string held = store.Get("passport") ?? "p0";
        int start = int.Parse(held.AsSpan(1), CultureInfo.InvariantCulture);
        for (int n = start + 1; ; n++)
        {
            string text = n.ToString(CultureInfo.InvariantCulture);
            // A long value, so that a kill often lands inside a write.
            store.Set("passport", "p" + text);
            // Written after the passport, so a kill between the two calls can leave the password
            // one count behind it, such as p8 beside w7.
            store.Set("password", "w" + text + new string('x', 64 * 1024));
            if (n == start + 1)
            {
                Console.WriteLine("saving");
            }
        }
    }

    /// <summary>Replaces the game-cache archive TARGET with the archives A and B in turn, for ever.</summary>
    private static int CacheArchiveLoop(string[] args)
    {
        // Both archives are read before the loop, so that the loop spends its time replacing the
        // target. Even n writes A, odd n writes B.
        byte[][] archives = [File.ReadAllBytes(args[1]), File.ReadAllBytes(args[2])];
        for (int n = 0; ; n++)
        {
            // A failed write ends the scenario with its reason and exit code 1; otherwise only a
            // kill ends the loop.
            if (!GameCacheFile.TryWrite(args[0], archives[n % 2], out string error))
            {
                Console.WriteLine("failed|" + error);
                return 1;
            }
            if (n == 0)
            {
                Console.WriteLine("writing");
            }
        }
    }

    /// <summary>One segmented download of URL... (mirrors) into OUTPUT, CRCS comma-separated, in real time; prints each callback but progress.</summary>
    private static int SegmentedDownload(string[] args)
    {
        using EngineHost host = NewHost(args[0]);
        uint size = uint.Parse(args[2], CultureInfo.InvariantCulture);
        uint concurrency = uint.Parse(args[3], CultureInfo.InvariantCulture);
        // The checksums are decimal numbers: "10,20" becomes the array 10, 20, while hexadecimal
        // digits such as "ff" would throw.
        uint[] crcs = Array.ConvertAll(args[4].Split(','), t => uint.Parse(t, CultureInfo.InvariantCulture));
        var downloader = new GameObject("PackageLoader").AddComponent<SegmentedDownloader>();
        // A refused start leaves nothing to wait for, so the method returns before the stepping
        // loop.
        if (!downloader.StartDownload(args[5..], crcs, size, args[1], new SegmentPrinter(), concurrency))
        {
            Console.WriteLine("refused");
            return 1;
        }
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!downloader.isDone)
        {
            Thread.Sleep(1);
            double now = clock.Elapsed.TotalSeconds;
            // The host advances by the real seconds since the last step: 0.012 after 0.010 gives
            // 0.002. The subtraction is done in double and only the small difference is cast to
            // float, so long runs keep their precision.
            host.Step((float)(now - last));
            last = now;
        }
        // Returned once isDone is set, whatever the callbacks reported; the outcome has to be read
        // from the Finish and Error lines.
        return 0;
    }

    private sealed class SegmentPrinter : SegmentedDownloader.IListener
    {
        private static void Line(string text)
        {
            // Flushed at once, so that a step already reached is not lost in a buffer when the
            // process is killed.
            Console.WriteLine(text);
            Console.Out.Flush();
        }

        public void OnDownloadStart(string fileName) => Line("Start|" + fileName);

        public void OnDownloadFinish(string fileName, uint Size) => Line("Finish|" + fileName + "|" + Size.ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// Line breaks in the message become spaces, which keeps one event on one output line. The
        /// numeric code is not printed.
        /// </summary>
        public void OnDownloadError(string fileName, SegmentedDownloader.ErrorType type, long code, string error) => Line("Error|" + type + "|" + error.Replace('\n', ' '));

        public void OnDownloadProgress(string fileName, float progress, long currBytes, long totalBytes, long speed)
        {
        }
    }

    /// <summary>Extracts the videos of the main archive ARCHIVE into DATA in real time; prints each update index and the stored version.</summary>
    private static int VideoExtract(string[] args)
    {
        using EngineHost host = NewHost(args[0]);
        // Set before Initialize, which is not told the archive's path by an argument.
        ResourceManager.PackagePath = args[1];
        ResourceManager.Initialize();
        VideoPatchHelper.initialized();
        bool done = false;
        // The completion callback's argument is ignored: any call ends the loop below, and the
        // version line printed afterwards shows the result.
        VideoPatchHelper.StartDecompress(_ => done = true, i =>
        {
            Console.WriteLine("update|" + i.ToString(CultureInfo.InvariantCulture));
            Console.Out.Flush();
        });
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!done)
        {
            Thread.Sleep(1);
            double now = clock.Elapsed.TotalSeconds;
            host.Step((float)(now - last));
            last = now;
        }
        Console.WriteLine("version|" + VideoPatchHelper.version.ToString(CultureInfo.InvariantCulture));
        return 0;
    }

    /// <summary>One download pass of a patch from URL (the mirror base, resources at "/res/" + VERSION + "/zh/") into DATA/patches/, in real time.</summary>
    private static int PatchDownload(string[] args)
    {
        string data = args[0];
        using EngineHost host = NewHost(data, args.Length > 5 ? args[5] : "1.0");
        // The trailing slash matters because the patch's path is made by plain concatenation of
        // this prefix and the file name.
        UpdateManager.PatchesPath = Path.Combine(data, "patches") + "/";
        // An existing directory is left as it is, so files from a killed run are still there for
        // the next one.
        Directory.CreateDirectory(UpdateManager.PatchesPath);
        UpdateManager.ResCDNUrl = args[1];
        UpdateManager.ResPath = "/res/";
        UpdateManager.Locale = "zh";
        UpdateManager.CDNVersion = "v1";
        UpdateManager.UpdateListener = new PrintingListener();
        var patch = new Patch
        {
            Name = args[2],
            Size = uint.Parse(args[3], CultureInfo.InvariantCulture),
            Crc = uint.Parse(args[4], CultureInfo.InvariantCulture),
            Path = UpdateManager.PatchesPath + args[2],
        };
        bool done = false;
        var runner = new GameObject("UpdateManager").AddComponent<UpdateManager>();
        // The download routine has no completion callback of its own, so Run wraps it and sets the
        // flag that the stepping loop watches.
        runner.StartCoroutine(Run(UpdateManager.DownloadPatch(patch), () => done = true));
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!done)
        {
            Thread.Sleep(5);
            double now = clock.Elapsed.TotalSeconds;
            host.Step((float)(now - last));
            last = now;
        }
        Console.WriteLine("Ready|" + patch.Ready);
        // The exit code follows the patch's Ready flag after this single pass. A failed pass is
        // not repeated here; another attempt takes a new process.
        return patch.Ready ? 0 : 1;
    }

    private static IEnumerator Run(IEnumerator routine, Action done)
    {
        // Relies on the host running a yielded routine to its end before resuming this one; done
        // must not be called earlier, or the stepping loop would stop in mid-download.
        yield return routine;
        done();
    }

    private sealed class PrintingListener : IUpdateListener
    {
        private static void Line(string text)
        {
            Console.WriteLine(text);
            Console.Out.Flush();
        }

        public void OnPatchReceiveData(string patch, long size)
        {
        }

        public void OnPatchDownloadStart(string patch, string url) => Line("Start|" + patch + "|" + url);

        public void OnPatchDownloadFromBreakPoint(string patch, long startBytes) => Line("BreakPoint|" + patch + "|" + startBytes.ToString(CultureInfo.InvariantCulture));

        public void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed)
        {
        }

        public void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc) => Line("Error|" + patch + "|" + notifyUser + "|" + error + "|" + errorDesc);

        public void OnPatchDownloadFinish(string patch, long size) => Line("Finish|" + patch + "|" + size.ToString(CultureInfo.InvariantCulture));

        public void OnPatchCrcInvalid(string patch, uint crc) => Line("CrcInvalid|" + patch + "|" + crc.ToString(CultureInfo.InvariantCulture));

        public void OnPatchCrcFinish(string patch) => Line("CrcFinish|" + patch);

        public void OnCheckPatches() => Line("CheckPatches");

        public void OnCheckPatchesError(string? error) => Line("CheckPatchesError|" + error);

        public void OnUpdateLocalResVersion(int version) => Line("LocalVersion|" + version.ToString(CultureInfo.InvariantCulture));

        public void OnUpdateMaxResVersion(int version) => Line("MaxVersion|" + version.ToString(CultureInfo.InvariantCulture));

        /// <summary>
        /// As an iterator it prints its line when the caller first advances it, not when it is
        /// called. It then ends without yielding, so it adds no wait.
        /// </summary>
        public IEnumerator OnShouldStartDownload(long packageBytes, long patchBytes)
        {
            Line("ShouldStart|" + packageBytes.ToString(CultureInfo.InvariantCulture) + "|" + patchBytes.ToString(CultureInfo.InvariantCulture));
            yield break;
        }

        public void OnPkgStartUpdate() => Line("PkgStart");

        public void OnPkgCompleteUpdate() => Line("PkgComplete");

        public void OnNoPatch() => Line("NoPatch");

        /// <summary>
        /// Only the number of packages is printed, so an empty list gives "Success|0".
        /// </summary>
        public void OnPatchUpdateSuccess(List<ResPkg> pathes) => Line("Success|" + pathes.Count.ToString(CultureInfo.InvariantCulture));

        public void OnUpdateStop() => Line("Stop");

        public void OnNodePkgDownloadStart(string pkg) => Line("NodeStart|" + pkg);

        public void OnNodePkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed)
        {
        }

        public void OnNodePkgDownloadError(string pkg, SegmentedDownloader.ErrorType type, long code, string error) => Line("NodeError|" + pkg + "|" + type + "|" + error.Replace('\n', ' '));

        public void OnNodePkgDownloadFinish(string pkg, long size) => Line("NodeFinish|" + pkg + "|" + size.ToString(CultureInfo.InvariantCulture));
    }
}
