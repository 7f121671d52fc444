namespace Nemora;

/// <summary>
/// Receives the resource updater's patch callbacks. <c>patch</c> is always the patch's name; sizes and speeds are
/// bytes and bytes per second.
/// </summary>
public interface IUpdateListener : PackageUpdater.Listener
{
    /// <summary>A block of the patch arrived and was written.</summary>
    void OnPatchReceiveData(string patch, long size);

    /// <summary>The patch's download pass starts.</summary>
    void OnPatchDownloadStart(string patch, string url);

    /// <summary>The patch resumes from its temporary file.</summary>
    void OnPatchDownloadFromBreakPoint(string patch, long startBytes);

    /// <summary>About every 200 ms during a transfer.</summary>
    void OnPatchDownloadProgress(string patch, long curBytes, long totalBytes, long speed);

    /// <summary>A download error; <paramref name="notifyUser"/> when the player has to act.</summary>
    void OnPatchDownloadError(string patch, bool notifyUser, UpdateError error, string errorDesc);

    /// <summary>The patch file was completed and moved into place.</summary>
    void OnPatchDownloadFinish(string patch, long size);

    /// <summary>The patch file failed its CRC check and was deleted.</summary>
    void OnPatchCrcInvalid(string patch, uint crc);

    /// <summary>The patch file passed its CRC check.</summary>
    void OnPatchCrcFinish(string patch);
}
