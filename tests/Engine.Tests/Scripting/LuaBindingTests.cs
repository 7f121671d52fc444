/*
 * Runs short Lua chunks against C# fixture classes and compares what comes back, values or error
 * texts, to pin down how scripts see host members. The constructor clears the static fixture state
 * and registers the classes through a virtual method, so a subclass can repeat the same tests over
 * another registration path. Tests then execute chunks in the shared m_Env, through Run when one
 * result is enough and through DoString when several results or another chunk name are needed.
 * Tests about registration order, sharing or threads build environments of their own. Because
 * FixtureStatics is static, values written by a script outlive the environment and are reset again
 * on disposal.
 */
using System;
using System.Collections.Generic;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Scripting;
using TestKit;
using Xunit;

namespace Engine.Tests.Scripting;

/// <summary>
/// xUnit runs the classes of one collection one after another, which these tests need because they
/// write static fixture state that a parallel class could read or reset.
/// </summary>
[Collection("Engine")]
public unsafe class LuaBindingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so globals set by one test do not reach the
    /// next. The initializer runs before the constructor body, which already uses the Binder.
    /// </summary>
    protected readonly LuaEnv m_Env = new();

    /// <summary>
    /// RegisterClasses is virtual and called from here, so an override runs before the body of its
    /// own class's constructor and must not depend on anything set there.
    /// </summary>
    public LuaBindingTests()
    {
        FixtureStatics.Reset();
        RegisterClasses(m_Env.Binder);
    }

    /// <summary>The reflection path over the assembly's list; the generated fast path runs the same tests in a subclass.</summary>
    protected virtual void RegisterClasses(LuaBinder binder)
    {
        binder.RegisterExposed(typeof(LuaBindingTests).Assembly);
    }

    /// <summary>
    /// The environment goes first and the statics are reset after it, so nothing a script stored in
    /// FixtureStatics is left for the next test.
    /// </summary>
    public void Dispose()
    {
        m_Env.Dispose();
        FixtureStatics.Reset();
    }

    /// <summary>
    /// The leading '=' tells Lua to use the rest of the chunk name as it stands, which is why
    /// expected errors begin with "test:1:". Null means either that the chunk returned nothing or
    /// that its first result was nil.
    /// </summary>
    private object? Run(string chunk) => m_Env.DoString(chunk, "=test") is { Length: > 0 } r ? r[0] : null;

    [Fact]
    public void ClassesLiveInNamespaceTables()
    {
        Assert.Equal(5.5, Run("return Engine.Tests.Scripting.FixtureStatics.Add(2, 3.5)"));
        // Script integers arrive as long, so the constant and the enum member are expected as 42L
        // and 5L, while the sum above, with its fraction, arrives as a double.
        Assert.Equal(42L, Run("return Engine.Tests.Scripting.FixtureStatics.LIMIT"));
        Assert.Equal(5L, Run("return Engine.Tests.Scripting.FixtureMode.Auto"));
        Assert.Equal("Engine.Tests.Scripting.FixtureStatics", Run("return tostring(Engine.Tests.Scripting.FixtureStatics)"));
    }

    [Fact]
    public void StaticPropertiesAndFieldsReadAndWrite()
    {
        // The expected 5 is 0 + 5 and so depends on the constructor's reset leaving Counter at
        // zero.
        Run("local S = Engine.Tests.Scripting.FixtureStatics S.Counter = S.Counter + 5 S.Label = 'changed'");
        Assert.Equal(5, FixtureStatics.Counter);
        Assert.Equal("changed", FixtureStatics.Label);
        Assert.Equal("changed", Run("return Engine.Tests.Scripting.FixtureStatics.Label"));
        // An unknown static name raises an error instead of giving nil as a plain Lua table would,
        // so a misspelling shows at the line that made it.
        var e = Assert.Throws<LuaException>(() => Run("return Engine.Tests.Scripting.FixtureStatics.Nope"));
        Assert.Equal("test:1: 'Nope' is not a static member of Engine.Tests.Scripting.FixtureStatics", e.Message);
    }

    [Fact]
    public void ReflectedMembersEachHaveTheirOwnCallable()
    {
        // debug.getupvalue returns a name and a value; inner keeps the value, which is what the
        // bound function wraps. Comparing it for two members tells whether they share one
        // callable.
        bool shared = m_Env.DoString<bool>(@"
local S = Engine.Tests.Scripting.FixtureStatics
local function inner(f) local _, u = debug.getupvalue(f, 1) return u end
return inner(S.GetTriple) == inner(S.TryParse)");
        // The expected value follows the running class: false on the reflection path, where the
        // members' callables differ, and true when the generated subclass runs this inherited
        // test.
        Assert.Equal(this is LuaGeneratedBindingTests, shared);
    }

    [Fact]
    public void OutParametersComeBackAsExtraResults()
    {
        object?[] r = m_Env.DoString("return Engine.Tests.Scripting.FixtureStatics.GetTriple(2)");
        Assert.Equal(new object?[] { 2.0, 4.0, 6.0 }, r);
        // Lua cuts a call that is not last in a list to one result, so the first TryParse gives
        // only true, while the last keeps both its result and its out value: false, 0.
        r = m_Env.DoString("local S = Engine.Tests.Scripting.FixtureStatics return S.TryParse('12'), S.TryParse('x')");
        Assert.Equal(new object?[] { true, false, 0L }, r);
        r = m_Env.DoString("return Engine.Tests.Scripting.FixtureStatics.TryParse('12')");
        Assert.Equal(new object?[] { true, 12L }, r);
        // ref parameters are read and come back; in parameters are plain arguments.
        r = m_Env.DoString("return Engine.Tests.Scripting.FixtureStatics.Bump(5, 2)");
        Assert.Equal(new object?[] { 70L, 7L }, r);
    }

    [Fact]
    public void OutParameterCallsAllocateNothing()
    {
        // The chunk looks GetTriple up once and returns a closure over it, so the measured loop
        // contains only calls and arithmetic, with no walk through the namespace tables.
        LuaFunction loop = m_Env.LoadString(@"
local get = Engine.Tests.Scripting.FixtureStatics.GetTriple
return function(n)
  local sx = 0
  for i = 1, n do
    local x, y, z = get(i)
    sx = sx + x + y + z
  end
  return sx
end", "loop").Invoke<LuaFunction>();
        loop.Invoke<int, double>(100); // compiles the invoker, warms the JIT
        // This counter covers the current thread only, so allocations by other threads cannot
        // disturb the result. The script runs on this same thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        double sum = loop.Invoke<int, double>(10_000);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Each pass adds i + 2i + 3i = 6i, so the total is 6 * (1 + ... + 10000) = 300,030,000.
        // Starting from 6.0 keeps the whole product in double, where an int product could
        // overflow.
        Assert.Equal(6.0 * 10_000 * 10_001 / 2, sum);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The last two rows are the less obvious choices: a boolean ends at the object overload, and
    /// nil goes to the string overload, where it prints as nothing after the colon.
    /// </summary>
    [Theory]
    [InlineData("3", "int:3")]
    [InlineData("3.5", "double:3.5")]
    [InlineData("'s'", "string:s")]
    [InlineData("Engine.Tests.Scripting.FixtureNode('n')", "node:n")]
    [InlineData("true", "object:Boolean")]
    [InlineData("nil", "string:")]
    public void OverloadsAreChosenByTheArguments(string arg, string expected)
    {
        Assert.Equal(expected, Run($"return Engine.Tests.Scripting.FixtureStatics.Describe({arg})"));
    }

    /// <summary>
    /// Omitted trailing arguments are filled from the right: with one argument the second becomes
    /// 10 and the third x, and with two only the third is filled.
    /// </summary>
    [Theory]
    [InlineData("1", "1,10,x")]
    [InlineData("1, 2", "1,2,x")]
    [InlineData("1, 2, 'y'", "1,2,y")]
    public void OptionalParametersTakeTheirDefaults(string args, string expected)
    {
        Assert.Equal(expected, Run($"return Engine.Tests.Scripting.FixtureStatics.Optional({args})"));
    }

    [Fact]
    public void ParamsArraysTakeTheRemainingArguments()
    {
        // With no arguments at all the call must still bind and sum to zero, not fail for a
        // missing array.
        Assert.Equal(0L, Run("return Engine.Tests.Scripting.FixtureStatics.Sum()"));
        Assert.Equal(6L, Run("return Engine.Tests.Scripting.FixtureStatics.Sum(1, 2, 3)"));
    }

    /// <summary>
    /// Calling Grow with '.' makes 1 the self value, hence the bad self message. With ':' the
    /// object is self and is not counted, so 'x' is argument #1. The read of Missing is assigned to
    /// a local because a bare expression is not a Lua statement.
    /// </summary>
    [Theory]
    [InlineData("Engine.Tests.Scripting.FixtureStatics.Optional()", "test:1: no overload of FixtureStatics.Optional takes (); it takes 1 to 3 argument(s)")]
    [InlineData("Engine.Tests.Scripting.FixtureStatics.Add('a', 1)", "test:1: bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("Engine.Tests.Scripting.FixtureNode('n').Grow(1)", "test:1: calling 'Grow' on bad self (FixtureNode expected, got number; use ':' to call methods)")]
    [InlineData("Engine.Tests.Scripting.FixtureNode('n'):Grow('x')", "test:1: bad argument #1 to 'Grow' (integer expected, got string)")]
    [InlineData("local _ = Engine.Tests.Scripting.FixtureNode('n').Missing", "test:1: 'Missing' is not a member of FixtureNode")]
    [InlineData("Engine.Tests.Scripting.FixtureNode('n').Child = 5", "test:1: bad value for 'Child' (FixtureNode expected, got number)")]
    [InlineData("Engine.Tests.Scripting.FixtureNode('n').Fixed = 1", "test:1: 'Fixed' is not a writable member of FixtureNode")]
    public void BindingErrorsNameTheProblem(string chunk, string message)
    {
        var e = Assert.Throws<LuaException>(() => Run(chunk));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Pairs of chunk and full expected message, in which the position may appear only once. The
    /// second chunk recurses through C# until the VM's limit on nested C calls stops it. The third
    /// rethrows with error(e, 0), where level 0 adds no position, so the text compared is the one
    /// the yield produced.
    /// </summary>
    public static TheoryData<string, string> CrossingErrors => new()
    {
        // Each host call an error crosses used to add its caller's position again.
        { "S.Call(function() error('boom') end)", "test:1: boom" },
        { "local function f(n) return S.CallBack(f, n + 1) end return f(0)", "test:1: C stack overflow" },
        // The function runs below a C# frame, on the main thread: the VM would call that "outside a coroutine".
        { "local ok, e = coroutine.resume(coroutine.create(function() S.Call(function() coroutine.yield(1) end) end)) error(e, 0)", "test:1: attempt to yield across a C# call (a script function that C# calls cannot yield)" },
        // The callee is handed null for a destroyed object; its null reference is not the script's news.
        { "return S.NameOf(destroyed)", "test:1: attempt to use a destroyed GameObject (argument #1 to 'NameOf')" },
    };

    [Theory]
    [MemberData(nameof(CrossingErrors))]
    public void ErrorsThatCrossAHostCallSayWhatHappenedOnce(string chunk, string message)
    {
        using var host = new HeadlessHost();
        var gone = new GameObject("gone");
        // The object is handed to the script while alive and destroyed afterwards, so the script
        // is left holding a reference to a destroyed GameObject, the state the last case needs.
        m_Env.SetGlobal("destroyed", gone);
        Object.DestroyImmediate(gone);
        m_Env.DoString("S = Engine.Tests.Scripting.FixtureStatics");

        var e = Assert.Throws<LuaException>(() => m_Env.DoString(chunk, "=test"));

        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void HostExceptionsArePcallCatchableTenThousandTimes()
    {
        // The high count would bring out anything that a caught host exception leaves behind on
        // the stack, and the last message proves that the text belongs to the final call.
        object?[] r = m_Env.DoString(@"
local S = Engine.Tests.Scripting.FixtureStatics
local caught, last = 0, nil
for i = 1, 10000 do
  local ok, e = pcall(S.Throw, 'bad ' .. i)
  if not ok then caught = caught + 1 last = e end
end
return caught, last", "=loop");
        Assert.Equal(10000L, r[0]);
        Assert.Equal("host exception: System.InvalidOperationException: bad 10000", r[1]);
        // Raised at the script's call site when not caught.
        var e = Assert.Throws<LuaException>(() => Run("\nEngine.Tests.Scripting.FixtureStatics.Throw('up')"));
        Assert.Equal("test:2: host exception: System.InvalidOperationException: up", e.Message);
    }

    [Fact]
    public void InstancesHaveMembersInheritanceAndConstructors()
    {
        object?[] r = m_Env.DoString(@"
local Node, Leaf = Engine.Tests.Scripting.FixtureNode, Engine.Tests.Scripting.FixtureLeaf
local n = Node.New('a')
n.Value = 3
n:Grow()
n:Grow(5)
local leaf = Leaf('l')
leaf.Child = n
return n.Name, n.Value, n.Fixed, n.Kind, leaf.Kind, leaf.Depth, leaf.Child.Name, tostring(n), Node().Name");
        // Value goes 3, then 4 after Grow() with its default of 1, then 9 after Grow(5). The final
        // "node" is the default name given when the constructor gets no argument.
        Assert.Equal(new object?[] { "a", 9L, 7L, "base", "leaf", 3L, "a", "FixtureNode(a)", "node" }, r);
    }

    [Fact]
    public void OneUserDataPerObject()
    {
        var node = new FixtureNode("same");
        m_Env.SetGlobal("a", node);
        m_Env.SetGlobal("b", node);
        // rawequal ignores metamethods, and so does the table lookup below, so both pass only if
        // the two globals hold the very same userdata and not two wrappers that compare equal.
        Assert.Equal(true, Run("return rawequal(a, b)"));
        Assert.Equal(true, Run("local t = {} t[a] = 1 return t[b] == 1"));
        Assert.Same(node, m_Env.GetGlobal<FixtureNode>("a"));
        Assert.Equal(false, Run("return a == Engine.Tests.Scripting.FixtureNode('same')"));
    }

    [Fact]
    public void CollectedUserDataReleaseTheirObjectsAtTick()
    {
        // The order matters: the Lua collection finds the userdata dead, Tick then lets go of the
        // host reference, and only after that can the .NET collection free the node.
        var weak = PushTemporary();
        m_Env.FullGc();
        m_Env.Tick();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(weak.TryGetTarget(out _));
    }

    /// <summary>
    /// The only strong local to the node lives in this method and not in the test's frame, where it
    /// could keep the object alive through the collection. Only the weak reference is returned.
    /// </summary>
    private WeakReference<FixtureNode> PushTemporary()
    {
        var node = new FixtureNode("temp");
        m_Env.SetGlobal("temp", node);
        Run("temp = nil");
        return new WeakReference<FixtureNode>(node);
    }

    [Fact]
    public void EventsSubscribeAndUnsubscribeTheSameFunction()
    {
        // The handler is attached for values 1 and 3 and detached for 2 and 4, so got is {1, 3},
        // and n1 and n2 are 1 and 0. Removal works only if the same script function is matched to
        // the delegate that was added for it.
        object?[] r = m_Env.DoString(@"
local S = Engine.Tests.Scripting.FixtureStatics
local got = {}
local function onTick(v) got[#got + 1] = v end
S.Ticked:Add(onTick)
local n1 = S.RaiseTicked(1)
S.Ticked:Remove(onTick)
local n2 = S.RaiseTicked(2)
S.Ticked = S.Ticked + onTick
S.RaiseTicked(3)
S.Ticked = S.Ticked - onTick
S.RaiseTicked(4)
return #got, got[1], got[2], n1, n2");
        Assert.Equal(new object?[] { 2L, 1L, 3L, 1L, 0L }, r);
    }

    [Fact]
    public void InstanceEventsWork()
    {
        var node = new FixtureNode("n");
        m_Env.SetGlobal("node", node);
        Run("seen = nil node.Changed:Add(function(name) seen = name end) node:Rename('m')");
        Assert.Equal("m", m_Env.GetGlobal<string>("seen"));
        // Assigning a function straight to an event is refused, since it would not say whether to
        // add or replace; the error names the Add form to use.
        var e = Assert.Throws<LuaException>(() => Run("node.Changed = function() end"));
        Assert.Contains("use Changed:Add(f)", e.Message);
    }

    [Fact]
    public void DelegateFieldsAcceptScriptFunctions()
    {
        var node = new FixtureNode("n");
        m_Env.SetGlobal("node", node);
        Run("touched = nil node.OnTouched = function(n) touched = n.Name end");
        // Here C# makes the call: Touch invokes the stored delegate, which enters the script
        // function with the node as its argument.
        node.Touch();
        Assert.Equal("n", m_Env.GetGlobal<string>("touched"));
        Run("Engine.Tests.Scripting.FixtureStatics.OnMessage = function(s) msg = s end");
        FixtureStatics.SendMessage("hello");
        Assert.Equal("hello", m_Env.GetGlobal<string>("msg"));
        // Reading the field back gives the script function itself.
        Assert.Equal(true, Run("local f = function() end node.OnTouched = f return node.OnTouched == f"));
        Assert.Equal(8L, Run("return Engine.Tests.Scripting.FixtureStatics.CallBack(function(x) return x * 2 end, 4)"));
    }

    [Fact]
    public void ExtensionMethodsAppearAsMethods()
    {
        object?[] r = m_Env.DoString(@"
local n = Engine.Tests.Scripting.FixtureNode('abc')
local l = Engine.Tests.Scripting.FixtureLeaf('leaf')
return n:Shout(), l:Shout('?'), n:Tag('t').Name, l:Tag('u'):LeafOnly(), pcall(function() return n:LeafOnly() end)");
        Assert.Equal("ABC!", r[0]);
        Assert.Equal("LEAF?", r[1]);
        Assert.Equal("abc#t", r[2]);
        Assert.Equal(3L, r[3]);
        // r[4] is the first result of pcall, so false means that n:LeafOnly() raised an error: the
        // extension exists for the leaf type but not for its base. The leaf returned by Tag still
        // had it.
        Assert.Equal(false, r[4]);
    }

    [Fact]
    public void NestedTypesSurviveTheirOuterTypesLaterRegistration()
    {
        // A new environment without RegisterClasses keeps the order under the test's control:
        // Inner is registered first, and the later registration of its outer type must keep it
        // reachable. Six + Five = 11 needs both.
        using var env = new LuaEnv();
        env.Binder.Register(typeof(FixtureOuter.Inner));
        env.Binder.Register(typeof(FixtureOuter));
        Assert.Equal(11, env.DoString<int>("local O = Engine.Tests.Scripting.FixtureOuter return O.Six + O.Inner.Five"));
    }

    [Fact]
    public void ExtensionsRegisteredLaterReachTypesAlreadyBound()
    {
        var env = new LuaEnv();
        try
        {
            // No class is registered in this environment, so pushing the node is what binds its
            // type. The extensions come afterwards and must reach that existing binding.
            env.SetGlobal("n", new FixtureNode("late"));
            env.Binder.RegisterExtensions(typeof(FixtureNodeExtensions));
            Assert.Equal("LATE!", env.DoString<string>("return n:Shout()"));
        }
        finally
        {
            env.Dispose();
        }
    }

    [Fact]
    public void EnvironmentsShareTheBindingsAndEachKeepsItsOwnObjects()
    {
        // Overloads, optional arguments, events and delegates take the reflected callables every environment shares.
        const string CHUNK = @"
local heard = {}
n.Changed:Add(function(name) heard[#heard + 1] = name end)
n.OnTouched = function(node) heard[#heard + 1] = 'touched ' .. node.Name end
n:Rename(n.Name .. '!')
n:Touch()
n.Value = 4
local grown = n:Grow() + n:Grow(2)
local described = Engine.Tests.Scripting.FixtureStatics.Describe(n)
return n.Name, grown, described, heard[1], heard[2], tostring(Engine.Tests.Scripting.FixtureNode('made'))";
        // This one has no using declaration because it is disposed halfway through, before the
        // second environment runs again.
        var first = new LuaEnv();
        using var second = new LuaEnv();
        RegisterClasses(first.Binder);
        RegisterClasses(second.Binder);
        var a = new FixtureNode("a");
        var b = new FixtureNode("b");
        first.SetGlobal("n", a);
        second.SetGlobal("n", b);

        // Value is set to 4, Grow() returns 5 and Grow(2) returns 7, which gives 12. Rename fires
        // Changed with the new name before Touch runs, hence the order of heard.
        Assert.Equal(new object?[] { "a!", 12L, "node:a!", "a!", "touched a!", "FixtureNode(made)" }, first.DoString(CHUNK));
        // When this chunk runs again on b, the name gains a second '!'. The handler of the earlier
        // run fills that run's own heard table, so it does not show in the new results.
        Assert.Equal(new object?[] { "b!", 12L, "node:b!", "b!", "touched b!", "FixtureNode(made)" }, second.DoString(CHUNK));
        first.Dispose();
        // What the first environment shared is still there for the second, and for one made after.
        Assert.Equal(new object?[] { "b!!", 12L, "node:b!!", "b!!", "touched b!!", "FixtureNode(made)" }, second.DoString(CHUNK));
        using var third = new LuaEnv();
        RegisterClasses(third.Binder);
        third.SetGlobal("n", new FixtureNode("c"));
        Assert.Equal(new object?[] { "c!", 12L, "node:c!", "c!", "touched c!", "FixtureNode(made)" }, third.DoString(CHUNK));
        Assert.Equal("a!", a.Name);
    }

    [Fact]
    public void AnExtensionOfAnExistingMethodStaysWithItsEnvironment()
    {
        // The extension class is registered before the classes in one environment, after them in
        // the next and not at all in the third, so neither order may matter and the third must
        // stay unaffected.
        using var before = new LuaEnv();
        before.Binder.RegisterExtensions(typeof(FixtureGrowExtensions));
        RegisterClasses(before.Binder);
        using var after = new LuaEnv();
        RegisterClasses(after.Binder);
        after.Binder.RegisterExtensions(typeof(FixtureGrowExtensions));
        using var without = new LuaEnv();
        RegisterClasses(without.Binder);
        const string CHUNK = "local n = Engine.Tests.Scripting.FixtureNode('n') return n:Grow(2), n:Grow('abc'), Engine.Tests.Scripting.FixtureNode.Grow(n, 'de')";

        // The three calls work on one node: 2, then 2 plus the length of 'abc' is 5, then 5 plus
        // the length of 'de' is 7. The last call uses the class table with the node as explicit
        // first argument.
        Assert.Equal(new object?[] { 2L, 5L, 7L }, before.DoString(CHUNK));
        Assert.Equal(new object?[] { 2L, 5L, 7L }, after.DoString(CHUNK));
        var e = Assert.Throws<LuaException>(() => without.DoString(CHUNK, "=plain"));
        Assert.StartsWith("plain:1: bad argument #1 to 'Grow'", e.Message);
        Assert.Equal(3L, without.DoString("return Engine.Tests.Scripting.FixtureNode('n'):Grow(3)")[0]);
    }

    [Fact]
    public void EnvironmentsOfSeveralThreadsBindTheSameNewClassesAtOnce()
    {
        // Closed over a type made for this test: no environment of this process has bound them before.
        Type[] types = { typeof(FixtureBox<FixtureThreadMark>), typeof(FixtureBox<FixtureBox<FixtureThreadMark>>), typeof(List<FixtureThreadMark>) };
        const int THREADS = 8;
        // Threads create their environments first and then wait here for one another, so that the
        // Register calls start together and compete for the same unbound types.
        using var start = new System.Threading.Barrier(THREADS);
        var results = new object?[THREADS][];
        var threads = new System.Threading.Thread[THREADS];
        for (int i = 0; i < THREADS; i++)
        {
            // The lambda needs its own copy, because a for loop has one variable i for all passes
            // and a thread could read it after it had moved on.
            int n = i;
            threads[i] = new System.Threading.Thread(() =>
            {
                // An exception that leaves a thread's entry method ends the process. Its text is
                // stored as the result instead, so the comparison below fails on the test thread
                // and shows it.
                try
                {
                    using var env = new LuaEnv();
                    start.SignalAndWait();
                    env.Binder.Register(types[0], "Boxes.Box");
                    env.Binder.Register(types[1], "Boxes.BoxOfBox");
                    env.Binder.Register(types[2], "Boxes.Marks");
                    env.SetGlobal("seed", n);
                    results[n] = env.DoString(@"
local b = Boxes.Box() b.Value = seed b:Put(seed + 1)
local bb = Boxes.BoxOfBox() bb:Put(b)
local marks = Boxes.Marks() marks:Add(nil)
return b.Value, bb:Take().Value, b:Take(), marks.Count");
                }
                catch (Exception e)
                {
                    results[n] = new object?[] { e.ToString() };
                }
            });
            threads[i].Start();
        }
        foreach (System.Threading.Thread t in threads)
        {
            t.Join();
        }
        for (int i = 0; i < THREADS; i++)
        {
            // For i = 3 the row is 3, 3, 4, 1: the box's Value, the same Value read through the
            // outer box, the seed + 1 put into it, and the count after one nil was added.
            Assert.Equal(new object?[] { (long)i, (long)i, (long)i + 1, 1L }, results[i]);
        }
    }

    [Fact]
    public void ValuesConvertBothWays()
    {
        object?[] r = m_Env.DoString(@"
local S = Engine.Tests.Scripting.FixtureStatics
local list = S.MakeList()
return S.Flip(Engine.Tests.Scripting.FixtureMode.Off), S.Flip('On'), S.TypeName(Engine.Tests.Scripting.FixtureNode),
  S.CountList({1, 2, 3}), S.SumArray({4, 5}), S.JoinMap({b = 2, a = 1}), S.Bytes('abc'), list[0], #list, list.Count");
        // Flip takes an enum as a value or by name: Off gives 1 and 'On' gives 0. Host lists keep
        // their zero-based index in scripts, so list[0] is "a", while #list is the element count.
        Assert.Equal(new object?[] { 1L, 0L, "FixtureNode", 3L, 9L, "a=1,b=2", "cba", "a", 3L, 3L }, r);
    }

    [Fact]
    public void NumericKeysConvertToStringKeysWithoutBreakingTheTraversal()
    {
        // Keys 1 and 2 are numbers here. Turning a key into a string in place on the Lua stack
        // would confuse lua_next, so this fails if the conversion changes the key being traversed.
        Assert.Equal("1=5,2=6,x=7", Run("return Engine.Tests.Scripting.FixtureStatics.JoinMap({ 5, 6, x = 7 })"));
    }

    [Fact]
    public void HostCollectionsIterateWithPairs()
    {
        object?[] r = m_Env.DoString(@"
local S = Engine.Tests.Scripting.FixtureStatics
local keys, sum = {}, 0
for k, v in pairs(S.MakeMap()) do keys[#keys + 1] = k sum = sum + v end
table.sort(keys)
local seen = {}
for i, v in pairs(S.MakeList()) do seen[#seen + 1] = i .. '=' .. v end
local map = S.MakeMap()
return table.concat(keys, ','), sum, table.concat(seen, ','), map['two'], map:ContainsKey('one')");
        // Dictionary order is not something to rely on, so the script sorts the keys first. The
        // list's pairs start from 0, and a method such as ContainsKey is still found beside the
        // keys.
        Assert.Equal(new object?[] { "one,two", 3L, "0=a,1=b,2=c", 2L, true }, r);
    }

    [Fact]
    public void ScriptCallbackErrorsSurfaceAsHostExceptions()
    {
        Run("Engine.Tests.Scripting.FixtureStatics.OnMessage = function(s) error('handler broke: ' .. s) end");
        var e = Assert.Throws<LuaException>(() => FixtureStatics.SendMessage("x"));
        Assert.Equal("test:1: handler broke: x", e.Message);
    }

    [Fact]
    public void ErrorsCrossingBackThroughCSharpKeepTheirText()
    {
        // script -> C# -> script error -> C# exception -> script error, caught by pcall.
        object?[] r = m_Env.DoString("return pcall(Engine.Tests.Scripting.FixtureStatics.CallBack, function() error('inner') end, 1)", "=x");
        Assert.Equal(false, r[0]);
        Assert.Equal("x:1: inner", r[1]);
    }

    [Fact]
    public void CoroutinesCallIntoCSharpAndBack()
    {
        // The first co() yields Add's result, 3.0. The second resumes after it, catches the host
        // exception and yields 4 + Depth 3 = 7 with the message, so the node local must survive
        // the yield and the callback must run inside the coroutine.
        object?[] r = m_Env.DoString(@"
local S = Engine.Tests.Scripting.FixtureStatics
local co = coroutine.wrap(function()
  local a = S.Add(1, 2)
  local node = Engine.Tests.Scripting.FixtureLeaf('in co')
  coroutine.yield(a)
  local ok, e = pcall(S.Throw, 'in coroutine')
  coroutine.yield(S.CallBack(function(x) return x + node.Depth end, 4), e)
end)
local first = co()
return first, co()", "=co");
        Assert.Equal(new object?[] { 3.0, 7L, "host exception: System.InvalidOperationException: in coroutine" }, r);
    }

    [Fact]
    public void CallbacksCanReadHostValuesAndBuildTables()
    {
        // The callback works on the L it is given, reads its argument at index 1, and returns the
        // number of results it has left on the stack, here one table.
        m_Env.SetPath("zbind.list_to_table", (LuaCallback)(L =>
        {
            if (m_Env.ToObject(L, 1) is not System.Collections.IList list)
            {
                return LuaStack.Error(L, "not a list");
            }
            m_Env.PushListAsTable(L, list);
            return 1;
        }));
        object?[] r = m_Env.DoString(@"
local t = zbind.list_to_table(Engine.Tests.Scripting.FixtureStatics.MakeList())
local ok, e = pcall(zbind.list_to_table, 5)
return #t, t[1], t[3], ok, e", "=z");
        // The table built from the list is one-based, so "a" moves from index 0 to t[1]. The error
        // raised by the callback arrives without a position.
        Assert.Equal(new object?[] { 3L, "a", "c", false, "not a list" }, r);
    }

    [Fact]
    public void MembersAndStaticsAreFoundByNamesBuiltAtRunTimeAndByLongNames()
    {
        // Lua interns short strings only, so a long name built at run time is a different string
        // object with equal content, and lookup has to compare the content. The joined and
        // repeated pieces build such names; the counter goes 4 + 3 = 7.
        object?[] r = m_Env.DoString(@"
local n = Engine.Tests.Scripting.FixtureNode('n')
local long = 'CounterWithANameLongerThanTheVirtualMachineInterns'
n[long] = 4
n[('Increment' .. 'WithANameLongerThanTheVirtualMachineInterns')](n, 3)
n[('Na' .. 'me')] = 'built'
local ok, e = pcall(function() return n[long .. 'X'] end)
return n[string.rep('Counter', 1) .. 'WithANameLongerThanTheVirtualMachineInterns'], n.Name, n[('Gr' .. 'ow')](n, 2), ok, e", "=test");
        Assert.Equal(new object?[] { 7L, "built", 2L, false, "test:7: 'CounterWithANameLongerThanTheVirtualMachineInternsX' is not a member of FixtureNode" }, r);

        r = m_Env.DoString(@"
local S = Engine.Tests.Scripting.FixtureStatics
local long = 'TotalWithANameLongerThanTheVirtualMachineInternsAtAll'
S[long] = 5
S[('Coun' .. 'ter')] = S[long] + 1
local ok, e = pcall(function() S.LIMITS = 1 end)
return S[string.rep('Total', 1) .. 'WithANameLongerThanTheVirtualMachineInternsAtAll'], S.Counter, ok, e", "=test");
        Assert.Equal(new object?[] { 5L, 6L, false, "test:6: 'LIMITS' is not a writable static member of Engine.Tests.Scripting.FixtureStatics" }, r);
    }

    [Fact]
    public void SlotsOfCollectedUserDataAreReused()
    {
        // Each node is unreachable once its loop pass ends. Five rounds create 10,000 nodes, so a
        // capacity below 4,000 is possible only if slots freed by the collection and Tick are used
        // again in later rounds.
        LuaFunction churn = m_Env.DoString<LuaFunction>("return function(n) for i = 1, n do local x = Engine.Tests.Scripting.FixtureNode('t' .. i) end end")!;
        ObjectTranslator t = TranslatorOf(m_Env);
        for (int round = 0; round < 5; round++)
        {
            churn.Call(2000);
            m_Env.FullGc();
            m_Env.Tick();
        }
        Assert.True(t.ObjectCount < 50, $"{t.ObjectCount} objects still held");
        Assert.True(t.SlotCapacity < 4000, $"{t.SlotCapacity} slots used");
    }

    private static ObjectTranslator TranslatorOf(LuaEnv env) => env.Translator;
}
