using System;

namespace Nemora.Rendering.Internal;

/// <summary>
/// The native material level-of-detail hook as the binding sees it: the library's entry points, by their C names,
/// each answering an error code (0 success, negative failure) or, for the architecture query, an architecture
/// value. The hook lives in a separate library or in the engine player's own library; both stand-ins here write
/// the renderer's level table. A library or entry point that cannot be found throws, as a failed native bind does.
/// </summary>
public abstract class MaterialLodNative
{
    /// <summary>The separate library's name.</summary>
    public const string LIBRARY_NAME = "MaterialLodNative";

    /// <summary>The hook compiled into its own library.</summary>
    public static MaterialLodNative SeparateLibrary() => new MaterialLodHookStandIn(LIBRARY_NAME);

    /// <summary>The hook compiled into the engine player's native library.</summary>
    public static MaterialLodNative EnginePlayer() => new MaterialLodHookStandIn("engine player");

    /// <summary>A library that is not there: every entry point throws <see cref="DllNotFoundException"/>.</summary>
    public static MaterialLodNative Missing(string library) => new MissingMaterialLodLibrary(library);

    public abstract int matlod_get_architecture();

    /// <param name="engineVersion">The engine's version as NUL-terminated UTF-8 bytes.</param>
    public abstract int matlod_player_install(ReadOnlySpan<byte> engineVersion, int developmentBuild, nuint refSymbolOffset, nuint renderLoopOffset);

    public abstract int matlod_player_uninstall();

    public abstract int matlod_reset();

    public abstract int matlod_add_level(nint mainShader, float distance, nint lodShader);

    public abstract int matlod_remove_levels(nint mainShader);

    public abstract int matlod_editor_install(ReadOnlySpan<byte> engineVersion);
}
