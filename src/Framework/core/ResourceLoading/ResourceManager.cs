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

    /// <summary>The locale suffix that selects bundle variants; read only when the manifest is loaded.</summary>
    public static string Locale
    {
        get => S.m_Locale;
        set => S.m_Locale = value ?? string.Empty;
    }

    /// <summary>Path of the main archive; resolved by <see cref="Initialize"/> when empty.</summary>
    public static string? PackagePath
    {
        get => S.m_PackagePath;
        set => S.m_PackagePath = value;
    }

    /// <summary>True while an engine-wide unload of unused assets runs.</summary>
    public static bool IsUnloadingUnusedAssets => Find()?.m_UnloadUnusedAssetsAsyncOperation is { isDone: false };

    /// <summary>The shared result buffer of the direct file lookups.</summary>
    public static StringBuilder FileNameBuffer
    {
        get => S.m_FileNameBuffer;
        set => S.m_FileNameBuffer = value ?? new StringBuilder(FILE_NAME_BUFFER_CAPACITY);
    }

    /// <summary>A slot that scripts may set and read; the framework never calls it.</summary>
    public static Action<string>? CheckNameCallback
    {
        get => S.m_CheckNameCallback;
        set => S.m_CheckNameCallback = value;
    }

    /// <summary>
    /// Runs a chunk of script (text, chunk name) in the script VM; set by the script host while its VM runs, null
    /// otherwise. An unbalanced release uses it to print the script call stack.
    /// </summary>
    internal static Action<string, string>? ScriptChunkRunner
    {
        get => Find()?.m_ScriptChunkRunner;
        set
        {
            if (value is not null || Find() is not null)
            {
                S.m_ScriptChunkRunner = value;
            }
        }
    }

    /// <summary>The development mode's hooks; null (off) unless the development tools set them.</summary>
    internal static IResourceDebugHelper? DebugHelper
    {
        get => S.m_DebugHelper;
        set => S.m_DebugHelper = value;
    }

    internal static bool IsInitialized => Find() is { } state && !EngineObject.IsNullOrDestroyed(state.m_GameObject);

    internal static IReadOnlyList<LoadTask> LoadingTasks => S.m_LoadingTasks;

    internal static IReadOnlyList<LoadOperation> LoadingOperations => S.m_LoadingOperations;

    // The manager's tables belong to the engine host (its slot store): a new host starts with none.
    private static State S => HostSlots.Require().Get<State>();

    private static State? Find() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    private static IResourceDebugHelper? ActiveDebugHelper => DebugHelper is { DebugVFS: true } helper ? helper : null;

    // ---- Lifecycle ----

    /// <summary>Creates the host object, clears every table, restarts the virtual file system and mounts the main archive.</summary>
    public static void Initialize()
    {
        if (IsInitialized)
        {
            return;
        }

        State s = S;
        var go = new GameObject(NAME);
        go.AddComponent<ResourceManager>();
        s.m_GameObject = go;
        DontDestroyOnLoadRoot.Add(go);
        DoClear(true);
        PhysFS.Deinitialize();
        PhysFS.Initialize();
        ResolvePackagePath();
        Mount(s.m_PackagePath!, false, s.m_PackageOffset, s.m_PackageSize, MAIN_ALIAS);
    }

    /// <summary>Unloads everything with the objects loaded from it, stops the virtual file system and removes the host object.</summary>
    public static void Deinitialize()
    {
        if (!IsInitialized)
        {
            return;
        }

        GameObject go = S.m_GameObject!;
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
        State s = S;
        LoadAssetBundleManifest();
        if (s.m_AssetBundleManifest is null)
        {
            return null;
        }

        string name = GetMappedName(bundlePath);
        if (!s.m_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? entry))
        {
            LoadDependencies(name, false);
            entry = LoadAssetBundleInternal(name, false);
        }

        if (entry?.m_AssetBundle is not { } bundle)
        {
            return null;
        }

        ref int count = ref CollectionsMarshal.GetValueRefOrAddDefault(s.m_ActiveSyncBundles, name, out _);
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
        State s = S;
        if (s.m_AssetBundleManifest is not null && !s.m_AssetBundleManifest.IsDestroyed)
        {
            return;
        }

        s.m_AssetBundleManifest = null;
        ActiveDebugHelper?.SyncVFS(AssetBundleManifest.BUNDLE_NAME);
        AssetBundle? bundle = LoadAssetBundleFromVFS(AssetBundleManifest.BUNDLE_NAME);
        if (bundle is null)
        {
            return;
        }

        s.m_AssetBundleManifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.ASSET_NAME);
        if (s.m_AssetBundleManifest is null)
        {
            Logger.LogError("[ResourceManager] Failed to load AssetBundleManifest");
        }

        bundle.Unload(false);
        BuildVariantMap();
    }

    // ---- Unused assets, preservation, releases ----

    /// <summary>Asks for the engine-wide unload of unused assets; it starts in an update once no load operation is pending.</summary>
    public static void UnloadUnusedAssets() => S.m_NeedUnloadUnusedAssets = true;

    /// <summary>Keeps the bundle of <paramref name="path"/> and its dependencies through <see cref="GC"/> and <see cref="Clear"/>.</summary>
    public static void Preserve(string path) => S.m_PreservedBundles.Add(GetMappedName(path));

    public static void ClearPreserve(string path) => S.m_PreservedBundles.Remove(GetMappedName(path));

    /// <summary>Lets go of an operation: its callback is cleared and its bundle may go at the next <see cref="GC"/>.</summary>
    public static void UnloadAsyncLoadedBundle(LoadOperation op)
    {
        if (op is null)
        {
            return;
        }

        op.SetCallback(null);
        S.m_ActiveOptions.Remove(op);
    }

    /// <summary>Gives back one reference of a synchronous load; an unbalanced release is logged with the script stack.</summary>
    public static void UnloadSyncLoadedBundle(string path)
    {
        if (!IsInitialized)
        {
            return;
        }

        State s = S;
        string name = GetMappedName(path);
        ref int count = ref CollectionsMarshal.GetValueRefOrNullRef(s.m_ActiveSyncBundles, name);
        if (!Unsafe.IsNullRef(ref count))
        {
            if (--count <= 0)
            {
                s.m_ActiveSyncBundles.Remove(name);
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

        return S.m_VariantMap.TryGetValue(path, out string? mapped) ? mapped : path;
    }

    /// <summary>The complete dependency list of a bundle (mapped names), computed once from the manifest.</summary>
    internal static string[] GetDependencies(string name)
    {
        State s = S;
        if (s.m_Dependencies.TryGetValue(name, out string[]? cached))
        {
            return cached;
        }

        if (s.m_AssetBundleManifest is null || s.m_AssetBundleManifest.IsDestroyed)
        {
            return Array.Empty<string>();
        }

        string[] dependencies = s.m_AssetBundleManifest.GetAllDependencies(name);
        for (int i = 0; i < dependencies.Length; i++)
        {
            dependencies[i] = GetMappedName(dependencies[i]);
        }

        s.m_Dependencies[name] = dependencies;
        return dependencies;
    }

    /// <summary>The entry of <paramref name="name"/> once it and every cached dependency are recorded, else null.</summary>
    internal static LoadedAssetBundle? GetLoadedAssetBundleWithDependencies(string name)
    {
        State s = S;
        if (!s.m_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? entry))
        {
            return null;
        }

        if (s.m_Dependencies.TryGetValue(name, out string[]? dependencies))
        {
            foreach (string dependency in dependencies)
            {
                if (!string.IsNullOrEmpty(dependency) && !s.m_LoadedAssetBundles.ContainsKey(dependency))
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
        State s = S;
        if (!s.m_LoadedAssetBundles.ContainsKey(name) && !s.m_LoadingBundles.ContainsKey(name))
        {
            return true;
        }

        if (s.m_Dependencies.TryGetValue(name, out string[]? dependencies))
        {
            foreach (string dependency in dependencies)
            {
                if (!string.IsNullOrEmpty(dependency) && !s.m_LoadedAssetBundles.ContainsKey(dependency) && !s.m_LoadingBundles.ContainsKey(dependency))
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
        if (ReferenceEquals(gameObject, Find()?.m_GameObject))
        {
            Tick();
        }
    }

    protected override void OnDestroy()
    {
        // Destroyed from outside (a restart destroys the persistent root): the manager goes with it.
        if (ReferenceEquals(gameObject, Find()?.m_GameObject))
        {
            Shutdown();
        }
    }

    /// <summary>One frame of the asynchronous side: finished reads enter the table, operations advance and fire, the unused-asset unload starts.</summary>
    internal static void Tick()
    {
        State s = S;
        for (int i = 0; i < s.m_LoadingTasks.Count;)
        {
            LoadTask task = s.m_LoadingTasks[i];
            if (!task.IsDone)
            {
                i++;
                continue;
            }

            s.m_LoadingTasks.RemoveAt(i);
            RecordFinishedTask(task);
        }

        // The count is read at each step: callbacks may start loads (reached in this walk) or clear everything.
        for (int i = 0; i < s.m_LoadingOperations.Count;)
        {
            LoadOperation op = s.m_LoadingOperations[i];
            bool due = op.Update();
            if (op.IsAllDone())
            {
                s.m_LoadingOperations.RemoveAt(i);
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

        if (s.m_UnloadUnusedAssetsAsyncOperation is not null)
        {
            if (s.m_UnloadUnusedAssetsAsyncOperation.isDone)
            {
                s.m_UnloadUnusedAssetsAsyncOperation = null;
            }
        }
        else if (s.m_NeedUnloadUnusedAssets && s.m_LoadingOperations.Count == 0)
        {
            s.m_UnloadUnusedAssetsAsyncOperation = Resources.UnloadUnusedAssets();
            s.m_NeedUnloadUnusedAssets = false;
        }
    }

    // ---- Internals ----

    private static void Begin(LoadOperation op, Action<EngineObject?>? callback)
    {
        State s = S;
        if (s.m_AssetBundleManifest is null)
        {
            // Logged by the manifest load; the operation completes with nothing in the next update.
            op.Fail();
        }
        else if (!s.m_LoadedAssetBundles.ContainsKey(op.BundleName))
        {
            LoadDependencies(op.BundleName, true);
            LoadAssetBundleInternal(op.BundleName, true);
        }

        op.SetCallback(callback);
        s.m_LoadingOperations.Add(op);
        s.m_ActiveOptions.Add(op);
    }

    private static void Shutdown()
    {
        State s = S;
        s.m_GameObject = null;
        if (s.m_AssetBundleManifest is not null)
        {
            EngineObject.DestroyImmediate(s.m_AssetBundleManifest);
            s.m_AssetBundleManifest = null;
        }

        s.m_VariantMap.Clear();
        s.m_PreservedBundles.Clear();
        s.m_PackagePath = null;
        s.m_PackageOffset = 0;
        s.m_PackageSize = 0;
        DoClear(true);
        PhysFS.Deinitialize();
    }

    private static void ResolvePackagePath()
    {
        State s = S;
        if (!string.IsNullOrEmpty(s.m_PackagePath))
        {
            s.m_PackageOffset = 0;
            s.m_PackageSize = 0;
            return;
        }

        if (ActiveDebugHelper is { } helper)
        {
            s.m_PackagePath = helper.VFSCacheDir;
        }
        else if (Application.platform == RuntimePlatform.Android)
        {
            // The main archive is a stored entry of the installed package; that byte range is mounted.
            s.m_PackagePath = Application.dataPath;
            PhysFS_DLL.ZIP_get_file_offset_length(s.m_PackagePath, PACKAGE_ENTRY, out s.m_PackageOffset, out s.m_PackageSize);
        }
        else
        {
            s.m_PackagePath = Application.dataPath + "/" + PACKAGE_ENTRY;
        }
    }

    private static void BuildVariantMap()
    {
        State s = S;
        s.m_VariantMap.Clear();
        if (s.m_AssetBundleManifest is null)
        {
            return;
        }

        var variants = new HashSet<string>(s.m_AssetBundleManifest.GetAllAssetBundlesWithVariant(), StringComparer.Ordinal);
        foreach (string variant in variants)
        {
            int dot = variant.LastIndexOf('.');
            if (dot < 0)
            {
                continue;
            }

            string baseName = variant[..dot];
            string wanted = baseName + "." + s.m_Locale;
            if (variants.Contains(wanted))
            {
                s.m_VariantMap[baseName] = wanted;
                s.m_VariantMap[variant] = wanted;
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
        State s = S;
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (s.m_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? entry))
        {
            return entry;
        }

        ActiveDebugHelper?.SyncVFS(name);
        if (async)
        {
            if (s.m_LoadingBundles.ContainsKey(name))
            {
                return null;
            }

            var task = new LoadTask(name);
            if (task.Start())
            {
                s.m_LoadingTasks.Add(task);
                s.m_LoadingBundles[name] = task;
            }
            else
            {
                OnAssetBundleLoaded(name, null);
            }

            return null;
        }

        // A read in flight is finished now rather than reading the file a second time.
        AssetBundle? bundle = s.m_LoadingBundles.TryGetValue(name, out LoadTask? inFlight) ? inFlight.AssetBundle : LoadAssetBundleFromVFS(name);
        return bundle is null ? null : OnAssetBundleLoaded(name, bundle);
    }

    private static LoadedAssetBundle OnAssetBundleLoaded(string name, AssetBundle? bundle)
    {
        State s = S;
        if (!s.m_LoadedAssetBundles.TryGetValue(name, out LoadedAssetBundle? entry))
        {
            entry = new LoadedAssetBundle(bundle);
            s.m_LoadedAssetBundles[name] = entry;
        }

        s.m_LoadingBundles.Remove(name);
        return entry;
    }

    private static void RecordFinishedTask(LoadTask task)
    {
        AssetBundle? bundle = task.AssetBundle;

        // A synchronous load took this read's bundle, and it was unloaded since: nothing is left to record.
        if (bundle is not null && bundle.IsDestroyed)
        {
            S.m_LoadingBundles.Remove(task.BundleName);
            return;
        }

        OnAssetBundleLoaded(task.BundleName, bundle);
    }

    /// <summary>Reads one bundle synchronously: in place when the file is stored, through memory when it is compressed.</summary>
    private static AssetBundle? LoadAssetBundleFromVFS(string name)
    {
        PhysFSFileState state = PhysFS.GetDirectFile(name, S.m_FileNameBuffer, out ulong offset);
        switch (state)
        {
            case PhysFSFileState.DirectAccess:
                return AssetBundle.LoadFromFile(S.m_FileNameBuffer.ToString(), 0, offset);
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
            if (length > Array.MaxLength)
            {
                Logger.LogError("[ResourceManager] " + name + " is too large to read into memory (" + length + " bytes)");
                return null;
            }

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
        State s = S;
        foreach (LoadTask task in s.m_LoadingTasks)
        {
            RecordFinishedTask(task);
        }

        s.m_LoadingTasks.Clear();
        if (unloadAllLoadedObjects)
        {
            s.m_PreservedBundles.Clear();
            foreach (LoadedAssetBundle entry in s.m_LoadedAssetBundles.Values)
            {
                entry.m_AssetBundle?.Unload(true);
            }

            s.m_LoadedAssetBundles.Clear();
        }
        else
        {
            HashSet<string> keep = PreservedWithDependencies();
            var drop = new List<string>();
            foreach (KeyValuePair<string, LoadedAssetBundle> pair in s.m_LoadedAssetBundles)
            {
                if (!keep.Contains(pair.Key))
                {
                    drop.Add(pair.Key);
                }
            }

            foreach (string name in drop)
            {
                s.m_LoadedAssetBundles.Remove(name, out LoadedAssetBundle? entry);
                entry?.m_AssetBundle?.Unload(false);
            }
        }

        s.m_ActiveOptions.Clear();
        s.m_ActiveSyncBundles.Clear();
        s.m_Dependencies.Clear();
        s.m_LoadingTasks.Clear();
        s.m_LoadingBundles.Clear();
        s.m_LoadingOperations.Clear();
    }

    private static HashSet<string> PreservedWithDependencies()
    {
        State s = S;
        var names = new HashSet<string>(s.m_PreservedBundles, StringComparer.Ordinal);
        foreach (string preserved in s.m_PreservedBundles)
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

    // One host's resource manager: its host object, the bundle table, the operations and the settings.
    private sealed class State : IDisposable
    {
        public readonly Dictionary<string, LoadedAssetBundle> m_LoadedAssetBundles = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> m_VariantMap = new(StringComparer.Ordinal);
        public readonly Dictionary<string, LoadTask> m_LoadingBundles = new(StringComparer.Ordinal);
        public readonly List<LoadTask> m_LoadingTasks = new();
        public readonly List<LoadOperation> m_LoadingOperations = new();
        public readonly HashSet<LoadOperation> m_ActiveOptions = new();
        public readonly Dictionary<string, int> m_ActiveSyncBundles = new(StringComparer.Ordinal);
        public readonly HashSet<string> m_PreservedBundles = new(StringComparer.Ordinal);
        public readonly HashSet<string> m_GCBundles = new(StringComparer.Ordinal);
        public StringBuilder m_FileNameBuffer = new(FILE_NAME_BUFFER_CAPACITY);
        public string m_Locale = string.Empty;
        public string? m_PackagePath;
        public uint m_PackageOffset;
        public uint m_PackageSize;
        public AssetBundleManifest? m_AssetBundleManifest;
        public GameObject? m_GameObject;
        public bool m_NeedUnloadUnusedAssets;
        public AsyncOperation? m_UnloadUnusedAssetsAsyncOperation;
        public Action<string>? m_CheckNameCallback;
        public Action<string, string>? m_ScriptChunkRunner;
        public IResourceDebugHelper? m_DebugHelper;

        // Destroying the host object shuts the manager down; this covers a host that went while it still ran.
        public void Dispose()
        {
            if (m_GameObject is null)
            {
                return;
            }

            m_GameObject = null;
            foreach (LoadedAssetBundle entry in m_LoadedAssetBundles.Values)
            {
                entry.m_AssetBundle?.Unload(true);
            }

            m_LoadedAssetBundles.Clear();
            m_LoadingBundles.Clear();
            m_LoadingTasks.Clear();
            m_LoadingOperations.Clear();
            m_ActiveOptions.Clear();
            m_ActiveSyncBundles.Clear();
            m_AssetBundleManifest = null;
            PhysFS.Deinitialize();
        }
    }
}
