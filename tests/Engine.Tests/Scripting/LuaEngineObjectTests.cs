/*
 * Checks how engine objects behave as Lua userdata while alive, after destruction and once C# has
 * let them go. The constructor registers the types before a script names them; the tests then put
 * objects in globals and run chunks on them or tick the environment. Destruction takes effect
 * through a host step, after which the userdata still exists in Lua but reads as null.
 */
using System;
using Engine.Scripting;
using TestKit;
using Xunit;

namespace Engine.Tests.Scripting;

public static class FixtureObjectExtensions
{
    public static bool IsGone(this Object o) => Object.IsNullOrDestroyed(o);
}

public static class FixtureObjects
{
    /// <summary>
    /// Static, so it outlives the test instance; Dispose resets it to keep a destroyed object from
    /// reaching a later test.
    /// </summary>
    public static GameObject? Kept;

    public static GameObject? GetKept() => Kept;
}

[Collection("Engine")]
public sealed class LuaEngineObjectTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LuaEnv m_Env = new();

    public LuaEngineObjectTests()
    {
        m_Env.Binder.Register<GameObject>();
        m_Env.Binder.Register<Vector3>();
        m_Env.Binder.Register(typeof(FixtureObjects));
        m_Env.Binder.RegisterExtensions(typeof(FixtureObjectExtensions));
    }

    public void Dispose()
    {
        FixtureObjects.Kept = null;
        m_Env.Dispose();
        m_Host.Dispose();
    }

    private object?[] Run(string chunk) => m_Env.DoString(chunk, "=obj");

    [Fact]
    public void EngineObjectsAreUserDataWithTheirMembers()
    {
        var go = new GameObject("hero");
        m_Env.SetGlobal("go", go);
        object?[] r = Run(@"
go.transform.position = Engine.Vector3(1, 2, 3)
local child = Engine.GameObject('child')
child.transform:SetParent(go.transform)
return go.name, go.transform.position.y, go.transform.childCount, child.transform.parent == go.transform, go:IsGone()");
        Assert.Equal(new object?[] { "hero", 2.0, 1L, true, false }, r);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.position);
    }

    [Fact]
    public void DestroyedObjectsReadAsNilLike()
    {
        var go = new GameObject("doomed");
        var other = new GameObject("other");
        m_Env.SetGlobal("go", go);
        m_Env.SetGlobal("other", other);
        FixtureObjects.Kept = go;
        Object.Destroy(go);
        Object.Destroy(other);
        // The host's step completes the destruction, so the flag is checked after it.
        m_Host.Step();
        Assert.True(go.IsDestroyed);

        object?[] r = Run(@"
local S = Engine.Tests.Scripting.FixtureObjects
return Engine.IsNull(go), go == nil, go == other, go:IsGone(), S.GetKept() == nil, tostring(go), Engine.IsNull(nil), Engine.IsNull(S)");
        // go == nil is false because Lua never treats a userdata and nil as equal, so scripts need
        // Engine.IsNull. Two destroyed objects compare equal, and a destroyed object returned from
        // C# arrives as plain nil.
        Assert.Equal(new object?[] { true, false, true, true, true, "null", true, false }, r);

        var e = Assert.Throws<LuaException>(() => Run("return go.name"));
        Assert.Equal("obj:1: attempt to use a destroyed GameObject", e.Message);
        e = Assert.Throws<LuaException>(() => Run("go:SetActive(true)"));
        Assert.Equal("obj:1: attempt to use a destroyed GameObject", e.Message);
        // A name the class doesn't have gets its own message, which quotes the name.
        e = Assert.Throws<LuaException>(() => Run("return go.notAMember"));
        Assert.Equal("obj:1: attempt to access 'notAMember' of a destroyed GameObject", e.Message);
    }

    [Fact]
    public void TickDropsReferencesToDestroyedObjects()
    {
        WeakReference<GameObject> weak = HandToScript();
        m_Host.Step();
        // This has to come after the step and before the collection: the environment's own
        // reference would otherwise keep the destroyed object reachable.
        m_Env.ClearNullObjects();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The script still holds the userdata, which stays nil-like; C# has let the object go.
        Assert.False(weak.TryGetTarget(out _));
        Assert.Equal(true, Run("return Engine.IsNull(held)")[0]);
        m_Env.Tick();
    }

    /// <summary>
    /// Creates the object in a separate frame, so that no local of the test keeps it reachable when
    /// the collector runs.
    /// </summary>
    private WeakReference<GameObject> HandToScript()
    {
        var go = new GameObject("held");
        m_Env.SetGlobal("held", go);
        Object.Destroy(go);
        return new WeakReference<GameObject>(go);
    }

    [Fact]
    public void TickAllocatesNothing()
    {
        for (int i = 0; i < 100; i++)
        {
            m_Env.SetGlobal("g" + i, new GameObject("o" + i));
        }
        // This first tick takes one-off work out of the measured loop.
        m_Env.Tick();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            m_Env.Tick();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
