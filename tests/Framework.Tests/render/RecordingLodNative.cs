/*
 * Stands in for the native hook library and appends a line of text to a shared list for each
 * recorded call. Tests compare these lines literally, so their wording and spacing are a contract
 * with the expected strings. Results are 0 unless a test sets Architecture or InstallResult
 * beforehand.
 */
using System;
using System.Collections.Generic;
using System.Text;
using Nemora.Rendering.Internal;
using Xunit;

namespace Nemora.Tests.render;

/// <summary>A hook library that writes down every call, names shaders by a lookup and answers set results.</summary>
internal sealed class RecordingLodNative : MaterialLodNative
{
    private readonly Func<nint, string> m_Name;

    public RecordingLodNative(string place, List<string> calls, Func<nint, string> name)
    {
        Place = place;
        Calls = calls;
        m_Name = name;
    }

    public string Place { get; }

    public List<string> Calls { get; }

    public int Architecture { get; set; }

    public int InstallResult { get; set; }

    public override int matlod_get_architecture()
    {
        Calls.Add(Place + " arch");
        return Architecture;
    }

    public override int matlod_player_install(ReadOnlySpan<byte> engineVersion, int developmentBuild, nuint refSymbolOffset, nuint renderLoopOffset)
    {
        // The version must arrive with a closing zero byte, as native code expects of a string; it
        // is cut off again before decoding.
        Assert.Equal(0, engineVersion[^1]);
        Calls.Add($"{Place} install {Encoding.UTF8.GetString(engineVersion[..^1])} {developmentBuild} {refSymbolOffset} {renderLoopOffset}");
        return InstallResult;
    }

    public override int matlod_player_uninstall()
    {
        Calls.Add(Place + " uninstall");
        return 0;
    }

    public override int matlod_reset()
    {
        Calls.Add(Place + " reset");
        return 0;
    }

    public override int matlod_add_level(nint mainShader, float distance, nint lodShader)
    {
        // Add and remove lines leave out the place, so they don't show whether the library or the
        // player got the call.
        Calls.Add($"add {m_Name(mainShader)} {distance} {m_Name(lodShader)}");
        return 0;
    }

    public override int matlod_remove_levels(nint mainShader)
    {
        Calls.Add("remove " + m_Name(mainShader));
        return 0;
    }

    /// <summary>
    /// Answers with a nonzero code and leaves no line in the list.
    /// </summary>
    public override int matlod_editor_install(ReadOnlySpan<byte> engineVersion) => -5;
}
