using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scripting;
using Nemora;
using Nemora.Client;

namespace Bench;

/// <summary>
/// Starting the script host again, as a restart does: a second VM's <see cref="LuaManager.Initialize"/> with the
/// framework's and the client's exposure lists, after the first VM of the process has built the bindings' type
/// metadata; beside it a bare environment of the same library (the VM, its standard libraries and the binding's
/// prelude). One start per operation; each is stopped after it is measured.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
public class LuaStartBench
{
    private EngineHost? m_Host;
    private LuaEnv? m_Bare;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
        ClientScripts.Expose();
        LuaManager.Initialize();
        StopHost();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Host?.Dispose();

    [Benchmark(Baseline = true)]
    public void BareEnvironment() => m_Bare = new LuaEnv();

    [IterationCleanup(Target = nameof(BareEnvironment))]
    public void CloseBare() => m_Bare?.Dispose();

    [Benchmark]
    public void ScriptHostStart() => LuaManager.Initialize();

    [IterationCleanup(Target = nameof(ScriptHostStart))]
    public void StopHost()
    {
        LuaManager.Deinitialize();
        // The host object goes at the end of a frame.
        m_Host!.Step(1f / 60f);
    }
}
