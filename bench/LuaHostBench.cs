using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets.Build;
using Engine.Scripting;
using Nemora;

namespace Bench;

/// <summary>
/// Frames of 1,000 script behaviours with "Update" and "LateUpdate", driven by the script host's ordered list,
/// against the same work in C# behaviours that the engine calls directly, and against calling the same script
/// functions straight from C#. Per frame (600 frames per operation). The pass rows run only the host's two passes:
/// as the host runs them, and with a call set-up of its own for each behaviour (each one's OnUpdate and
/// OnLateUpdate, in the list's order).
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
    private LuaBehaviour[]? m_Listed;
    private LuaFunction[]? m_ListedFunctions;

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

    [GlobalSetup(Targets = new[] { nameof(ScriptPasses), nameof(ScriptPassesCallByCall), nameof(DirectFunctionCallsInListOrder) })]
    public void SetupPasses()
    {
        SetupScripts();
        // The update list's order: ascending update order, the newest first among equals.
        LuaBehaviour[] created = Engine.Object.FindObjectsOfType<LuaBehaviour>();
        Array.Reverse(created);
        m_Listed = created.OrderBy(b => b.updateOrder).ToArray();
        var functions = new List<LuaFunction>();
        foreach (LuaBehaviour b in m_Listed)
        {
            functions.Add(b.scriptData!.Get<LuaFunction>("Update")!);
        }
        foreach (LuaBehaviour b in m_Listed)
        {
            functions.Add(b.scriptData!.Get<LuaFunction>("LateUpdate")!);
        }
        m_ListedFunctions = functions.ToArray();
    }

    // The direct calls in the passes' order: what the list's order costs against the order the objects were made in.
    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void DirectFunctionCallsInListOrder()
    {
        LuaFunction[] functions = m_ListedFunctions!;
        for (int f = 0; f < FRAMES; f++)
        {
            for (int i = 0; i < functions.Length; i++)
            {
                functions[i].Call();
            }
        }
    }

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void ScriptPasses()
    {
        for (int f = 0; f < FRAMES; f++)
        {
            LuaManager.UpdateBehaviours(false);
            LuaManager.UpdateBehaviours(true);
        }
    }

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public void ScriptPassesCallByCall()
    {
        LuaBehaviour[] listed = m_Listed!;
        for (int f = 0; f < FRAMES; f++)
        {
            for (int i = 0; i < listed.Length; i++)
            {
                listed[i].OnUpdate();
            }
            for (int i = 0; i < listed.Length; i++)
            {
                listed[i].OnLateUpdate();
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
