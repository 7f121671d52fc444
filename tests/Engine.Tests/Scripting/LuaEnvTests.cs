/*
 * Tests the Lua environment itself: running and loading chunks, environments, globals, callbacks,
 * module loading, memory and disposal. Most tests share the pattern of running a chunk in a fresh
 * environment and comparing the converted results or the exact error text. Some go below that to
 * the raw VM stack, where the code must pop what it pushed and a callback returns the number of
 * its results. The disposal tests create their own environment because they end it midway.
 */
using System;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

public class LuaEnvTests : IDisposable
{
    private readonly LuaEnv m_Env = new();

    public void Dispose() => m_Env.Dispose();

    [Fact]
    public void DoStringReturnsResultsAndStrings()
    {
        object?[] r = m_Env.DoString("return 1, 2.5, 'héllo', true, nil, {}");
        Assert.Equal(6, r.Length);
        // Lua integers come back as long and floats as double, so the expected literals must have
        // matching types.
        Assert.Equal(1L, r[0]);
        Assert.Equal(2.5, r[1]);
        Assert.Equal("héllo", r[2]);
        Assert.Equal(true, r[3]);
        Assert.Null(r[4]);
        Assert.IsType<LuaTable>(r[5]);
        // Lua's # counts bytes, and strings cross as UTF-8: é takes two bytes, so the length is 6
        // and the result 5.
        Assert.Equal(5, m_Env.DoString<int>("return #'héllo' - 1"));
    }

