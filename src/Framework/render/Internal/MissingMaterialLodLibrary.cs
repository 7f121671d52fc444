/*
 * Fails each entry point with a DllNotFoundException, which MaterialLodDllWrap.GetArchitecture
 * turns into Unknown, MaterialLodManager logs during install and uninstall, and the other wrapper
 * calls let through to their caller.
 */
using System;

namespace Nemora.Rendering.Internal;

/// <summary>A hook library that cannot be loaded: every entry point throws as a failed native bind does.</summary>
internal sealed class MissingMaterialLodLibrary : MaterialLodNative
{
    private readonly string m_Library;

    public MissingMaterialLodLibrary(string library) => m_Library = library;

    public override int matlod_get_architecture() => throw Missing();

    public override int matlod_player_install(ReadOnlySpan<byte> engineVersion, int developmentBuild, nuint refSymbolOffset, nuint renderLoopOffset) => throw Missing();

    public override int matlod_player_uninstall() => throw Missing();

    public override int matlod_reset() => throw Missing();

    public override int matlod_add_level(nint mainShader, float distance, nint lodShader) => throw Missing();

    public override int matlod_remove_levels(nint mainShader) => throw Missing();

    public override int matlod_editor_install(ReadOnlySpan<byte> engineVersion) => throw Missing();

    /// <summary>
    /// Returns the exception instead of throwing it, so that "throw Missing()" can be the whole
    /// body of methods that must return an int.
    /// </summary>
    private DllNotFoundException Missing() => new("Unable to load shared library '" + m_Library + "'");
}
