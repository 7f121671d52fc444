/*
 * Tests members that Lua calls through function pointers instead of reflection. One class reruns
 * the inherited binding tests with the generated registration; the other installs handwritten
 * callbacks for a free function and for members of the fixture classes. Those callbacks receive
 * the raw VM state, read their arguments by stack index, push a result and return the result
 * count. They're static and hold no environment, so one pointer can serve several.
 */
using System;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

/// <summary>The binding tests again, with the classes registered through the build-time generated fast path.</summary>
public sealed class LuaGeneratedBindingTests : LuaBindingTests
{
    /// <summary>
    /// Swaps the registration for the generated one, so the inherited tests must pass unchanged on
    /// both paths.
    /// </summary>
    protected override void RegisterClasses(LuaBinder binder)
    {
        Generated.LuaExposure.Register(binder);
    }

    [Fact]
    public void TheGeneratorCoversTheSimpleMembers()
    {
        Assert.True(Generated.LuaExposure.FAST_MEMBERS > 20);
        // Equal counts show that the binder took on all the generated members and none fell back
        // to reflection.
        Assert.Equal(Generated.LuaExposure.FAST_MEMBERS, m_Env.Binder.FastMemberCount);
        // Generated callbacks all carry the environment as their upvalue; reflected members carry a handle each.
        Assert.True(m_Env.DoString<bool>(@"
local S = Engine.Tests.Scripting.FixtureStatics
local function inner(f) local _, u = debug.getupvalue(f, 1) return u end
return inner(S.GetTriple) == inner(S.TryParse)"));
    }
}

[Collection("Engine")]
public sealed unsafe class LuaFastPathTests : IDisposable
{
    private readonly LuaEnv m_Env = new();

    public LuaFastPathTests()
    {
        m_Env.Binder.Register<FixtureNode>();
        m_Env.Binder.Register<FixtureLeaf>();
        m_Env.Binder.Register(typeof(FixtureStatics));
    }

    public void Dispose() => m_Env.Dispose();

    /// <summary>
    /// The attribute makes the method callable from native code and from C# through its address
    /// alone. No exception may cross into the native caller, so the catch block turns it into a
    /// script error.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int RawNodeOffset(IntPtr L)
    {
        try
        {
            FixtureNode node = LuaStack.ToObject<FixtureNode>(L, 1);
            LuaStack.Push(L, new Vector3(node.Value, (float)LuaStack.CheckNumber(L, 2), 0));
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [Fact]
    public void RawCallbacksReadHostObjectsAndRaiseScriptErrors()
    {
        m_Env.Binder.RegisterFunction("Fast.NodeOffset", &RawNodeOffset);
        object?[] r = m_Env.DoString(@"
local n = Engine.Tests.Scripting.FixtureNode('n')
n.Value = 4
local v = Fast.NodeOffset(n, 2.5)
local ok, e = pcall(Fast.NodeOffset, 'x', 1)
return v.x, v.y, ok, e", "=raw");
        // Node value 4 and argument 2.5 become x and y. The failed conversion of 'x' throws in
        // ToObject and reaches pcall as a message, without a position since pcall called the
        // function directly.
        Assert.Equal(new object?[] { 4.0, 2.5, false, "bad argument #1 (FixtureNode expected, got string)" }, r);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int FastName(IntPtr L)
    {
        try
        {
            LuaStack.PushString(L, "fast:" + LuaStack.ToObject<FixtureNode>(L, 1).Name);
            return 1;
        }
        catch (Exception e)
        {
            return LuaStack.Error(L, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int FastLabel(IntPtr L)
    {
        LuaStack.PushString(L, "fast label");
        return 1;
    }

    [Fact]
    public void FastMembersReplaceReflectedOnesAlsoInSubclasses()
    {
        // leaf is created and read before the replacement, to show that existing objects and
        // subclasses pick up the new getter too.
        object?[] before = m_Env.DoString("leaf = Engine.Tests.Scripting.FixtureLeaf('l') return leaf.Name");
        Assert.Equal("l", before[0]);
        m_Env.Binder.RegisterFastMember(typeof(FixtureNode), "Name", LuaMemberKind.Getter, &FastName);
        m_Env.Binder.RegisterFastMember(typeof(FixtureStatics), "Label", LuaMemberKind.StaticGetter, &FastLabel);
        object?[] r = m_Env.DoString(@"
local n = Engine.Tests.Scripting.FixtureNode('n')
local ok, e = pcall(function() local v = getmetatable(n).__index(5, 'Name') return v end)
return n.Name, leaf.Name, Engine.Tests.Scripting.FixtureStatics.Label, ok, e", "=fast");
        Assert.Equal(new object?[] { "fast:n", "fast:l", "fast label", false, "fast:3: bad argument #1 (FixtureNode expected, got number)" }, r);

        // Another environment of the same classes keeps the reflected members.
        using var other = new LuaEnv();
        other.Binder.Register<FixtureNode>();
        other.Binder.Register(typeof(FixtureStatics));
        Assert.Equal(new object?[] { "n", "start" }, other.DoString("return Engine.Tests.Scripting.FixtureNode('n').Name, Engine.Tests.Scripting.FixtureStatics.Label"));
    }

    [Fact]
    public void ATableOfFastMembersServesEveryEnvironmentAndNoLongerChangesOnceRegistered()
    {
        var table = new LuaFastMembers();
        table.Add(typeof(FixtureNode), "Name", LuaMemberKind.Getter, &FastName);
        // Here the classes were registered before the table; in the second environment the table
        // comes first and just the subclass is registered by name. Both orders must give the fast
        // getter.
        m_Env.Binder.RegisterFastMembers(table);
        using var other = new LuaEnv();
        other.Binder.RegisterFastMembers(table);
        other.Binder.Register<FixtureLeaf>();

        Assert.Equal("fast:a", m_Env.DoString<string>("return Engine.Tests.Scripting.FixtureNode('a').Name"));
        Assert.Equal("fast:b", other.DoString<string>("return Engine.Tests.Scripting.FixtureLeaf('b').Name"));
        // Once registered, the table is shared between environments, so a later change is refused
        // instead of reaching some of them.
        Assert.Throws<InvalidOperationException>(() => table.Add(typeof(FixtureStatics), "Label", LuaMemberKind.StaticGetter, &FastLabel));
    }
}
