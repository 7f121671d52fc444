/*
 * Compares the mutable static fields found by reflection in two assemblies with a fixed list, in
 * both directions. The scan puts fields into found, or into allowedTypes when a "Type.*" entry
 * covers them. Two passes then collect what was found but not listed and what is listed but was
 * not found, and a single assertion reports both. IsDelegateCache keeps compiler-made types out of
 * the scan.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;
using Xunit;

namespace Nemora.Tests;

/// <summary>
/// Statics are for what is the same for every host. Every static field of the engine and the framework that is
/// neither readonly, const nor [ThreadStatic] is listed here with the reason it may change; a new one fails until it
/// is listed (or moved into the host's slots), and a listed one that went fails until its line goes.
/// </summary>
public sealed class MutableStaticsTests
{
    /// <summary>
    /// The shared reason for a whole type of entry points. Reasons are for the reader; the test
    /// looks at the keys alone.
    /// </summary>
    private const string ENTRY_POINTS = "OpenGL entry points, loaded once for the process's one GL library";

    // "Type.Field" (nested types joined by '+'), or "Type.*" for every mutable static of one type.
    private static readonly Dictionary<string, string> s_Allowed = new(StringComparer.Ordinal)
    {
        ["Engine.Device.CrashReporter.s_Folder"] = "the crash reporter's process hooks: where the process writes its crash files",
        ["Engine.Device.CrashReporter.s_Hooked"] = "the crash reporter's process hooks: the process's handlers are added once",
        ["Engine.Device.CrashReporter.s_Sequence"] = "the crash reporter's process hooks: numbers the process's crash files",
        ["Engine.Audio.RaylibAudioOutput.s_DeviceOpen"] = "the sound device: Raylib has one for the process, opened once",
        ["Engine.EngineHost.s_Current"] = "the one running host, which every static door reads",
        ["Engine.Font.s_DefaultData"] = "the default font's bytes, read once for the process",
        ["Engine.Font.s_DefaultName"] = "the default font's name, read with its bytes",
        ["Engine.Font.s_DefaultRead"] = "whether the default font's bytes were read",
        ["Engine.HostSlots.s_NextIndex"] = "type metadata: the next slot index a slot type takes",
        ["Engine.Net.WebClients.s_Default"] = "the pooled HTTP client, shared by every host",
        ["Engine.Object.s_NextStoredId"] = "the instance id counter: ids stay unique across hosts",
        ["Engine.Object.s_NextRuntimeId"] = "the instance id counter: ids stay unique across hosts",
        ["Engine.Object.s_NextCreationIndex"] = "the instance id counter: creation order across hosts",
        ["Engine.Rendering.GlApi.s_Loaded"] = "whether the process's GL entry points were loaded",
        ["Engine.Rendering.GlApi.*"] = ENTRY_POINTS,
        ["Engine.Rendering.ShaderHandles.s_SweepAt"] = "the shader handle table: when the process's table is next swept of collected shaders",
        ["Engine.Rendering.ShaderLibrary.s_BuiltInsLoaded"] = "the shader library: the built-in shaders are added once for the process",
        ["Engine.Scripting.Modules.TimeoutNode.s_NextId"] = "a counter whose values only need to differ, across hosts too",
        ["Engine.Scripting.ObjectTranslator.s_NextTag"] = "a counter of userdata tags, so one VM never takes another's userdata as its own",
        ["Engine.UI.UIShaders.s_Registered"] = "the shader library: the UI shaders are added once for the process",
        ["Nemora.FrameworkNativeLibraries.s_Installed"] = "the framework assembly's one native library resolver is installed once",
        ["Nemora.LuaExtension.s_CachedPtrField"] = "type metadata: the reader of a text asset's native pointer",
        ["Nemora.PhysFS_DLL.s_Generation"] = "the native file system library's mirror: counts its starts in the process",
        ["Nemora.PhysFS_DLL.s_Started"] = "the native file system library's mirror: whether the library runs",
    };

    [Fact]
    public void MutableStatics_AreExactlyTheListedOnes()
    {
        // Holds listed and unlisted names alike; the sorting keeps the failure message in the same
        // order from run to run.
        var found = new SortedSet<string>(StringComparer.Ordinal);
        // Wildcard entries that matched at least one field, kept apart so that the covered fields
        // are not reported one by one.
        var allowedTypes = new HashSet<string>(StringComparer.Ordinal);
        // One type from each assembly is enough to reach it: GameObject for the engine,
        // ResourceManager for the framework.
        foreach (Assembly assembly in new[] { typeof(GameObject).Assembly, typeof(ResourceManager).Assembly })
        {
            // Nested and non-public types are included. A generic type's name carries its arity,
            // so a key for it would read like "Cache`1.s_Field".
            foreach (Type type in assembly.GetTypes())
            {
                // Such a type fills its fields on first use, so they are not readonly and would
                // show up as mutable statics.
                if (IsDelegateCache(type))
                {
                    continue;
                }
                // DeclaredOnly ties a field to the type that declares it, which is the name its
                // entry must use.
                foreach (FieldInfo field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // The test looks at the field and not at the object behind it: a static
                    // readonly dictionary passes although its contents can change.
                    if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(ThreadStaticAttribute)))
                    {
                        continue;
                    }
                    // A static auto-property with a setter appears under its backing field: Count
                    // in type X gives "X.<Count>k__BackingField".
                    string name = type.FullName + "." + field.Name;
                    // The exact name is tried before the wildcard. GlApi.s_Loaded therefore counts
                    // as found under its own entry, while the other mutable statics of GlApi fall
                    // to "GlApi.*".
                    if (s_Allowed.ContainsKey(name))
                    {
                        found.Add(name);
                    }
                    else if (s_Allowed.ContainsKey(type.FullName + ".*"))
                    {
                        allowedTypes.Add(type.FullName + ".*");
                    }
                    else
                    {
                        // Added although it is not listed, so that the pass below can pick it out.
                        found.Add(name);
                    }
                }
            }
        }

        var unlisted = new List<string>();
        foreach (string name in found)
        {
            if (!s_Allowed.ContainsKey(name))
            {
                unlisted.Add(name);
            }
        }
        // Entries without a matching field are collected too, so the list cannot keep permissions
        // for statics that were removed or made readonly.
        var gone = new List<string>();
        foreach (string name in s_Allowed.Keys)
        {
            // An entry is alive if its exact name was found or its wildcard matched. If
            // GlApi.s_Loaded became readonly, its own line would be reported even while "GlApi.*"
            // still matched other fields.
            if (!found.Contains(name) && !allowedTypes.Contains(name))
            {
                gone.Add(name);
            }
        }
        // Both lists are complete before the assertion, so one failing run shows everything to add
        // and to remove; a renamed field appears in both.
        Assert.True(unlisted.Count == 0 && gone.Count == 0,
            "mutable statics not on the list (move them into the host's slots, or list them with a reason):\n  " + string.Join("\n  ", unlisted)
            + "\nlisted statics that are no longer mutable statics (take their lines out):\n  " + string.Join("\n  ", gone));
    }

    // The compiler's caches of the delegates of lambdas and method groups that capture nothing ("<>c", "<>O"):
    // each is made once from code and is the same for every host.
    private static bool IsDelegateCache(Type type) =>
        type.IsDefined(typeof(CompilerGeneratedAttribute)) && (type.Name == "<>O" || type.Name == "<>c" || type.Name.StartsWith("<>c__", StringComparison.Ordinal));
}
