/*
 * Runs one Lua script against real engine classes to check that their generated registration works
 * from construction to logging. The assembly attributes name the types to expose, and the
 * constructor hands the binder of a fresh environment to the generated register method before the
 * test runs. The script then creates and changes a game object, and the test checks the returned
 * values by position and the host's log for the side effect.
 */
using System;
using Engine.Scripting;
using TestKit;
using Xunit;

[assembly: LuaExpose(typeof(Engine.Object))]
[assembly: LuaExpose(typeof(Engine.GameObject))]
[assembly: LuaExpose(typeof(Engine.Component))]
[assembly: LuaExpose(typeof(Engine.Behaviour))]
[assembly: LuaExpose(typeof(Engine.Transform))]
[assembly: LuaExpose(typeof(Engine.Time))]
[assembly: LuaExpose(typeof(Engine.Debug))]
[assembly: LuaExpose(typeof(Engine.Application))]
[assembly: LuaExpose(typeof(Engine.Screen))]
[assembly: LuaExpose(typeof(Engine.Prefs))]
[assembly: LuaExpose(typeof(Engine.Random))]
[assembly: LuaExpose(typeof(Engine.Mathf))]
[assembly: LuaExpose(typeof(Engine.Vector2))]
[assembly: LuaExpose(typeof(Engine.Vector3))]
[assembly: LuaExpose(typeof(Engine.Vector4))]
[assembly: LuaExpose(typeof(Engine.Quaternion))]
[assembly: LuaExpose(typeof(Engine.Color))]
[assembly: LuaExpose(typeof(Engine.Rect))]
[assembly: LuaExpose(typeof(Engine.Bounds))]
[assembly: LuaExpose(typeof(Engine.Matrix4x4))]
[assembly: LuaExpose(typeof(Engine.SceneManager))]
[assembly: LuaExpose(typeof(Engine.AsyncOperation))]
[assembly: LuaExpose(typeof(Engine.LogType))]
[assembly: LuaExpose(typeof(Engine.Space))]

namespace Engine.Tests.Scripting;

/// <summary>The engine's own classes through the generated registration, as the framework's lists will use them.</summary>
[Collection("Engine")]
public sealed class LuaEngineExposureTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LuaEnv m_Env = new();

    public LuaEngineExposureTests()
    {
        Generated.LuaExposure.Register(m_Env.Binder);
    }

    public void Dispose()
    {
        // The environment goes before the host, so engine objects that scripts still hold are let
        // go while their host exists.
        m_Env.Dispose();
        m_Host.Dispose();
    }

    [Fact]
    public void ScriptsDriveEngineObjectsThroughTheGeneratedPath()
    {
        object?[] r = m_Env.DoString(@"
local go = Engine.GameObject('hero')
local t = go.transform
t.position = Engine.Vector3(1, 2, 3)
t:Translate(Engine.Vector3(1, 0, 0))
t.rotation = Engine.Quaternion.Euler(0, 90, 0)
local f = t.forward
go:SetActive(false)
Engine.Debug.Log('from script')
return t.position.x, f.x, go.activeSelf, Engine.Mathf.Clamp01(2), Engine.Time.frameCount >= 0, Engine.LogType.Warning, go.name", "=engine");
        // Translate runs before the rotation is set, so local and world x still agree and x is 1 +
        // 1 = 2.
        Assert.Equal(2.0, (double)r[0]!, 4);
        // A yaw of 90 degrees turns forward from +z to +x; the tolerance absorbs float rounding.
        Assert.Equal(1.0, (double)r[1]!, 4);
        Assert.Equal(false, r[2]);
        Assert.Equal(1.0, r[3]);
        Assert.Equal(true, r[4]);
        // Enum values reach the script as integers, hence the cast to long.
        Assert.Equal((long)LogType.Warning, r[5]);
        Assert.Equal("hero", r[6]);
        Assert.Contains(m_Host.Log.Entries, e => e.Message.Contains("from script", StringComparison.Ordinal));
    }
}