    /// <summary>
    /// The first two chunks fail while running and the third while compiling; both kinds must
    /// surface as the same exception type. The leading = in the chunk name makes Lua show the name
    /// as it stands.
    /// </summary>
    [Theory]
    [InlineData("error('boom')", "mychunk:1: boom")]
    [InlineData("local x = nil; return x.y", "mychunk:1: attempt to index a nil value (local 'x')")]
    [InlineData("return (", "mychunk:1: unexpected symbol near <eof>")]
    public void ErrorsBecomeHostExceptionsWithTheVmMessage(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => m_Env.DoString(chunk, "=mychunk"));
        Assert.Equal(message, e.Message);
        // A failed run must leave neither the message nor a handler behind, or repeated errors
        // would fill the stack.
        Assert.Equal(0, LuaStack.GetTop(m_Env.State));
    }

    [Fact]
    public void RuntimeErrorsCarryATraceback()
    {
        var e = Assert.Throws<LuaException>(() => m_Env.DoString("local function f() error('deep') end\nf()", "=tb"));
        Assert.Equal("tb:1: deep", e.Message);
        Assert.Contains("stack traceback:", e.ScriptTraceback);
        Assert.Contains("tb:1", e.ToString());
    }

    [Fact]
    public void LoadBufferLeavesTheFunctionOrTheMessage()
    {
        IntPtr L = m_Env.State;
        byte[] good = Encoding.UTF8.GetBytes("return 40 + 2");
        // Zero means success, with the compiled function left on top of the stack for the caller
        // to pop.
        Assert.Equal(0, LuaStack.LoadBuffer(L, good, "good"));
        Assert.Equal(LuaValueType.Function, LuaStack.TypeOf(L, -1));
        LuaStack.Pop(L, 1);

        // The same bytes in unmanaged memory exercise the pointer overloads; the block must stay
        // allocated until both loads are done, hence the finally.
        IntPtr native = Marshal.AllocHGlobal(good.Length);
        try
        {
            Marshal.Copy(good, 0, native, good.Length);
            LuaFunction f = m_Env.Load(native, good.Length, "native");
            Assert.Equal(42, f.Invoke<int>());
            Assert.Equal(0, LuaStack.LoadBuffer(L, native, good.Length, "raw"));
            LuaStack.Pop(L, 1);
        }
        finally
        {
            Marshal.FreeHGlobal(native);
        }

        // On failure the message takes the function's place on the stack and has to be popped as
        // well. The leading @ marks the chunk name as a file name, so the message shows it without
        // the sign.
        Assert.NotEqual(0, LuaStack.LoadBuffer(L, Encoding.UTF8.GetBytes("return )"), "@bad.txt"));
        Assert.Equal("bad.txt:1: unexpected symbol near ')'", LuaStack.ToString(L, -1));
        LuaStack.Pop(L, 1);
        Assert.Equal(0, LuaStack.GetTop(L));
    }

    [Fact]
    public void PerCallEnvironmentsKeepClosuresApart()
    {
        LuaFunction chunk = m_Env.LoadString("count = (count or 0) + 1\nfunction Get() return name, count end", "behaviour");
        LuaTable a = NewEnv("a");
        LuaTable b = NewEnv("b");

        // Get captures the environment its chunk has during this call. Setting another one later
        // must therefore give the chunk a new environment, not alter the one it shares with the
        // closure.
        chunk.SetEnvironment(a);
        chunk.Call();
        var getA = a.Get<LuaFunction>("Get")!;
        chunk.SetEnvironment(b);
        // The chunk runs once in a and twice in b, so the counts end at 1 and 2.
        chunk.Call();
        chunk.Call();
        var getB = b.Get<LuaFunction>("Get")!;

        // The closure made in a's call still sees a, although the chunk now runs in b.
        Assert.Equal(new object?[] { "a", 1L }, getA.CallAll());
        Assert.Equal(new object?[] { "b", 2L }, getB.CallAll());
        // Assignments land in the environment table itself, so the real globals never see count.
        Assert.Null(m_Env.GetGlobal<object>("count"));

        // Two compilations of the same text are independent too.
        LuaFunction again = m_Env.LoadString("count = (count or 0) + 1\nfunction Get() return name, count end", "behaviour", NewEnv("c"));
        again.Call();
        Assert.Equal(new object?[] { "b", 2L }, getB.CallAll());
    }

    /// <summary>
    /// Builds an environment whose missing names are looked up in the globals through __index,
    /// while writes stay in the table. Without the metatable a chunk run in it couldn't reach
    /// tostring or other library functions.
    /// </summary>
    private LuaTable NewEnv(string name)
    {
        LuaTable env = m_Env.NewTable();
        env.Set("name", name);
        LuaTable meta = m_Env.NewTable();
        meta.Set("__index", m_Env.Global);
        env.SetMetatable(meta);
        return env;
    }

    [Fact]
    public void IndexedReadsFallThroughToGlobalsRawReadsDoNot()
    {
        m_Env.DoString("function OnEnable() end");
        LuaTable env = NewEnv("e");
        // Get reads the table alone, so a function inherited from the globals is null here; Index
        // follows __index and finds it.
        Assert.Null(env.Get<LuaFunction>("OnEnable"));
        Assert.NotNull(env.Index<LuaFunction>("OnEnable"));
        LuaTable strict = m_Env.DoString<LuaTable>("return setmetatable({}, { __index = function(_, k) error('no ' .. k) end })")!;
        // Because Index runs the metamethod, it can run script code and fail with a script error.
        var e = Assert.Throws<LuaException>(() => strict.Index<object>("x"));
        Assert.EndsWith("no x", e.Message);
    }

    [Fact]
    public void CallbacksCanCallScriptFunctionsUnderProtection()
    {
        // The shape of a print that calls tostring on each argument and lets its failure reach the script.
        m_Env.SetGlobal("joined", (LuaCallback)(L =>
        {
            // On entry the stack holds just the arguments, so its top is their count; nil
            // arguments are counted too.
            int n = LuaStack.GetTop(L);
            var parts = new System.Collections.Generic.List<string>();
            for (int i = 1; i <= n; i++)
            {
                LuaStack.RawGetGlobal(L, "tostring");
                LuaStack.PushValue(L, i);
                // PCall takes the function and its argument off and leaves one value, the result
                // or the error, so index -1 is right in both branches. Popping it restores the
                // height to n before the next round.
                if (LuaStack.PCall(L, 1, 1) != 0)
                {
                    // Raises the failure again in the calling script; leaving the error value
                    // unread would hide it from the caller.
                    return LuaStack.Error(L, LuaStack.ToString(L, -1) ?? "tostring failed");
                }
                parts.Add(LuaStack.ToString(L, -1) ?? string.Empty);
                LuaStack.Pop(L, 1);
            }
            LuaStack.PushString(L, string.Join("\t", parts));
            return 1;
        }));
        Assert.Equal("a\tnil\t1", m_Env.DoString<string>("return joined('a', nil, 1)"));
        var e = Assert.Throws<LuaException>(() => m_Env.DoString("joined(setmetatable({}, { __tostring = function() error('bad tostring') end }))", "=p"));
        Assert.Contains("bad tostring", e.Message);
    }

    [Fact]
    public void DoStringRunsInAGivenEnvironment()
    {
        LuaTable env = NewEnv("e");
        m_Env.DoString("x = 5", "chunk", env);
        // The chunk's global assignment went to the given table, which is why the lookup in the
        // real globals below finds nothing.
        Assert.Equal(5, env.Get<int>("x"));
        Assert.Null(m_Env.GetGlobal<object>("x"));
    }

    [Fact]
    public void GlobalsAndDottedPaths()
    {
        m_Env.SetGlobal("answer", 42);
        // Neither zbind nor deep exists yet, so SetPath has to create the tables on the way; the
        // next call adds to the zbind made here.
        m_Env.SetPath("zbind.deep.value", "v");
        m_Env.SetPath("zbind.twice", (LuaCallback)(L =>
        {
            LuaStack.PushNumber(L, LuaStack.CheckNumber(L, 1) * 2);
            return 1;
        }));
        Assert.Equal(42, m_Env.GetGlobal<int>("answer"));
        Assert.Equal("v", m_Env.GetPath<string>("zbind.deep.value"));
        // Reading through a missing step gives null instead of raising.
        Assert.Null(m_Env.GetPath<string>("zbind.missing.value"));
        // 42 / 4 is 10.5, doubled to 21.
        Assert.Equal(21.0, m_Env.DoString<double>("return zbind.twice(answer / 4)"));
        LuaCallback one = L =>
        {
            LuaStack.PushInteger(L, 1);
            return 1;
        };
        // The same delegate stored under two names must compare equal in Lua, so it has to map to
        // one function value.
        m_Env.Global.Set<object>("one", one);
        m_Env.Global.Set<object>("same", one);
        Assert.True(m_Env.DoString<bool>("return one() == 1 and one == same"));

        m_Env.SetGlobal("scalar", 1);
        // A path can pass through tables or missing names, but an existing number in the middle is
        // an error and isn't overwritten.
        var e = Assert.Throws<LuaException>(() => m_Env.SetPath("scalar.x", 2));
        Assert.Contains("'scalar' is a number", e.Message);
    }

    [Fact]
    public void CallbackErrorsAreScriptErrorsAtTheCallSite()
    {
        m_Env.SetGlobal("fail", (LuaCallback)(L => throw new InvalidOperationException("nope")));
        m_Env.SetGlobal("refuse", (LuaCallback)(L => LuaStack.Error(L, "refused")));
        // refuse is called from a Lua function so that there is a script line to report; called
        // directly by pcall, as fail is, it would have none.
        object?[] r = m_Env.DoString("local ok, e = pcall(fail) local ok2, e2 = pcall(function() refuse() end) return ok, e, e2", "=cb");
        Assert.Equal(false, r[0]);
        Assert.Equal("host exception: System.InvalidOperationException: nope", r[1]);
        Assert.Equal("cb:1: refused", r[2]);
    }

    [Fact]
    public void BuildinModulesOpenThroughRequire()
    {
        int opened = 0;
        m_Env.AddBuildin("native.mod", L =>
        {
            opened++;
            // Shows that the environment can be used from inside an opener; the single result is
            // the string on top of the stack.
            m_Env.NewTable();
            LuaStack.PushString(L, "module");
            return 1;
        });
        Assert.Equal("module", m_Env.DoString<string>("return require('native.mod')"));
        Assert.Equal("module", m_Env.DoString<string>("return require('native.mod')"));
        // The second require is answered from Lua's table of loaded modules, so the opener isn't
        // run again.
        Assert.Equal(1, opened);
    }

    [Fact]
    public void LoadersAreAskedInOrderWithTheirResultCodes()
    {
        var asked = new System.Collections.Generic.List<string>();
        // A loader returning -1 passes the name on to the next one. Zero means that it left a
        // compiled chunk on the stack, and another code that it left an error message, so
        // LoadBuffer's result can be returned directly.
        m_Env.AddLoader((L, name) =>
        {
            asked.Add("first:" + name);
            return -1;
        });
        m_Env.AddLoader((L, name) =>
        {
            asked.Add("second:" + name);
            switch (name)
            {
                case "good":
                    // require passes the module name to the chunk as its first argument, which the
                    // chunk reads from the dots.
                    return LuaStack.LoadBuffer(L, Encoding.UTF8.GetBytes("local n = ... return { name = n }"), "@good.txt");
                case "broken":
                    return LuaStack.LoadBuffer(L, Encoding.UTF8.GetBytes("return ("), "@broken.txt");
                case "throws":
                    throw new InvalidOperationException("loader failed");
                default:
                    return -1;
            }
        });

        Assert.Equal("good", m_Env.DoString<string>("return require('good').name"));
        Assert.Equal(new[] { "first:good", "second:good" }, asked);

        var broken = Assert.Throws<LuaException>(() => m_Env.DoString("require('broken')"));
        // A loader that finds a module but can't compile it ends the search with an error, unlike
        // one that returns -1.
        Assert.Contains("error loading module broken from CustomLoader, broken.txt:1: unexpected symbol near <eof>", broken.Message);

        var missing = Assert.Throws<LuaException>(() => m_Env.DoString("require('a.b')"));
        Assert.Contains("module 'a.b' not found:", missing.Message);
        Assert.Contains("\n\tno such file 'a.b' in CustomLoaders!", missing.Message);
        // The searchers' messages are joined into one text, and the loaders must add no blank
        // entry to it.
        Assert.DoesNotContain("\n\t\n\t", missing.Message);
        // Asked after preload and before the file searchers.
        Assert.True(missing.Message.IndexOf("CustomLoaders", StringComparison.Ordinal) > missing.Message.IndexOf("package.preload", StringComparison.Ordinal));
        Assert.True(missing.Message.IndexOf("CustomLoaders", StringComparison.Ordinal) < missing.Message.IndexOf("no file", StringComparison.Ordinal));

        var thrown = Assert.Throws<LuaException>(() => m_Env.DoString("require('throws')"));
        Assert.Contains("host exception: System.InvalidOperationException: loader failed", thrown.Message);
    }

    [Fact]
    public void NotFoundIsNotCachedSoALaterRequireSucceeds()
    {
        bool available = false;
        m_Env.AddLoader((L, name) => available ? LuaStack.LoadBuffer(L, Encoding.UTF8.GetBytes("return 7"), name) : -1);
        // The failed require must leave no trace under this name; a stored failure would make the
        // second one fail too.
        Assert.Throws<LuaException>(() => m_Env.DoString("require('late')"));
        available = true;
        Assert.Equal(7, m_Env.DoString<int>("return require('late')"));
    }

    [Fact]
    public void CollectorCountsAndFullCollection()
    {
        long before = m_Env.GetTotalMemory();
        m_Env.DoString("big = {} for i = 1, 100000 do big[i] = i end");
        // 100,000 integers take at least 8 bytes each, some 800,000 bytes, so the threshold leaves
        // a wide margin.
        Assert.True(m_Env.GetTotalMemory() > before + 500_000);
        Assert.True(m_Env.GetCollectorCount() > 500);
        m_Env.DoString("big = nil");
        m_Env.FullGc();
        Assert.True(m_Env.GetTotalMemory() < before + 200_000);
    }

    [Fact]
    public void FinalisedReferencesAreReleasedByTick()
    {
        // The table holds its values weakly, so t[1] disappears in a full collection once nothing
        // else refers to it.
        m_Env.DoString("t = setmetatable({}, { __mode = 'v' }) t[1] = {}");
        MakeGarbageRef();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The order matters: the finaliser has marked the reference as unused, the tick releases
        // it in the VM, and after that the full collection can clear t[1].
        m_Env.Tick();
        m_Env.FullGc();
        Assert.Equal(0, m_Env.DoString<int>("return #t"));
    }

    private void MakeGarbageRef()
    {
        // The only strong reference to t[1] is this registry reference, dropped by the finaliser and the tick.
        LuaTable inner = m_Env.DoString<LuaTable>("return t[1]")!;
        m_Env.FullGc();
        // While the C# wrapper is alive its registry reference protects the table, so even a full
        // collection leaves the entry in place.
        Assert.Equal(1, m_Env.DoString<int>("return #t"));
        // Without this the runtime could treat the wrapper as dead after its last use and finalise
        // it before the check above.
        GC.KeepAlive(inner);
    }

    [Fact]
    public void TypedCallsConvertArgumentsAndResults()
    {
        LuaFunction f = m_Env.DoString<LuaFunction>("return function(a, b) return a .. ':' .. tostring(b) end")!;
        Assert.Equal("x:3", f.Invoke<string, int, string>("x", 3));
        Assert.Equal("y:true", f.Invoke<string, bool, string>("y", true));
        LuaFunction n = m_Env.DoString<LuaFunction>("return function(a) return a * 2 end")!;
        Assert.Equal(5.0, n.Invoke<double, double>(2.5));
        // A function that returns nothing converts to the default of the requested type, here 0.
        Assert.Equal(0, m_Env.DoString<LuaFunction>("return function() end")!.Invoke<int>());
    }

    [Fact]
    public void TypedCallsAndDelegatesAllocateNothing()
    {
        LuaFunction f = m_Env.DoString<LuaFunction>("local n = 0 return function(a, b) n = n + a * b return n end")!;
        Func<double, double, double> d = f.ToDelegate<Func<double, double, double>>();
        Action<int> a = m_Env.DoString<LuaFunction>("return function(i) end")!.ToDelegate<Action<int>>();
        // One call of each kind beforehand takes first-use allocations out of the measurement.
        f.Invoke<double, double, double>(1, 1);
        d(1, 1);
        a(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            f.Invoke<double, double, double>(i, 2);
            d(i, 2);
            a(i);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void DisposeKillsHeldFunctionsAndDelegates()
    {
        var env = new LuaEnv();
        LuaFunction f = env.DoString<LuaFunction>("return function(x) return x + 1 end")!;
        Func<int, int> d = f.ToDelegate<Func<int, int>>();
        Assert.Equal(2, d(1));
        env.Dispose();
        var e = Assert.Throws<LuaException>(() => d(1));
        Assert.Contains("disposed", e.Message);
        Assert.Throws<LuaException>(() => f.Call());
        Assert.Throws<LuaException>(() => env.DoString("return 1"));
        // After disposal, ticking and disposing again must do nothing, whereas running or calling
        // script code throws.
        env.Tick();
        env.Dispose();
    }

    [Fact]
    public void DisposingFromInsideAScriptWaitsForTheScriptToReturn()
    {
        var env = new LuaEnv();
        env.SetGlobal("stop", (LuaCallback)(L =>
        {
            // Dispose is called while the VM is still running this very script, so closing it has
            // to wait until DoString returns.
            env.Dispose();
            return 0;
        }));
        env.SetGlobal("later", (LuaCallback)(L =>
        {
            LuaStack.PushString(L, "still running");
            return 1;
        }));
        LuaFunction keep = env.DoString<LuaFunction>("return function() return 1 end")!;
        // The script goes on after the stop; calls back into the VM from C# fail, the VM itself stays valid.
        object?[] r = env.DoString("stop() local ok = pcall(function() return later() end) return ok, later(), collectgarbage('count') > 0");
        Assert.Equal(new object?[] { true, "still running", true }, r);
        // The flag is set although the script ran on to its end and its results were still
        // converted.
        Assert.True(env.IsDisposed);
        Assert.Throws<LuaException>(() => keep.Call());
        Assert.Throws<LuaException>(() => env.DoString("return 1"));
        env.Tick();
    }
}
