using System.Collections;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.Linq;

namespace Nemora.Tests.startup;

/// <summary>Records the updater's patch callbacks as "Kind|name|args" lines, with their times in seconds.</summary>
internal sealed class RecordingListener : IUpdateListener
{
    private readonly Stopwatch m_Clock = Stopwatch.StartNew();

    public List<(string Event, double Time)> Timed { get; } = new();

    /// <summary>Every callback; blocks are "Receive|name" once, progress "Progress|name|cur|total|speed".</summary>
    public List<string> Events => Timed.Select(t => t.Event).ToList();

    /// <summary>The pass's steps without the per-block and progress calls.</summary>
    public List<string> Milestones => Events.Where(e => !e.StartsWith("Receive", System.StringComparison.Ordinal) && !e.StartsWith("Progress", System.StringComparison.Ordinal)).ToList();

    private void Add(string e) => Timed.Add((e, m_Clock.Elapsed.TotalSeconds));

    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    public void OnPatchReceiveData(string patch, long size)
    {
        if (Timed.Count == 0 || Timed[^1].Event != "Receive|" + patch)
        {
            Add("Receive|" + patch);
        }
    }

    public void OnPatchDownloadStart(string patch, string url) => Add("Start|" + patch + "|" + url);

    public void OnPatchDownloadFromBreakPoint(string patch, long startBytes) => Add("BreakPoint|" + patch + "|" + N(startBytes));

    public void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed) => Add("Progress|" + patch + "|" + N(curBytes) + "|" + N(totalBytes) + "|" + N(speed));

    public void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc) => Add("Error|" + patch + "|" + notifyUser + "|" + error + "|" + errorDesc);

    public void OnPatchDownloadFinish(string patch, long size) => Add("Finish|" + patch + "|" + N(size));

    public void OnPatchCrcInvalid(string patch, uint crc) => Add("CrcInvalid|" + patch + "|" + crc.ToString(CultureInfo.InvariantCulture));

    public void OnPatchCrcFinish(string patch) => Add("CrcFinish|" + patch);

    /// <summary>The sequence that <see cref="OnShouldStartDownload"/> hands back (none: nothing to wait for).</summary>
    public System.Func<IEnumerator?>? Confirm { get; set; }

    /// <summary>The list of the last success.</summary>
    public List<ResPkg>? Delivered { get; private set; }

    public void OnCheckPatches() => Add("CheckPatches");

    public void OnCheckPatchesError(string? error) => Add("CheckPatchesError|" + (error ?? "null"));

    public void OnUpdateLocalResVersion(int version) => Add("LocalVersion|" + N(version));

    public void OnUpdateMaxResVersion(int version) => Add("MaxVersion|" + N(version));

    public IEnumerator OnShouldStartDownload(long packageBytes, long patchBytes)
    {
        Add("ShouldStart|" + N(packageBytes) + "|" + N(patchBytes));
        return Confirm?.Invoke() ?? Empty();
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    public void OnPkgStartUpdate() => Add("PkgStart");

    public void OnPkgCompleteUpdate() => Add("PkgComplete");

    public void OnNoPatch() => Add("NoPatch");

    public void OnPatchUpdateSuccess(List<ResPkg> pathes)
    {
        Delivered = new List<ResPkg>(pathes);
        Add("Success|" + string.Join(",", pathes.Select(p => p.Name)));
    }

    public void OnUpdateStop() => Add("Stop");

    public void OnNodePkgDownloadStart(string pkg) => Add("NodeStart|" + pkg);

    public void OnNodePkgDownloadProgress(string pkg, long curBytes, long totalBytes, long speed) => Add("NodeProgress|" + pkg + "|" + N(curBytes) + "|" + N(totalBytes) + "|" + N(speed));

    public void OnNodePkgDownloadError(string pkg, SegmentedDownloader.ErrorType type, long code, string error) => Add("NodeError|" + pkg + "|" + type + "|" + N(code) + "|" + error);

    public void OnNodePkgDownloadFinish(string pkg, long size) => Add("NodeFinish|" + pkg + "|" + N(size));
}
