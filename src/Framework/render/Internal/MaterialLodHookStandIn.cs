/*
 * Answers the hook's entry points in managed code, with an install flag gating the calls and
 * MaterialLodTable doing the level work. Install must succeed before levels can be added, removed
 * or reset; until then those calls return NOT_SUPPORTED. Uninstall clears both the flag and the
 * table, after which install can succeed again.
 */
using System;
using System.Runtime.InteropServices;
using Engine.Rendering;

namespace Nemora.Rendering.Internal;

/// <summary>The hook over the renderer's level table: installed once, then adds, removes and resets levels.</summary>
internal sealed class MaterialLodHookStandIn : MaterialLodNative
{
    /// <summary>
    /// These numbers must match MaterialLodDllWrap.ErrorCode, because the wrapper casts them
    /// directly.
    /// </summary>
    private const int SUCCESS = 0;
    private const int INVALID_ARGUMENT = -1;
    private const int ALREADY_INSTALLED = -3;
    private const int ALREADY_UNINSTALLED = -4;
    private const int NOT_SUPPORTED = -5;

    /// <summary>
    /// Belongs to one instance, so the separate library and the player library are installed
    /// independently.
    /// </summary>
    private bool m_Installed;

    public MaterialLodHookStandIn(string place) => Place = place;

    /// <summary>Where the entry points live (for messages).</summary>
    public string Place { get; }

    /// <summary>
    /// The numbers must match MaterialLodDllWrap.Architecture, which decides the configuration
    /// folder.
    /// </summary>
    public override int matlod_get_architecture() => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 1,
        Architecture.Arm => 2,
        Architecture.Arm64 => 3,
        Architecture.X86 => 4,
        _ => 0,
    };

    public override int matlod_player_install(ReadOnlySpan<byte> engineVersion, int developmentBuild, nuint refSymbolOffset, nuint renderLoopOffset)
    {
        // The offsets locate the render loop in a real player; the table needs none of them.
        if (engineVersion.IndexOf((byte)0) <= 0)
        {
            // The search gives -1 without a terminator and 0 for an empty version, so both are
            // refused; "2.1" plus NUL gives 3 and passes.
            return INVALID_ARGUMENT;
        }
        if (m_Installed)
        {
            return ALREADY_INSTALLED;
        }
        m_Installed = true;
        return SUCCESS;
    }

    public override int matlod_player_uninstall()
    {
        if (!m_Installed)
        {
            return ALREADY_UNINSTALLED;
        }
        m_Installed = false;
        MaterialLodTable.Reset();
        return SUCCESS;
    }

    public override int matlod_reset()
    {
        if (!m_Installed)
        {
            return NOT_SUPPORTED;
        }
        MaterialLodTable.Reset();
        return SUCCESS;
    }

    public override int matlod_add_level(nint mainShader, float distance, nint lodShader)
    {
        if (!m_Installed)
        {
            return NOT_SUPPORTED;
        }
        return MaterialLodTable.AddLevel(mainShader, distance, lodShader) ? SUCCESS : INVALID_ARGUMENT;
    }

    public override int matlod_remove_levels(nint mainShader)
    {
        if (!m_Installed)
        {
            return NOT_SUPPORTED;
        }
        return MaterialLodTable.RemoveLevels(mainShader) ? SUCCESS : INVALID_ARGUMENT;
    }

    // The authoring host has no render loop here.
    public override int matlod_editor_install(ReadOnlySpan<byte> engineVersion) => NOT_SUPPORTED;
}
