using System;
using System.IO;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// Copies the videos that travel in the archives as byte assets out to files under the persistent data folder
/// (the listed path with ".mp4" for ".bytes"), one after another, each after its asynchronous load. A list of
/// another version than the stored one rewrites every file; otherwise only missing files are written. The version
/// is stored when a run ends, so a run cut short starts over. Main thread only; one run at a time.
/// </summary>
public static class VideoPatchHelper
{
    public const string LOCALE_PREFS_KEY = "Nemora.VideoPatchHelper.CurrentVersion";

    public const string vedio_patch_asset_path = "assets/game/video/videolist.asset";

    private const string LOG_PREFIX = "[VideoPatchHelper] ";

    /// <summary>The list version copied last; -1 when none was. Setting it stores and saves it.</summary>
    public static int version
    {
        get => Prefs.GetInt(LOCALE_PREFS_KEY, -1);
        set
        {
            Prefs.SetInt(LOCALE_PREFS_KEY, value);
            Prefs.Save();
        }
    }

    /// <summary>The list that <see cref="initialized"/> loaded, or null.</summary>
    internal static VideoListAsset? videosAsset => Find()?.List;

    /// <summary>Loads the list; a missing one keeps what was loaded before.</summary>
    public static void initialized()
    {
        EngineObject? loaded = ResourceManager.LoadAsset(vedio_patch_asset_path, typeof(VideoListAsset));
        if (loaded != null)
        {
            Require().List = loaded as VideoListAsset;
        }
    }

    /// <summary>
    /// Copies the listed videos out; <paramref name="updateCallBack"/> hears each index as its load ends and then
    /// 1, <paramref name="completeCallBack"/> hears null at the end. Without a list both come at once.
    /// </summary>
    public static void StartDecompress(Action<EngineObject?>? completeCallBack, Action<int>? updateCallBack)
    {
        if (videosAsset is not { } list)
        {
            updateCallBack?.Invoke(1);
            completeCallBack?.Invoke(null);
            return;
        }
        var run = new Run(list, version == list.version, completeCallBack, updateCallBack);
        DecompressVideo(run, 0);
    }

    /// <summary>Whether the list holds the video (".mp4" read as ".bytes", lower case) and its copy exists.</summary>
    public static bool isVideoPatchExit(string videoPath)
    {
        if (videosAsset is not { } list || videoPath == null)
        {
            return false;
        }
        string listed = videoPath.ToLowerInvariant().Replace(".mp4", ".bytes", StringComparison.Ordinal);
        foreach (string path in list.videos)
        {
            if (string.Equals(path, listed, StringComparison.Ordinal))
            {
                return File.Exists(Application.persistentDataPath + "/" + videoPath);
            }
        }
        return false;
    }

    private static void DecompressVideo(Run run, int index)
    {
        // The platform filter reads "ios" unless the scripts say Android: lists are authored for it as it is.
        string platform = CommonUtil.os_id == 2 ? "android" : "ios";
        for (int i = index; i < run.List.videos.Count; i++)
        {
            string path = run.List.videos[i] ?? string.Empty;
            if (path.Contains(platform, StringComparison.Ordinal))
            {
                Logger.Log(LOG_PREFIX + "platform not same " + path);
                continue;
            }
            if (GameCacheFile.Inside(Application.persistentDataPath, path.Replace(".bytes", ".mp4", StringComparison.Ordinal)) is not { } output)
            {
                Logger.LogWarning(LOG_PREFIX + "refused video path " + path);
                continue;
            }
            int at = i;
            Require().CurrentLoad = ResourceManager.LoadAssetAsync(path.ToLowerInvariant(), typeof(TextAsset), asset => OnLoaded(run, at, path, output, asset));
            return;
        }
        version = run.List.version;
        run.Update?.Invoke(1);
        run.Complete?.Invoke(null);
    }

    private static void OnLoaded(Run run, int index, string path, string output, EngineObject? asset)
    {
        State state = Require();
        if (state.CurrentLoad != null)
        {
            state.CurrentLoad.Unload();
            state.CurrentLoad = null;
        }
        run.Update?.Invoke(index);
        if (asset is not TextAsset video)
        {
            Logger.Log(LOG_PREFIX + "can not find video " + path);
        }
        else if (!(run.SkipExisting && File.Exists(output)))
        {
            if (GameCacheFile.TryWrite(output, video.GetData(), out _))
            {
                Logger.Log(LOG_PREFIX + "success to decompress video " + path);
            }
            else
            {
                Logger.LogError(LOG_PREFIX + "failed to decompress video " + path);
            }
        }
        DecompressVideo(run, index + 1);
    }

    private static State Require() => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    private sealed record Run(VideoListAsset List, bool SkipExisting, Action<EngineObject?>? Complete, Action<int>? Update);

    // The helper's values of one engine host: the list and the one load in flight.
    private sealed class State
    {
        public VideoListAsset? List;
        public LoadAssetOperation? CurrentLoad;
    }
}
