using System;
using System.Collections.Generic;
using System.IO;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets.Build;
using Engine.Scripting;
using Nemora;

namespace Bench;

/// <summary>
/// Frames of 1,000 script behaviours with "Update" and "LateUpdate", driven by the script host's ordered list,
/// against the same work in C# behaviours that the engine calls directly, and against calling the same script
/// functions straight from C#. Per frame (600 frames per operation).
/// </summary>
[MemoryDiagnoser]
public class LuaHostBench
{
    private const int FRAMES = 600;
    private const float DT = 1f / 60f;
    private const string SCRIPT = "assets/game/lua/bench/mover.txt";

    private sealed class NativeMover : GameBehaviour
    {
        public float value;

        protected override void Update() => value += Time.deltaTime;

        protected override void LateUpdate() => value -= 0.5f * Time.deltaTime;
    }

    private EngineHost? m_Host;
    private string? m_Folder;
    private LuaFunction[]? m_Functions;

    [Params(1000)]
    public int Behaviours { get; set; }

    [GlobalSetup(Target = nameof(ScriptBehaviours))]
    public void SetupScripts()
    {
        StartHost();
        m_Folder = Path.Combine(Path.GetTempPath(), "nemora-bench-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(m_Folder, "content", "assets", "game", "lua", "bench");
        Directory.CreateDirectory(content);
        File.WriteAllText(
            Path.Combine(content, "mover.lua"),
            "local t = 0 function Update() t = t + Engine_dt end function LateUpdate() t = t - 0.5 * Engine_dt end");
        BundlerResult built = Bundler.Build(new BundlerOptions
        {
            ContentFolder = Path.Combine(m_Folder, "content"),
            OutputFolder = Path.Combine(m_Folder, "out"),
        });
        ResourceManager.PackagePath = built.Archives[0];
        ResourceManager.Initialize();
        LuaManager.Initialize();
        GameEntry.TryEnableTextAssetHack();
        LuaManager.LuaEnv!.SetGlobal("Engine_dt", DT);
        for (int i = 0; i < Behaviours; i++)
        {
            var go = new GameObject("mover" + i);
            go.SetActive(false);
            LuaBehaviour b = go.AddComponent<LuaBehaviour>();
            b.scriptPath = SCRIPT;
            b.updateOrder = i % 8;
            go.SetActive(true);
        }
        Warm();
    }

    [GlobalSetup(Target = nameof(NativeBehaviours))]
    public void SetupNative()
    {
        StartHost();
        for (int i = 0; i < Behaviours; i++)
        {
            new GameObject("mover" + i).AddComponent<NativeMover>();
        }
        Warm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaManager.Deinitialize();
        ResourceManager.Deinitialize();
        m_Host?.Dispose();
        if (m_Folder != null)
        {
            Directory.Delete(m_Folder, true);
        }
    }

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void ScriptBehaviours() => RunFrames();

    // The same script functions called straight from C#: the binding's own share of a frame.
    [GlobalSetup(Target = nameof(DirectFunctionCalls))]
    public void SetupDirect()
    {
        SetupScripts();
        var functions = new List<LuaFunction>();
        foreach (LuaBehaviour b in Engine.Object.FindObjectsOfType<LuaBehaviour>())
        {
            functions.Add(b.scriptData!.Get<LuaFunction>("Update")!);
            functions.Add(b.scriptData!.Get<LuaFunction>("LateUpdate")!);
        }
        m_Functions = functions.ToArray();
    }

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void DirectFunctionCalls()
    {
        LuaFunction[] functions = m_Functions!;
        for (int f = 0; f < FRAMES; f++)
        {
            for (int i = 0; i < functions.Length; i++)
            {
                functions[i].Call();
            }
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = FRAMES)]
    public void NativeBehaviours() => RunFrames();

    private void StartHost()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
    }

    private void Warm()
    {
        for (int i = 0; i < 10; i++)
        {
            m_Host!.Step(DT);
        }
    }

    private void RunFrames()
    {
        EngineHost host = m_Host!;
        for (int i = 0; i < FRAMES; i++)
        {
            host.Step(DT);
        }
    }
}
