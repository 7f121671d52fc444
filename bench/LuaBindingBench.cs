using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine.Scripting;

[assembly: LuaExpose(typeof(Bench.BenchTarget))]
[assembly: LuaExpose(typeof(Bench.BenchObject))]

namespace Bench;

/// <summary>
/// Calls across the script binding against a plain C# delegate; each operation is one call. "Generated" rows use
/// the build-time callbacks, the others the reflection path's compiled invokers.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaBindingBench
{
    private const int CALLS = 1000;
    private const string SET = "local o = obj for i = 1, n do o.value = i end return o.value";
    private const string FIELD = "local o = obj local s = 0 for i = 1, n do s = o.z end return s";
    private const string STATIC_GET = "local T = Bench.BenchTarget local s = 0 for i = 1, n do s = T.Rate end return s";
    private const string FIELD_SET = "local o = obj for i = 1, n do o.y = i end return o.y";

    private LuaEnv m_Env = null!;
    private LuaEnv m_GenEnv = null!;
    private LuaEnv m_LuaIndexEnv = null!;
    private LuaFunction m_LuaIndexPropertyLoop = null!;
    private LuaFunction m_LuaIndexMethodLoop = null!;
    private LuaFunction m_GenStaticLoop = null!;
    private LuaFunction m_GenPropertyLoop = null!;
    private LuaFunction m_GenOutLoop = null!;
    private LuaFunction m_GenSetLoop = null!;
    private LuaFunction m_GenFieldLoop = null!;
    private LuaFunction m_GenFieldSetLoop = null!;
    private LuaFunction m_GenStaticGetLoop = null!;
    private LuaFunction m_StaticGetLoop = null!;
    private LuaFunction m_FieldSetLoop = null!;
    private LuaFunction m_GenMethodLoop = null!;
    private LuaFunction m_GenMethodCachedLoop = null!;
    private LuaFunction m_SetLoop = null!;
    private LuaFunction m_FieldLoop = null!;
    private LuaFunction m_StaticLoop = null!;
    private LuaFunction m_RawLoop = null!;
    private LuaFunction m_PropertyLoop = null!;
    private LuaFunction m_OutLoop = null!;
    private LuaFunction m_MethodLoop = null!;
    private LuaFunction m_ScriptAdd = null!;
    private LuaFunction m_LuaLoop = null!;
    private Func<double, double, double> m_Delegate = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Env = new LuaEnv();
        m_Env.Binder.Register(typeof(BenchTarget));
        m_Env.Binder.RegisterFunction("BenchRaw.Add", &RawAdd);
        m_Env.SetGlobal("obj", new BenchObject());
        m_StaticLoop = Loop("local add = Bench.BenchTarget.Add local s = 0 for i = 1, n do s = add(i, 2) end return s");
        m_RawLoop = Loop("local add = BenchRaw.Add local s = 0 for i = 1, n do s = add(i, 2) end return s");
        m_PropertyLoop = Loop("local o = obj local s = 0 for i = 1, n do s = o.value end return s");
        m_OutLoop = Loop("local get = Bench.BenchTarget.GetPosition local o = obj local s = 0 for i = 1, n do local x, y, z = get(o) s = z end return s");
        m_MethodLoop = Loop("local o = obj local s = 0 for i = 1, n do s = o:Scale(2) end return s");
        m_SetLoop = Loop(SET);
        m_FieldLoop = Loop(FIELD);
        m_FieldSetLoop = Loop(FIELD_SET);
        m_StaticGetLoop = Loop(STATIC_GET);
        m_LuaLoop = Loop("local function add(a, b) return a + b end local s = 0 for i = 1, n do s = add(i, 2) end return s");
        m_ScriptAdd = m_Env.DoString<LuaFunction>("return function(a, b) return a + b end")!;

        m_GenEnv = new LuaEnv();
        Generated.LuaExposure.Register(m_GenEnv.Binder);
        m_GenEnv.SetGlobal("obj", new BenchObject());
        m_GenStaticLoop = Loop(m_GenEnv, "local add = Bench.BenchTarget.Add local s = 0 for i = 1, n do s = add(i, 2) end return s");
        m_GenPropertyLoop = Loop(m_GenEnv, "local o = obj local s = 0 for i = 1, n do s = o.value end return s");
        m_GenOutLoop = Loop(m_GenEnv, "local get = Bench.BenchTarget.GetPosition local o = obj local s = 0 for i = 1, n do local x, y, z = get(o) s = z end return s");
        m_GenSetLoop = Loop(m_GenEnv, SET);
        m_GenFieldLoop = Loop(m_GenEnv, FIELD);
        m_GenFieldSetLoop = Loop(m_GenEnv, FIELD_SET);
        m_GenStaticGetLoop = Loop(m_GenEnv, STATIC_GET);
        m_GenMethodLoop = Loop(m_GenEnv, "local o = obj local s = 0 for i = 1, n do s = o:Scale(2) end return s");
        // The method read once: the call alone, without the index that `o:Scale` makes each time.
        m_GenMethodCachedLoop = Loop(m_GenEnv, "local o = obj local scale = o.Scale local s = 0 for i = 1, n do s = scale(o, 2) end return s");
        m_Delegate = BenchTarget.Add;

        // The generated members again behind an index written in Lua, as the binding once had it: the reference for
        // what indexing in C# saves.
        m_LuaIndexEnv = new LuaEnv();
        Generated.LuaExposure.Register(m_LuaIndexEnv.Binder);
        m_LuaIndexEnv.SetGlobal("obj", new BenchObject());
        m_LuaIndexEnv.DoString(@"
local mt = getmetatable(obj)
local _, methods = debug.getupvalue(mt.__index, 3)
local _, getters = debug.getupvalue(mt.__index, 4)
local fallback = mt.__index
mt.__index = function(o, k)
  local m = methods[k]
  if m ~= nil then return m end
  local g = getters[k]
  if g ~= nil then return g(o) end
  return fallback(o, k)
end");
        m_LuaIndexPropertyLoop = Loop(m_LuaIndexEnv, "local o = obj local s = 0 for i = 1, n do s = o.value end return s");
        m_LuaIndexMethodLoop = Loop(m_LuaIndexEnv, "local o = obj local s = 0 for i = 1, n do s = o:Scale(2) end return s");
    }

    private LuaFunction Loop(string body) => Loop(m_Env, body);

    private static LuaFunction Loop(LuaEnv env, string body)
    {
        return env.DoString<LuaFunction>("return function(n) " + body + " end")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Env.Dispose();
        m_GenEnv.Dispose();
        m_LuaIndexEnv.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CALLS)]
    public double PlainDelegate()
    {
        double s = 0;
        Func<double, double, double> d = m_Delegate;
        for (int i = 0; i < CALLS; i++)
        {
            s = d(i, 2);
        }
        return s;
    }

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double ScriptToStaticMethod() => m_StaticLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double ScriptToRawCallback() => m_RawLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double ScriptPropertyGet() => m_PropertyLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double ScriptInstanceMethod() => m_MethodLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double ScriptObjectOutParams() => m_OutLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double GeneratedStaticMethod() => m_GenStaticLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double GeneratedPropertyGet() => m_GenPropertyLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double GeneratedObjectOutParams() => m_GenOutLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double ScriptPropertySet() => m_SetLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double ScriptFieldGet() => m_FieldLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double ScriptStaticPropertyGet() => m_StaticGetLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double GeneratedStaticPropertyGet() => m_GenStaticGetLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double ScriptFieldSet() => m_FieldSetLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double GeneratedFieldSet() => m_GenFieldSetLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double GeneratedPropertySet() => m_GenSetLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double GeneratedFieldGet() => m_GenFieldLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double GeneratedInstanceMethod() => m_GenMethodLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double GeneratedInstanceMethodReadOnce() => m_GenMethodCachedLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double GeneratedPropertyGetLuaIndex() => m_LuaIndexPropertyLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double GeneratedInstanceMethodLuaIndex() => m_LuaIndexMethodLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double ScriptToScriptFunction() => m_LuaLoop.Invoke<int, double>(CALLS);

    [Benchmark(OperationsPerInvoke = CALLS)]
    public double CSharpToScript()
    {
        double s = 0;
        LuaFunction f = m_ScriptAdd;
        for (int i = 0; i < CALLS; i++)
        {
            s = f.Invoke<double, double, double>(i, 2);
        }
        return s;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RawAdd(IntPtr L)
    {
        try
        {
            LuaStack.PushNumber(L, LuaStack.CheckNumber(L, 1) + LuaStack.CheckNumber(L, 2));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }
}

public static class BenchTarget
{
    public static double Rate { get; set; } = 2.5;

    public static double Add(double a, double b) => a + b;

    public static void GetPosition(BenchObject o, out float x, out float y, out float z)
    {
        x = 0;
        y = 0;
        z = 0;
        if (o != null)
        {
            x = o.x;
            y = o.y;
            z = o.z;
        }
    }
}

public sealed class BenchObject
{
    public float x = 1, y = 2, z = 3;

    public double value { get; set; } = 1.5;

    public double Scale(double k) => value * k;
}
