using System;
using System.Text;
using Engine;
using Nemora.Rendering.Internal;

namespace Nemora;

/// <summary>
/// The binding to the material level-of-detail hook's entry points, in the separate library or in the engine
/// player's own library as <see cref="staticInstalled"/> selects. A library or entry point that cannot be found
/// raises its error to the caller; only <see cref="GetArchitecture"/> answers <see cref="Architecture.Unknown"/>.
/// </summary>
public static class MaterialLodDllWrap
{
    /// <summary>The results of every native call but the architecture query.</summary>
    public enum ErrorCode
    {
        Success = 0,
        InvalidArugment = -1,
        SymbolNotFound = -2,
        AlreadyInstalled = -3,
        AlreadyUninstalled = -4,
        NotSupported = -5,
        HookFailed = -6,
    }

    /// <summary>The processor the hook library was built for.</summary>
    public enum Architecture
    {
        Unknown = 0,
        x86_64 = 1,
        Arm = 2,
        Arm64 = 3,
        x86 = 4,
    }

    /// <summary>True sends every call to the engine player's own library, false to the separate library.</summary>
    public static bool staticInstalled
    {
        get => HostSlots.Current is { } slots && slots.TryGet(out State? s) && s.StaticInstalled;
        set => HostSlots.Require().Get<State>().StaticInstalled = value;
    }

    /// <summary>The folder name of an architecture, or null for none.</summary>
    public static string? FolderOf(Architecture architecture) => architecture switch
    {
        Architecture.x86_64 => "x86_64",
        Architecture.Arm => "armeabi-v7a",
        Architecture.Arm64 => "arm64-v8a",
        Architecture.x86 => "x86",
        _ => null,
    };

    /// <summary>The library's architecture; <see cref="Architecture.Unknown"/> when the library cannot be found.</summary>
    public static Architecture GetArchitecture()
    {
        try
        {
            return (Architecture)Native.matlod_get_architecture();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Architecture.Unknown;
        }
    }

    public static ErrorCode PlayerInstall(string engineVersion, bool developmentBuild, ulong refSymbolOffset, ulong renderLoopOffset)
    {
        ArgumentNullException.ThrowIfNull(engineVersion);
        byte[] text = new byte[Encoding.UTF8.GetByteCount(engineVersion) + 1];
        Encoding.UTF8.GetBytes(engineVersion, text);
        return (ErrorCode)Native.matlod_player_install(text, developmentBuild ? 1 : 0, (nuint)refSymbolOffset, (nuint)renderLoopOffset);
    }

    public static ErrorCode PlayerUninstall() => (ErrorCode)Native.matlod_player_uninstall();

    public static ErrorCode Reset() => (ErrorCode)Native.matlod_reset();

    public static ErrorCode AddLevel(IntPtr mainShader, float distance, IntPtr lodShader) => (ErrorCode)Native.matlod_add_level(mainShader, distance, lodShader);

    public static ErrorCode RemoveLevels(IntPtr mainShader) => (ErrorCode)Native.matlod_remove_levels(mainShader);

    public static ErrorCode EditorInstall(string engineVersion)
    {
        ArgumentNullException.ThrowIfNull(engineVersion);
        byte[] text = new byte[Encoding.UTF8.GetByteCount(engineVersion) + 1];
        Encoding.UTF8.GetBytes(engineVersion, text);
        return (ErrorCode)Native.matlod_editor_install(text);
    }

    /// <summary>Puts other entry points in both places (tests: recording or missing libraries).</summary>
    internal static void UseNatives(MaterialLodNative separateLibrary, MaterialLodNative enginePlayer)
    {
        State s = HostSlots.Require().Get<State>();
        s.Library = separateLibrary;
        s.Player = enginePlayer;
    }

    private static MaterialLodNative Native
    {
        get
        {
            State s = HostSlots.Require().Get<State>();
            return s.StaticInstalled ? s.Player : s.Library;
        }
    }

    // The host's view of the two libraries: which one calls go to, and each library's own state.
    private sealed class State
    {
        public bool StaticInstalled;
        public MaterialLodNative Library = MaterialLodNative.SeparateLibrary();
        public MaterialLodNative Player = MaterialLodNative.EnginePlayer();
    }
}
