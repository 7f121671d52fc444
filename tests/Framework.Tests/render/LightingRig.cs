/*
 * Sets up what the level-of-detail tests share: a headless host with a private configuration
 * folder, four named shaders and, unless told otherwise, two recording libraries. A test writes
 * its configuration and registers assets first, then calls InitializeAndWait, which starts the
 * manager and steps the host until the log shows an outcome. Both libraries append to the one
 * Calls list, so its order is the order of calls across them. Disposing ends the host and removes
 * the folder.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;
using System.Threading;
using Engine;
using TestKit;
using EngineObject = Engine.Object;

namespace Nemora.Tests.render;

/// <summary>
/// A headless host with its own streaming-assets folder, four small shaders (A, B and their level shaders) and
/// recording hook libraries in both places, sharing one call list.
/// </summary>
internal sealed class LightingRig : IDisposable
{
    /// <summary>
    /// The handle lives in a non-public field of the engine's base object, so reflection is the way
    /// to learn which number the native side receives for a shader.
    /// </summary>
    private static readonly FieldInfo s_CachedPtr = typeof(EngineObject).GetField("m_CachedPtr", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private readonly Dictionary<nint, string> m_Names = new();

    public LightingRig(bool recordNatives = true)
    {
        // A fresh GUID folder keeps the configuration of one test from being read by another.
        string streaming = Path.Combine(Path.GetTempPath(), "nemora-tests", Guid.NewGuid().ToString("N"), "StreamingAssets");
        Test = new HeadlessHost(new EngineHostOptions { StreamingAssetsPath = streaming });
        StreamingAssets = streaming;
        MainA = MakeShader("Test/CharA");
        LodA = MakeShader("Test/CharA_Lod");
        MainB = MakeShader("Test/CharB");
        LodB = MakeShader("Test/CharB_Lod");
        // With false the wrapper keeps the natives it already has, and Library and Player stay
        // null.
        if (recordNatives)
        {
            Library = new RecordingLodNative("library", Calls, Name);
            Player = new RecordingLodNative("player", Calls, Name);
            MaterialLodDllWrap.UseNatives(Library, Player);
        }
    }

    public HeadlessHost Test { get; }

    public string StreamingAssets { get; }

    public List<string> Calls { get; } = new();

    public RecordingLodNative? Library { get; }

    public RecordingLodNative? Player { get; }

    public Shader MainA { get; }

    public Shader LodA { get; }

    public Shader MainB { get; }

    public Shader LodB { get; }

    public CaptureLogSink Log => Test.Log;

    /// <summary>
    /// An unregistered handle comes out as hexadecimal, so a wrong pointer shows up in a failed
    /// comparison instead of throwing.
    /// </summary>
    public string Name(nint handle) => m_Names.TryGetValue(handle, out string? n) ? n : "0x" + handle.ToString("x");

    /// <summary>A configuration of one entry: main shader with levels at 8 and 30 (the second being the first level shader again).</summary>
    public MaterialLodConfigAsset Config(Shader main, Shader lod)
    {
        var asset = DataAsset.CreateInstance<MaterialLodConfigAsset>();
        asset.entries = new[]
        {
            new MaterialLodConfigAsset.ConfigEntry
            {
                // The entry holds a single level at distance 8, which yields one add call per
                // registration.
                mainShader = main,
                lods = new[] { new MaterialLodConfigAsset.LodLevel { distance = 8f, lodShader = lod } },
            },
        };
        return asset;
    }

    /// <summary>Writes "config.dat" (under the architecture folder when given).</summary>
    public void WriteConfig(string text, string? architectureFolder = null)
    {
        string folder = Path.Combine(StreamingAssets, MaterialLodManager.PLAYER_CONFIG_FOLDER);
        if (architectureFolder != null)
        {
            folder = Path.Combine(folder, architectureFolder);
        }
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, MaterialLodManager.PLAYER_CONFIG_FILENAME), text);
    }

    /// <summary>Runs <see cref="MaterialLodManager.Initialize"/> and steps until the file was read and handled.</summary>
    public void InitializeAndWait()
    {
        // Only lines logged after this point count, so a second call in the same test can't be
        // satisfied by the outcome of the first.
        int before = Log.Count;
        MaterialLodManager.Initialize();
        // Each round steps the host and then sleeps a millisecond to give the file read time;
        // after 2000 rounds without an outcome the test fails with a timeout.
        for (int i = 0; i < 2000; i++)
        {
            Test.Step();
            if (Log.Count > before && HasLodLine(before))
            {
                return;
            }
            Thread.Sleep(1);
        }
        throw new TimeoutException("the configuration was never handled");
    }

    public void Dispose()
    {
        Test.Dispose();
        try
        {
            // Deletes the GUID folder, the parent of StreamingAssets. A missing directory raises a
            // subclass of IOException, so a folder that was never created is no error.
            Directory.Delete(Path.GetDirectoryName(StreamingAssets)!, true);
        }
        catch (IOException)
        {
        }
    }

    private bool HasLodLine(int from)
    {
        IReadOnlyList<LogEntry> entries = Log.Entries;
        for (int i = from; i < entries.Count; i++)
        {
            string m = entries[i].Message;
            // Success, an install error and a corrupted file each log one of these two prefixes.
            // An exception also ends the wait, since a missing library reports itself that way.
            if (m.Contains("[MaterialLod] Initialize", StringComparison.Ordinal) || m.Contains("[MaterialLod] Configuration", StringComparison.Ordinal)
                || entries[i].Type == LogType.Exception)
            {
                return true;
            }
        }
        return false;
    }

    private Shader MakeShader(string name)
    {
        var shader = new Shader(name, $"#!shader {name}\n#!pass\n#!vertex\nvoid main() {{ gl_Position = ObjectToClipPos(a_Position); }}\n#!fragment\nvoid main() {{ o_Color = vec4(1.0); }}\n");
        // Drops the five characters of "Test/", so the recorded calls read "CharA" rather than
        // "Test/CharA".
        m_Names[(nint)s_CachedPtr.GetValue(shader)!] = name.Substring(5);
        return shader;
    }
}
