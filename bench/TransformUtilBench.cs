/*
 * Setup builds two Lua functions once, and each benchmark only calls one of them, so compiling the
 * scripts is not timed. Both loops read the same transform through the Lua global t, which must be
 * set before the first call. Cleanup releases the functions, then the Lua environment, then the
 * host.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Scripting;
using Nemora;

namespace Bench;

/// <summary>
/// A script reading a transform's world position 10,000 times: through <see cref="TransformUtil.GetPosition"/>
/// (three numbers as results) against the engine's <c>t.position</c>, which builds a vector table per read.
/// Per read.
/// </summary>
[MemoryDiagnoser]
public class TransformUtilBench
{
    /// <summary>
    /// Serves as both the loop count passed to Lua and OperationsPerInvoke, which is what makes the
    /// reported time per read.
    /// </summary>
    private const int CALLS = 10000;

    private EngineHost? m_Host;
    private LuaFunction m_Util = null!;
    private LuaFunction m_Property = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Host = new EngineHost(new EngineHostOptions { PrefsStore = new MemoryPrefsStore(), LogSinks = [] });
        LuaManager.Initialize();
        LuaEnv env = LuaManager.LuaEnv!;
        var hero = new GameObject("Hero");
        hero.transform.position = new Vector3(1, 2, 3);
        env.SetGlobal("t", hero.transform);
        // Each pass adds 1 + 2 + 3, so 10,000 passes return 60000.
        m_Util = Loop(env, "local get = Nemora.TransformUtil.GetPosition local s = 0 for i = 1, n do local x, y, z = get(t) s = s + x + y + z end return s");
        m_Property = Loop(env, "local s = 0 for i = 1, n do local p = t.position s = s + p.x + p.y + p.z end return s");
        // An untimed call of each function keeps first-call costs out of the results.
        m_Util.Invoke<int, double>(CALLS);
        m_Property.Invoke<int, double>(CALLS);
    }

    private static LuaFunction Loop(LuaEnv env, string body)
    {
        // The chunk returns a function, and its local t spares the loop a global lookup on each
        // read.
        return env.DoString<LuaFunction>("return function(n) local t = t " + body + " end")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Util.Dispose();
        m_Property.Dispose();
        LuaManager.Deinitialize();
        m_Host?.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CALLS)]
    public double PositionProperty() => m_Property.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double TransformUtilGetPosition() => m_Util.Invoke<int, double>(CALLS);
}
