using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// The one asset loader of the client. Assets are named by their asset path, which is also the name of the bundle
/// that holds them; bundles are read out of the archives mounted in the virtual file system. Synchronous loads
/// are reference counted and released with <see cref="UnloadSyncLoadedBundle"/>; asynchronous loads hand out
/// <see cref="LoadOperation"/>s that the hidden host object "ResourceManager" advances once per frame. Bundles go
/// only when <see cref="GC"/> finds nothing that needs them. All members are static; main thread only.
/// </summary>
public sealed partial class ResourceManager : GameBehaviour
{
    /// <summary>Name of the host object.</summary>
    internal const string NAME = "ResourceManager";

    /// <summary>Alias of the main archive's mount.</summary>
    internal const string MAIN_ALIAS = "main";

    /// <summary>Entry of the application package that holds the main archive.</summary>
    internal const string PACKAGE_ENTRY = "main.pkg";

    private const string TRACEBACK_CHUNK = "dump(debug.traceback())";
    private const string TRACEBACK_CHUNK_NAME = "chunk";
    private const int FILE_NAME_BUFFER_CAPACITY = 256;

    private static StringBuilder s_FileNameBuffer = new(FILE_NAME_BUFFER_CAPACITY);
    private static string s_Locale = string.Empty;
    private static string? s_PackagePath;
    private static uint s_PackageOffset;
    private static uint s_PackageSize;
    private static readonly Dictionary<string, LoadedAssetBundle> s_LoadedAssetBundles = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string[]> s_Dependencies = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> s_VariantMap = new(StringComparer.Ordinal);
    private static AssetBundleManifest? s_AssetBundleManifest;
    private static readonly Dictionary<string, LoadTask> s_LoadingBundles = new(StringComparer.Ordinal);
    private static readonly List<LoadTask> s_LoadingTasks = new();
    private static readonly List<LoadOperation> s_LoadingOperations = new();
    private static readonly HashSet<LoadOperation> s_ActiveOptions = new();
    private static readonly Dictionary<string, int> s_ActiveSyncBundles = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_PreservedBundles = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_GCBundles = new(StringComparer.Ordinal);
    private static GameObject? s_GameObject;
    private static bool s_NeedUnloadUnusedAssets;
    private static AsyncOperation? s_UnloadUnusedAssetsAsyncOperation;

    /// <summary>The locale suffix that selects bundle variants; read only when the manifest is loaded.</summary>
    public static string Locale
    {
        get => s_Locale;
        set => s_Locale = value ?? string.Empty;
    }

    /// <summary>Path of the main archive; resolved by <see cref="Initialize"/> when empty.</summary>
    public static string? PackagePath
    {
        get => s_PackagePath;
        set => s_PackagePath = value;
    }

    /// <summary>True while an engine-wide unload of unused assets runs.</summary>
    public static bool IsUnloadingUnusedAssets => s_UnloadUnusedAssetsAsyncOperation is { isDone: false };

    /// <summary>The shared result buffer of the direct file lookups.</summary>
    public static StringBuilder FileNameBuffer
    {
        get => s_FileNameBuffer;
        set => s_FileNameBuffer = value ?? new StringBuilder(FILE_NAME_BUFFER_CAPACITY);
    }

    /// <summary>A slot that scripts may set and read; the framework never calls it.</summary>
    public static Action<string>? CheckNameCallback { get; set; }

    /// <summary>
    /// Runs a chunk of script (text, chunk name) in the script VM; set by the script host while its VM runs, null
    /// otherwise. An unbalanced release uses it to print the script call stack.
    /// </summary>
    internal static Action<string, string>? ScriptChunkRunner { get; set; }

    /// <summary>The development mode's hooks; null (off) unless the development tools set them.</summary>
    internal static IResourceDebugHelper? DebugHelper { get; set; }

    internal static bool IsInitialized => !EngineObject.IsNullOrDestroyed(s_GameObject);

