/*
 * Connects shader level-of-detail assets to the native hook through MaterialLodDllWrap. Initialize
 * finds the engine's pointer field and starts an asynchronous read of the configuration;
 * OnConfigRead parses the result, and Install picks the library, installs the hook and registers
 * the waiting assets. Until Initialized is set, registering and unregistering only edit the
 * Pending list; afterwards they call the native side directly. Error codes from the hook are
 * logged as warnings and not returned. On teardown UnregisterAll has to run before Uninitialize,
 * because once Initialized is cleared it only empties Pending.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;
using Engine;
using Engine.Net;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// Installs the native material level-of-detail hook (as "config.dat" in the streaming assets says) and feeds it
/// configuration assets; registrations made before the hook is installed wait in order and go in at install.
/// Its state belongs to the engine host. Main thread only.
/// </summary>
public static class MaterialLodManager
{
    public const string PLAYER_CONFIG_FOLDER = "Nemora/Rendering/MaterialLod";
    public const string PLAYER_CONFIG_FILENAME = "config.dat";
    public const string DO_FORWARD_SHADER_RENDER_LOOP = "DoForwardShaderRenderLoop";
    public const string REF_SYMBOL = "REF_SYMBOL";
    public const string RUNTIME_HOOK_ENABLED = "RUNTIME_HOOK_ENABLED";

    private const string CACHED_PTR_FIELD = "m_CachedPtr";

    /// <summary>Whether the last configuration read chose the separate hook library.</summary>
    public static bool s_RuntimeHookEnabled => HostSlots.Current is { } slots && slots.TryGet(out State? s) && s.RuntimeHookEnabled;

    /// <summary>Whether the hook is installed.</summary>
    internal static bool IsInitialized => HostSlots.Current is { } slots && slots.TryGet(out State? s) && s.Initialized;

    /// <summary>Registrations waiting for the install, in call order (tests).</summary>
    internal static int PendingCount => HostSlots.Current is { } slots && slots.TryGet(out State? s) ? s.Pending.Count : 0;

    /// <summary>Starts reading the configuration file; the hook is installed once it has been read.</summary>
    public static void Initialize()
    {
        State s = HostSlots.Require().Get<State>();
        // Looked up on the engine's base object type, because reflection on a derived type does
        // not return private fields of its base.
        s.CachedPtr = typeof(EngineObject).GetField(CACHED_PTR_FIELD, BindingFlags.Instance | BindingFlags.NonPublic);
        // The type check keeps the IntPtr cast in HandleOf from failing. Without a usable field
        // the start still goes on, but every handle is then zero, so each config entry is warned
        // about and skipped.
        if (s.CachedPtr == null || s.CachedPtr.FieldType != typeof(IntPtr))
        {
            s.CachedPtr = null;
            Logger.LogWarning("[MaterialLod] Failed to find m_CachedPtr field.");
        }
        string folder = Path.Combine(Application.streamingAssetsPath, PLAYER_CONFIG_FOLDER);
        // This runs before the configuration is read, so the query goes to whichever library
        // staticInstalled selects now, the separate one by default. An Unknown architecture has no
        // folder name, and the file is then looked for directly in the config folder.
        string? arch = MaterialLodDllWrap.FolderOf(MaterialLodDllWrap.GetArchitecture());
        if (arch != null)
        {
            folder = Path.Combine(folder, arch);
        }
        WebRequest request = WebRequest.LocalFile(Path.Combine(folder, PLAYER_CONFIG_FILENAME), new DownloadHandlerBuffer());
        // Attached before sending so that the completion cannot be missed. The handler also
        // disposes the request, so nothing here may keep using it.
        request.completed += OnConfigRead;
        request.SendWebRequest();
    }

    /// <summary>Uninstalls the hook; the waiting registrations stay.</summary>
    public static void Uninitialize()
    {
        State s = HostSlots.Require().Get<State>();
        try
        {
            // Goes to the library that staticInstalled selected at the last install. An uninstall
            // without a prior install is answered with AlreadyUninstalled and only logged.
            MaterialLodDllWrap.ErrorCode code = MaterialLodDllWrap.PlayerUninstall();
            if (code != MaterialLodDllWrap.ErrorCode.Success)
            {
                Logger.LogWarningFormat("[MaterialLod] Uninitialize error. ({0})", code);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Logger.LogException(e);
        }
        finally
        {
            // Cleared even when the native call fails or throws, so later registrations wait in
            // Pending for the next install.
            s.CachedPtr = null;
            s.Initialized = false;
        }
    }

    /// <summary>Adds the asset's levels now, or at install when the hook is not installed yet.</summary>
    public static void RegisterLODs(MaterialLodConfigAsset? asset)
    {
        State s = HostSlots.Require().Get<State>();
        if (!s.Initialized)
        {
            // A null asset is accepted here and skipped at install, whereas Register throws on
            // null once the hook is installed. An asset registered twice waits twice.
            s.Pending.Add(asset);
            return;
        }
        Register(s, asset);
    }

    /// <summary>Removes the levels of the asset's main shaders (before install: its first waiting copy).</summary>
    public static void UnregisterLODs(MaterialLodConfigAsset? asset)
    {
        State s = HostSlots.Require().Get<State>();
        if (!s.Initialized)
        {
            int at = s.Pending.IndexOf(asset);
            if (at >= 0)
            {
                s.Pending.RemoveAt(at);
            }
            return;
        }
        ArgumentNullException.ThrowIfNull(asset);
        MaterialLodConfigAsset.ConfigEntry[]? entries = asset.entries;
        if (entries == null)
        {
            return;
        }
        for (int i = 0; i < entries.Length; i++)
        {
            IntPtr main = HandleOf(s, entries[i].mainShader);
            if (main == IntPtr.Zero)
            {
                Logger.LogWarningFormat("[MaterialLod] Main shader of config entry [{0}] is null.", i);
                continue;
            }
            // Only the main shader's handle is passed; the asset's own lods array plays no part in
            // what is removed.
            MaterialLodDllWrap.ErrorCode code = MaterialLodDllWrap.RemoveLevels(main);
            if (code != MaterialLodDllWrap.ErrorCode.Success)
            {
                Logger.LogWarningFormat("[MaterialLod] Remove lod levels for entry [{0}] failed. ({1})", i, code);
            }
        }
    }

    /// <summary>Removes every level (before install: empties the waiting list).</summary>
    public static void UnregisterAll()
    {
        State s = HostSlots.Require().Get<State>();
        if (!s.Initialized)
        {
            s.Pending.Clear();
            return;
        }
        MaterialLodDllWrap.ErrorCode code = MaterialLodDllWrap.Reset();
        if (code != MaterialLodDllWrap.ErrorCode.Success)
        {
            Logger.LogWarningFormat("[MaterialLod] UnregisterAll LODs failed. ({0})", code);
        }
    }

    /// <summary>Key/value pairs of the configuration text: alternating lines, a later key wins, an unpaired last line is ignored.</summary>
    internal static Dictionary<string, string> ParseConfig(string? text)
    {
        var pairs = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(text))
        {
            return pairs;
        }
        string[] lines = text.Split('\n');
        // The bound i + 1 guarantees a value line for each key. For "REF_SYMBOL\r\n4096\r\nX" the
        // split gives three lines: i = 0 stores REF_SYMBOL as "4096", and at i = 2 the test 3 < 3
        // ends the loop, dropping X.
        for (int i = 0; i + 1 < lines.Length; i += 2)
        {
            pairs[TrimCr(lines[i])] = TrimCr(lines[i + 1]);
        }
        return pairs;
    }

    /// <summary>The install step with the pairs read (none when the file could not be read).</summary>
    internal static void Install(Dictionary<string, string> pairs)
    {
        State s = HostSlots.Require().Get<State>();
        // Case is ignored but spaces are not: "True" enables the separate library, while "true "
        // or a missing key leaves it off.
        s.RuntimeHookEnabled = pairs.TryGetValue(RUNTIME_HOOK_ENABLED, out string? enabled) && enabled.ToLowerInvariant() == "true";
        // Must be set before PlayerInstall, because the wrapper reads it on each call to choose
        // the library. Later AddLevel, RemoveLevels and Reset calls then reach the same library
        // that was installed.
        MaterialLodDllWrap.staticInstalled = !s.RuntimeHookEnabled;
        if (!TryOffset(pairs, DO_FORWARD_SHADER_RENDER_LOOP, out ulong renderLoop) || !TryOffset(pairs, REF_SYMBOL, out ulong refSymbol))
        {
            Logger.LogWarning("[MaterialLod] Configuration is corrupted.");
            return;
        }
        MaterialLodDllWrap.ErrorCode code;
        try
        {
            code = MaterialLodDllWrap.PlayerInstall(EngineInfo.VERSION, Application.isDevelopmentBuild, refSymbol, renderLoop);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Run from the file's completion: nobody above could take the error.
            Logger.LogException(e);
            return;
        }
        if (code != MaterialLodDllWrap.ErrorCode.Success)
        {
            Logger.LogWarningFormat("[MaterialLod] Initialize error. ({0})", code);
            // Leaving here keeps Pending untouched, so the waiting assets can still go in at a
            // later successful install.
            return;
        }
        Logger.Log("[MaterialLod] Initialized.");
        foreach (MaterialLodConfigAsset? asset in s.Pending)
        {
            if (asset != null)
            {
                // Calls Register directly, because RegisterLODs would still see Initialized as
                // false and append to Pending during its enumeration, which makes the foreach
                // throw.
                Register(s, asset);
            }
        }
        s.Pending.Clear();
        s.Initialized = true;
    }

    private static void OnConfigRead(AsyncOperation operation)
    {
        var request = (WebRequest)operation;
        try
        {
            // The host may have gone while the file was being read; Install needs its slots, so
            // only the request is disposed then.
            if (HostSlots.Current == null)
            {
                return;
            }
            // A failed read does not stop the install: empty pairs select the player library and
            // give 0 for both offsets.
            Dictionary<string, string> pairs = request.result == WebRequestResult.Success ? ParseConfig(request.text) : new Dictionary<string, string>();
            Install(pairs);
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Adds an asset's valid levels and skips bad entries with a warning. The null check sits
    /// outside the try, so a null asset throws to the caller, while an exception inside the loop is
    /// logged and ends this asset only, letting Install continue with the next one.
    /// </summary>
    private static void Register(State s, MaterialLodConfigAsset? asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        MaterialLodConfigAsset.ConfigEntry[]? entries = asset.entries;
        if (entries == null)
        {
            return;
        }
        try
        {
            for (int i = 0; i < entries.Length; i++)
            {
                IntPtr main = HandleOf(s, entries[i].mainShader);
                if (main == IntPtr.Zero)
                {
                    Logger.LogWarningFormat("[MaterialLod] Main shader of config entry [{0}] is null.", i);
                    continue;
                }
                MaterialLodConfigAsset.LodLevel[]? lods = entries[i].lods;
                if (lods == null)
                {
                    Logger.LogWarningFormat("[MaterialLod] Lod levels of config entry [{0}] is null.", i);
                    continue;
                }
                for (int j = 0; j < lods.Length; j++)
                {
                    // Written as a negated comparison so that NaN is rejected along with zero and
                    // negative distances.
                    if (!(lods[j].distance > 0f))
                    {
                        Logger.LogWarningFormat("[MaterialLod] Lod distance of config entry [{0}][{1}] is invalid.", i, j);
                        continue;
                    }
                    IntPtr level = HandleOf(s, lods[j].lodShader);
                    if (level == IntPtr.Zero)
                    {
                        Logger.LogWarningFormat("[MaterialLod] Lod shader of config entry [{0}][{1}] is invalid.", i, j);
                        continue;
                    }
                    MaterialLodDllWrap.ErrorCode code = MaterialLodDllWrap.AddLevel(main, lods[j].distance, level);
                    if (code != MaterialLodDllWrap.ErrorCode.Success)
                    {
                        Logger.LogWarningFormat("[MaterialLod] Add lod level for entry [{0}][{1}] failed. ({2})", i, j, code);
                    }
                }
            }
        }
        catch (Exception e)
        {
            Logger.LogException(e);
        }
    }

    /// <summary>
    /// Reads the shader's native pointer by reflection. Zero stands for a null shader, an unusable
    /// pointer field or a zero pointer, and callers must skip it and not pass it to the hook.
    /// </summary>
    private static IntPtr HandleOf(State s, Shader? shader) =>
        shader is null || s.CachedPtr == null ? IntPtr.Zero : (IntPtr)s.CachedPtr.GetValue(shader)!;

    /// <summary>
    /// A missing key succeeds with 0; only text that is present but unreadable returns false. After
    /// trimming, only decimal digits are allowed: " 4096 " gives 4096, while "-1", "0x10" and an
    /// empty value fail.
    /// </summary>
    private static bool TryOffset(Dictionary<string, string> pairs, string key, out ulong value)
    {
        value = 0;
        return !pairs.TryGetValue(key, out string? text)
            || ulong.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Removes one trailing carriage return, so files with Windows line endings give the same keys
    /// as those with plain newlines.
    /// </summary>
    private static string TrimCr(string line) => line.EndsWith('\r') ? line[..^1] : line;

    /// <summary>
    /// Held in the host's slots and not in static fields, so each host starts with its own flags
    /// and waiting list.
    /// </summary>
    private sealed class State
    {
        public bool RuntimeHookEnabled;
        /// <summary>
        /// Set only after the waiting assets have been registered; it decides whether calls go to
        /// Pending or to the hook.
        /// </summary>
        public bool Initialized;
        public FieldInfo? CachedPtr;
        public readonly List<MaterialLodConfigAsset?> Pending = new();
    }
}
