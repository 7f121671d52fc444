/*
 * Drives engine classes from Lua through the script host fixture, to show that the bindings carry
 * constructors, properties, enums and static calls both ways. Each test runs one chunk and
 * compares the values it returns.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class EngineApiTests : IDisposable
{
    private readonly ScriptHostFixture m_Fx = new(new Dictionary<string, string>());

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void Scripts_ReachEngineClassesThroughTheHost()
    {
        object?[] r = m_Fx.Env.DoString(@"
local go = Engine.GameObject('hero')
go.transform.position = Engine.Vector3(1, 2, 3)
go.transform.rotation = Engine.Quaternion.Euler(0, 90, 0)
local down = Engine.Input.GetKey(Engine.KeyCode.LeftArrow)
return go.transform.position.y, go.transform.forward.x, down, Engine.Camera.main == nil, Engine.Time.deltaTime >= 0", "=engine-api");

        // Lua numbers are unboxed as double; the quarter turn about Y swings forward from +Z to
        // +X, which gives the 1.0 below.
        Assert.Equal(2.0, (double)r[0]!, 4);
        Assert.Equal(1.0, (double)r[1]!, 4);
        Assert.Equal(false, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(true, r[4]);
    }

    [Fact]
    public void Scripts_MakePrimitivesThatRaysHit()
    {
        // The ball is moved after its creation and no frame runs, so SyncTransforms must hand the
        // new position to physics before the ray is cast.
        object?[] r = m_Fx.Env.DoString(@"
local ball = Engine.GameObject.CreatePrimitive(Engine.PrimitiveType.Sphere)
ball.transform.position = Engine.Vector3(0, 0, 3)
Engine.Physics.SyncTransforms()
local hit = Engine.Physics.Raycast(Engine.Vector3.zero, Engine.Vector3.forward, 10)
return ball.name, hit", "=primitives");

        Assert.Equal("Sphere", r[0]);
        Assert.Equal(true, r[1]);
    }
}