    internal static IReadOnlyList<LoadTask> LoadingTasks => s_LoadingTasks;

    internal static IReadOnlyList<LoadOperation> LoadingOperations => s_LoadingOperations;

    private static IResourceDebugHelper? ActiveDebugHelper => DebugHelper is { DebugVFS: true } helper ? helper : null;

    // ---- Lifecycle ----

    /// <summary>Creates the host object, clears every table, restarts the virtual file system and mounts the main archive.</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        var go = new GameObject(NAME);
        go.AddComponent<ResourceManager>();
        s_GameObject = go;
        DontDestroyOnLoadRoot.Add(go);
        DoClear(true);
        PhysFS.Deinitialize();
        PhysFS.Initialize();
        ResolvePackagePath();
        Mount(s_PackagePath!, false, s_PackageOffset, s_PackageSize, MAIN_ALIAS);
    }

    /// <summary>Unloads everything with the objects loaded from it, stops the virtual file system and removes the host object.</summary>
    public static void Deinitialize()
    {
        if (!IsInitialized)
        {
            return;
        }

        GameObject go = s_GameObject!;
        Shutdown();
        EngineObject.Destroy(go);
    }

    /// <summary>Unloads every bundle that is not preserved (or a dependency of one) and drops every operation and reference.</summary>
    public static void Clear() => DoClear(false);

    // ---- Mounts ----

    /// <summary>Mounts an archive (a byte range of a file when <paramref name="length"/> is above 0) in front of earlier mounts, or behind all with <paramref name="append"/>.</summary>
    public static bool Mount(string path, bool append = false, uint offset = 0, uint length = 0, string alias = "")
    {
        if (!string.IsNullOrEmpty(path) && PhysFS.AddToSearchPath(path, append, offset, length, alias ?? string.Empty))
        {
            return true;
        }

        Logger.LogError("[ResourceManager] Failed to mount: " + path);
        return false;
    }

    /// <summary>Unmounts what was mounted with that path and alias.</summary>
    public static bool Unmount(string path, string alias = "")
    {
        return !string.IsNullOrEmpty(path) && PhysFS.RemoveFromSearchPath(path, alias ?? string.Empty);
    }

    // ---- Loads ----

    /// <summary>The asset named <paramref name="assetPath"/> from the bundle of the same name, or null; a non-null result costs one reference.</summary>
    public static EngineObject? LoadAsset(string assetPath, Type type) => LoadAsset(assetPath, assetPath, type);

    /// <summary>The asset <paramref name="assetName"/> of the bundle <paramref name="bundlePath"/>, or null; see <see cref="LoadAsset(string, Type)"/>.</summary>
    public static EngineObject? LoadAsset(string bundlePath, string assetName, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        LoadAssetBundleManifest();
        if (s_AssetBundleManifest is null)
        {
            return null;
        }

        string name = GetMappedName(bundlePath);
        if (!s_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? entry))
        {
            LoadDependencies(name, false);
            entry = LoadAssetBundleInternal(name, false);
        }

        if (entry?.m_AssetBundle is not { } bundle)
        {
            return null;
        }

        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(s_ActiveSyncBundles, name, out _);
        count++;

        // A bundle that lacks the asset keeps the reference: the caller releases by path whatever came back.
        return bundle.LoadAsset(assetName ?? string.Empty, type);
    }

    /// <summary>Loads the asset <paramref name="assetPath"/> in the background; the operation is held until its <see cref="LoadOperation.Unload"/>.</summary>
    public static LoadAssetOperation LoadAssetAsync(string assetPath, Type type, Action<EngineObject?>? callback = null)
    {
        return LoadAssetAsync(assetPath, assetPath, type, callback);
    }

    /// <summary>Loads the asset <paramref name="assetName"/> of the bundle <paramref name="bundleName"/> in the background.</summary>
    public static LoadAssetOperation LoadAssetAsync(string bundleName, string assetName, Type type, Action<EngineObject?>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        LoadAssetBundleManifest();
        var op = new LoadAssetOperation(bundleName ?? string.Empty, assetName ?? string.Empty, type);
        Begin(op, callback);
        return op;
    }

    /// <summary>Loads the scene bundle <paramref name="levelPath"/> in the background and opens its first scene; the callback receives null.</summary>
    public static LoadLevelOperation LoadLevelAsync(string levelPath, bool isAdditive, Action<EngineObject?>? callback = null)
    {
        LoadAssetBundleManifest();
        var op = new LoadLevelOperation(levelPath ?? string.Empty, isAdditive);
        Begin(op, callback);
        return op;
    }

    /// <summary>Loads the bundle manifest and builds the locale variant map, unless they are loaded.</summary>
    public static void LoadAssetBundleManifest()
    {
        if (s_AssetBundleManifest is not null && !s_AssetBundleManifest.IsDestroyed)
        {
            return;
        }

        s_AssetBundleManifest = null;
        ActiveDebugHelper?.SyncVFS(AssetBundleManifest.BUNDLE_NAME);
        AssetBundle? bundle = LoadAssetBundleFromVFS(AssetBundleManifest.BUNDLE_NAME);
        if (bundle is null)
        {
            return;
        }

        s_AssetBundleManifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ASSET_NAME);
        if (s_AssetBundleManifest is null)
        {
            Logger.LogError("[ResourceManager] Failed to load AssetBundleManifest");
        }

        bundle.Unload(false);
        BuildVariantMap();
    }

    // ---- Unused assets, preservation, releases ----

    /// <summary>Asks for the engine-wide unload of unused assets; it starts in an update once no load operation is pending.</summary>
    public static void UnloadUnusedAssets() => s_NeedUnloadUnusedAssets = true;

    /// <summary>Keeps the bundle of <paramref name="path"/> and its dependencies through <see cref="GC"/> and <see cref="Clear"/>.</summary>
    public static void Preserve(string path) => s_PreservedBundles.Add(GetMappedName(path));

    public static void ClearPreserve(string path) => s_PreservedBundles.Remove(GetMappedName(path));

    /// <summary>Lets go of an operation: its callback is cleared and its bundle may go at the next <see cref="GC"/>.</summary>
    public static void UnloadAsyncLoadedBundle(LoadOperation op)
    {
        if (op is null)
        {
            return;
        }

        op.SetCallback(null);
        s_ActiveOptions.Remove(op);
    }

    /// <summary>Gives back one reference of a synchronous load; an unbalanced release is logged with the script stack.</summary>
    public static void UnloadSyncLoadedBundle(string path)
    {
        if (!IsInitialized)
        {
            return;
        }

        string name = GetMappedName(path);
        ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(s_ActiveSyncBundles, name);
        if (!Unsafe.IsNullRef(ref count))
        {
            if (--count <= 0)
            {
                s_ActiveSyncBundles.Remove(name);
            }

            return;
        }

        DumpScriptStack();
        Logger.LogError("[ResourceManager] UnloadSyncLoadedBundle not loaded " + path);
    }

    // ---- Names and the table, as the operations see them ----

    /// <summary>The locale variant chosen for <paramref name="path"/>, else the path itself.</summary>
    internal static string GetMappedName(string path)
    {
        if (path is null)
        {
            return string.Empty;
        }

        return s_VariantMap.TryGetValue(path, out string? mapped) ? mapped : path;
    }

    /// <summary>The complete dependency list of a bundle (mapped names), computed once from the manifest.</summary>
    internal static string[] GetDependencies(string name)
    {
        if (s_Dependencies.TryGetValue(name, out string[]? cached))
        {
            return cached;
        }

        if (s_AssetBundleManifest is null || s_AssetBundleManifest.IsDestroyed)
        {
            return Array.Empty<string>();
        }

        string[] dependencies = s_AssetBundleManifest.GetAllDependencies(name);
        for (int i = 0; i < dependencies.Length; i++)
        {
            dependencies[i] = GetMappedName(dependencies[i]);
        }

        s_Dependencies[name] = dependencies;
        return dependencies;
    }

    /// <summary>The entry of <paramref name="name"/> once it and every cached dependency are recorded, else null.</summary>
    internal static LoadedAssetBundle? GetLoadedAssetBundleWithDependencies(string name)
    {
        if (!s_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? entry))
        {
            return null;
        }

        if (s_Dependencies.TryGetValue(name, out string[]? dependencies))
        {
            foreach (string dependency in dependencies)
            {
                if (!string.IsNullOrEmpty(dependency) && !s_LoadedAssetBundles.ContainsKey(dependency))
                {
                    return null;
                }
            }
        }

        return entry;
    }

    /// <summary>
    /// True when the bundle or one of its cached dependencies is neither recorded nor being read, so it never will
    /// be (a synchronous read that failed records nothing; <see cref="GC"/> may drop what an unloaded operation waits for).
    /// </summary>
    internal static bool IsUnreachable(string name)
    {
        if (!s_LoadedAssetBundles.ContainsKey(name) && !s_LoadingBundles.ContainsKey(name))
        {
            return true;
        }

        if (s_Dependencies.TryGetValue(name, out string[]? dependencies))
        {
            foreach (string dependency in dependencies)
            {
                if (!string.IsNullOrEmpty(dependency) && !s_LoadedAssetBundles.ContainsKey(dependency) && !s_LoadingBundles.ContainsKey(dependency))
                {
                    return true;
                }
            }
        }

        return false;
    }

    // ---- Host object ----

    protected override void Update()
    {
        // A host object that Deinitialize already let go of (its destruction waits for the frame's end) does nothing.
        if (ReferenceEquals(gameObject, s_GameObject))
        {
            Tick();
        }
    }

    protected override void OnDestroy()
    {
        // Destroyed from outside (a restart destroys the persistent root): the manager goes with it.
        if (ReferenceEquals(gameObject, s_GameObject))
        {
            Shutdown();
        }
    }

    /// <summary>One frame of the asynchronous side: finished reads enter the table, operations advance and fire, the unused-asset unload starts.</summary>
    internal static void Tick()
    {
        for (int i = 0; i < s_LoadingTasks.Count;)
        {
            LoadTask task = s_LoadingTasks[i];
            if (!task.IsDone)
            {
                i++;
                continue;
            }

            s_LoadingTasks.RemoveAt(i);
            RecordFinishedTask(task);
        }

        // The count is read at each step: callbacks may start loads (reached in this walk) or clear everything.
        for (int i = 0; i < s_LoadingOperations.Count;)
        {
            LoadOperation op = s_LoadingOperations[i];
            bool due = op.Update();
            if (op.IsAllDone())
            {
                s_LoadingOperations.RemoveAt(i);
            }
            else
            {
                i++;
            }

            if (due)
            {
                op.FireCallback();
            }
        }

        if (s_UnloadUnusedAssetsAsyncOperation is not null)
        {
            if (s_UnloadUnusedAssetsAsyncOperation.isDone)
            {
                s_UnloadUnusedAssetsAsyncOperation = null;
            }
        }
        else if (s_NeedUnloadUnusedAssets && s_LoadingOperations.Count == 0)
        {
            s_UnloadUnusedAssetsAsyncOperation = Resources.UnloadUnusedAssets();
            s_NeedUnloadUnusedAssets = false;
        }
    }

    // ---- Internals ----

    private static void Begin(LoadOperation op, Action<EngineObject?>? callback)
    {
        if (s_AssetBundleManifest is null)
        {
            // Logged by the manifest load; the operation completes with nothing in the next update.
            op.Fail();
        }
        else if (!s_LoadedAssetBundles.ContainsKey(op.BundleName))
        {
            LoadDependencies(op.BundleName, true);
            LoadAssetBundleInternal(op.BundleName, true);
        }

        op.SetCallback(callback);
        s_LoadingOperations.Add(op);
        s_ActiveOptions.Add(op);
    }

    private static void Shutdown()
    {
        s_GameObject = null;
        if (s_AssetBundleManifest is not null)
        {
            EngineObject.DestroyImmediate(s_AssetBundleManifest);
            s_AssetBundleManifest = null;
        }

        s_VariantMap.Clear();
        s_PreservedBundles.Clear();
        s_PackagePath = null;
        s_PackageOffset = 0;
        s_PackageSize = 0;
        DoClear(true);
        PhysFS.Deinitialize();
    }

    private static void ResolvePackagePath()
    {
        if (!string.IsNullOrEmpty(s_PackagePath))
        {
            s_PackageOffset = 0;
            s_PackageSize = 0;
            return;
        }

        if (ActiveDebugHelper is { } helper)
        {
            s_PackagePath = helper.VFSCacheDir;
        }
        else if (Application.platform == RuntimePlatform.Android)
        {
            // The main archive is a stored entry of the installed package; that byte range is mounted.
            s_PackagePath = Application.dataPath;
            PhysFS_DLL.ZIP_get_file_offset_length(s_PackagePath, PACKAGE_ENTRY, out s_PackageOffset, out s_PackageSize);
        }
        else
        {
            s_PackagePath = Application.dataPath + "/" + PACKAGE_ENTRY;
        }
    }

    private static void BuildVariantMap()
    {
        s_VariantMap.Clear();
        if (s_AssetBundleManifest is null)
        {
            return;
        }

        var variants = new HashSet<string>(s_AssetBundleManifest.GetAllAssetBundlesWithVariant(), StringComparer.Ordinal);
        foreach (string variant in variants)
        {
            int dot = variant.LastIndexOf('.');
            if (dot < 0)
            {
                continue;
            }

            string baseName = variant[..dot];
            string wanted = baseName + "." + s_Locale;
            if (variants.Contains(wanted))
            {
                s_VariantMap[baseName] = wanted;
                s_VariantMap[variant] = wanted;
            }
        }
    }

    private static void LoadDependencies(string name, bool async)
    {
        foreach (string dependency in GetDependencies(name))
        {
            LoadAssetBundleInternal(dependency, async);
        }
    }

    private static LoadedAssetBundle? LoadAssetBundleInternal(string name, bool async)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (s_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? entry))
        {
            return entry;
        }

        ActiveDebugHelper?.SyncVFS(name);
        if (async)
        {
            if (s_LoadingBundles.ContainsKey(name))
            {
                return null;
            }

            var task = new LoadTask(name);
            if (task.Start())
            {
                s_LoadingTasks.Add(task);
                s_LoadingBundles[name] = task;
            }
            else
            {
                OnAssetBundleLoaded(name, null);
            }

            return null;
        }

        // A read in flight is finished now rather than reading the file a second time.
        AssetBundle? bundle = s_LoadingBundles.TryGetValue(name, out LoadTask? inFlight) ? inFlight.AssetBundle : LoadAssetBundleFromVFS(name);
        return bundle is null ? null : OnAssetBundleLoaded(name, bundle);
    }

    private static LoadedAssetBundle OnAssetBundleLoaded(string name, AssetBundle? bundle)
    {
        if (!s_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? entry))
        {
            entry = new LoadedAssetBundle(bundle);
            s_LoadedAssetBundles[name] = entry;
        }

        s_LoadingBundles.Remove(name);
        return entry;
    }

    private static void RecordFinishedTask(LoadTask task)
    {
        AssetBundle? bundle = task.AssetBundle;

        // A synchronous load took this read's bundle, and it was unloaded since: nothing is left to record.
        if (bundle is not null && bundle.IsDestroyed)
        {
            s_LoadingBundles.Remove(task.BundleName);
            return;
        }

        OnAssetBundleLoaded(task.BundleName, bundle);
    }

    /// <summary>Reads one bundle synchronously: in place when the file is stored, through memory when it is compressed.</summary>
    private static AssetBundle? LoadAssetBundleFromVFS(string name)
    {
        PhysFSFileState state = PhysFS.GetDirectFile(name, s_FileNameBuffer, out ulong offset);
        switch (state)
        {
            case PhysFSFileState.DirectAccess:
                return AssetBundle.LoadFromFile(s_FileNameBuffer.ToString(), 0, offset);
            case PhysFSFileState.Compressed:
                Logger.LogWarning("[ResourceManager] [Sync]" + name + " will load from memory");
                return LoadAssetBundleFromMemory(name);
            case PhysFSFileState.NotExists:
                Logger.LogError("[ResourceManager] [Sync]" + name + " file not exists");
                return null;
            default:
                Logger.LogError("[ResourceManager] PhysFS.GetDirectFile returns " + (int)state + " " + name);
                return null;
        }
    }

    private static AssetBundle? LoadAssetBundleFromMemory(string name)
    {
        PhysFSFileStream? stream = null;
        try
        {
            stream = new PhysFSFileStream(name, PhysFSFileMode.Read);
            long length = stream.Length;
            var bytes = new byte[length];
            int read = stream.Read(bytes, 0, bytes.Length);
            if (read == length)
            {
                return AssetBundle.LoadFromMemory(bytes);
            }

            Logger.LogError("[ResourceManager] Error reading " + name + " " + read + " readed, " + length + " expected");
            return null;
        }
        catch (PhysFSException e)
        {
            Logger.LogError("[ResourceManager] PhysFSException " + e.Message);
            return null;
        }
        finally
        {
            try
            {
                stream?.Dispose();
            }
            catch (PhysFSException)
            {
                // The bytes are read; a failing close loses nothing.
            }
        }
    }

    private static void DoClear(bool unloadAllLoadedObjects)
    {
        foreach (LoadTask task in s_LoadingTasks)
        {
            RecordFinishedTask(task);
        }

        s_LoadingTasks.Clear();
        if (unloadAllLoadedObjects)
        {
            s_PreservedBundles.Clear();
            foreach (LoadedAssetBundle entry in s_LoadedAssetBundles.Values)
            {
                entry.m_AssetBundle?.Unload(true);
            }

            s_LoadedAssetBundles.Clear();
        }
        else
        {
            HashSet<string> keep = PreservedWithDependencies();
            var drop = new List<string>();
            foreach (KeyValuePair<string, LoadedAssetBundle> pair in s_LoadedAssetBundles)
            {
                if (!keep.Contains(pair.Key))
                {
                    drop.Add(pair.Key);
                }
            }

            foreach (string name in drop)
            {
                s_LoadedAssetBundles.Remove(name, out LoadedAssetBundle? entry);
                entry?.m_AssetBundle?.Unload(false);
            }
        }

        s_ActiveOptions.Clear();
        s_ActiveSyncBundles.Clear();
        s_Dependencies.Clear();
        s_LoadingTasks.Clear();
        s_LoadingBundles.Clear();
        s_LoadingOperations.Clear();
    }

    private static HashSet<string> PreservedWithDependencies()
    {
        var names = new HashSet<string>(s_PreservedBundles, StringComparer.Ordinal);
        foreach (string preserved in s_PreservedBundles)
        {
            foreach (string dependency in GetDependencies(preserved))
            {
                names.Add(dependency);
            }
        }

        return names;
    }

    private static void DumpScriptStack()
    {
        Action<string, string>? run = ScriptChunkRunner;
        if (run is null)
        {
            return;
        }

        // Diagnostics only: a failing chunk (scripts that define no dump) must not stop the release.
        try
        {
            run(TRACEBACK_CHUNK, TRACEBACK_CHUNK_NAME);
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }
}
