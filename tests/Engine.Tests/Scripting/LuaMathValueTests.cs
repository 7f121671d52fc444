/*
 * Tests how math structs cross between C# and Lua as tables with a shared metatable instead of as
 * userdata. Scripts pass tables with named or positional fields to small C# functions, and the
 * tests compare the fields that come back. The functions do little arithmetic, so a wrong number
 * points at the conversion. Further tests cover operators, error texts and the rule that repeated
 * round trips allocate no managed memory.
 */
using System;
using Engine.Scripting;
using Xunit;

namespace Engine.Tests.Scripting;

public static class FixtureMath
{
    public static Vector3 Scale(Vector3 v, float k) => v * k;

    public static Quaternion Yaw(float degrees) => Quaternion.Euler(0, degrees, 0);

    /// <summary>
    /// Returns its input, so what the script sees is the effect of the conversion alone.
    /// </summary>
    public static Color Tint(Color c) => c;

    public static Color32 Tint32(Color32 c) => c;

    public static Rect Grow(Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    public static Vector2Int Cell(Vector2Int v) => new(v.x + 1, v.y + 1);

    /// <summary>
    /// Covers nullable structs: an empty one must arrive in Lua as nil.
    /// </summary>
    public static Vector3? Maybe(bool some) => some ? Vector3.one : null;

    /// <summary>
    /// Moves the origin along the ray; the constructor gives the direction unit length, so distance
    /// counts in world units.
    /// </summary>
    public static Ray Advance(Ray r, float distance) => new(r.GetPoint(distance), r.direction);
}

public class LuaMathValueTests : IDisposable
{
    private readonly LuaEnv m_Env = new();

    public LuaMathValueTests()
    {
        m_Env.Binder.Register(typeof(FixtureMath));
        m_Env.Binder.Register<Vector3>();
        m_Env.Binder.Register<Quaternion>();
        m_Env.Binder.Register<Ray>();
    }

    public void Dispose() => m_Env.Dispose();

    private object?[] Run(string chunk) => m_Env.DoString(chunk, "=math");

    [Fact]
    public void VectorsCrossAsTablesBothWays()
    {
        object?[] r = Run(@"
local M = Engine.Tests.Scripting.FixtureMath
local v = M.Scale({ x = 1, y = 2, z = 3 }, 2)
local s = M.Scale({ 1, 2 }, 1)
return v.x, v.y, v.z, s.x, s.y, s.z, getmetatable(v) == getmetatable(Engine.Vector3.zero)");
        // The second call passes { 1, 2 } by position: x and y are filled in order and the absent
        // z becomes 0. Tables made by C# and by Lua share one metatable.
        Assert.Equal(new object?[] { 2.0, 4.0, 6.0, 1.0, 2.0, 0.0, true }, r);
        Assert.Equal(new Vector3(1, 2, 3), m_Env.DoString<Vector3>("return Engine.Vector3(1, 2, 3)"));
    }

    [Fact]
    public void ValueTablesHaveTheStructsMembersAndOperators()
    {
        object?[] r = Run(@"
local V = Engine.Vector3
local a, b = V(3, 4, 0), V.New(1, 1, 1)
local sum, neg, scaled, scaled2 = a + b, -a, a * 2, 2 * a
return a.magnitude, a.normalized.x, sum.x, neg.y, scaled.x, scaled2.y, a == V(3, 4, 0), a == b, tostring(b), V.Distance(a, V.zero), V.Dot(a, b)");
        // The vector (3, 4, 0) keeps the sums easy: its length is 5, normalised x is 3 / 5 = 0.6,
        // and the dot product with (1, 1, 1) is 3 + 4 + 0 = 7.
        Assert.Equal(5.0, (double)r[0]!, 5);
        Assert.Equal(0.6, (double)r[1]!, 5);
        Assert.Equal(4.0, r[2]);
        Assert.Equal(-4.0, r[3]);
        Assert.Equal(6.0, r[4]);
        // Here the number stands on the left, 2 * a, so the operator must accept either order: 2 *
        // 4 = 8.
        Assert.Equal(8.0, r[5]);
        Assert.Equal(true, r[6]);
        Assert.Equal(false, r[7]);
        Assert.Equal(new Vector3(1, 1, 1).ToString(), r[8]);
        Assert.Equal(5.0, (double)r[9]!, 5);
        Assert.Equal(7.0, r[10]);
    }

    [Fact]
    public void OverloadsTellMathTypesApartByTheirMetatable()
    {
        // Quaternion * Vector3 and Quaternion * Quaternion both take two tables.
        object?[] r = Run(@"
local q = Engine.Tests.Scripting.FixtureMath.Yaw(90)
local v = q * Engine.Vector3(0, 0, 1)
local qq = q * q
return v.x, v.z, qq.w");
        // The 90 degree yaw turns +z into +x. q * q is a turn of 180 degrees, whose w is the
        // cosine of half of that, so 0.
        Assert.Equal(1.0, (double)r[0]!, 4);
        Assert.Equal(0.0, (double)r[1]!, 4);
        Assert.Equal(0.0, (double)r[2]!, 4);
    }

    [Fact]
    public void ColoursRectsAndIntegerVectors()
    {
        object?[] r = Run(@"
local M = Engine.Tests.Scripting.FixtureMath
local c = M.Tint({ r = 0.5, g = 0.25, b = 1 })
local c32 = M.Tint32({ r = 300, g = 2, b = 3 })
local rect = M.Grow({ x = 1, y = 2, width = 3, height = 4 }, 1)
local cell = M.Cell({ x = 1, y = 2 })
return c.a, c.g, c32.r, c32.a, rect.x, rect.width, cell.x, cell.y, M.Maybe(false), M.Maybe(true).y");
        // Missing alpha means opaque: 1 for Color and 255 for Color32. Red 300 is limited to 255,
        // the rect grows from x 1 to 0 and from width 3 to 3 + 2 = 5, and integer vectors come
        // back as long.
        Assert.Equal(new object?[] { 1.0, 0.25, 255L, 255L, 0.0, 5.0, 2L, 3L, null, 1.0 }, r);
    }

    [Fact]
    public void BadFieldsAreBadArguments()
    {
        var e = Assert.Throws<LuaException>(() => Run("Engine.Tests.Scripting.FixtureMath.Scale({ x = 'a' }, 1)"));
        // The message names the argument, the function and the field, so a script author can find
        // the bad value inside a table.
        Assert.Equal("math:1: bad argument #1 to 'Scale' (field 'x' must be a number, got string)", e.Message);
        e = Assert.Throws<LuaException>(() => Run("Engine.Tests.Scripting.FixtureMath.Scale(5, 1)"));
        Assert.Equal("math:1: bad argument #1 to 'Scale' (Vector3 expected, got number)", e.Message);
    }

    [Fact]
    public void VectorRoundTripsAllocateNoManagedMemory()
    {
        LuaFunction loop = m_Env.DoString<LuaFunction>(@"
local scale = Engine.Tests.Scripting.FixtureMath.Scale
return function(n) local v = Engine.Vector3(1, 2, 3) for i = 1, n do v = scale(v, 1) end return v.z end")!;
        // A first short run takes one-off allocations out of the measurement.
        loop.Invoke<int, double>(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double z = loop.Invoke<int, double>(10_000);
        // The vectors made in the loop are Lua tables, so their memory belongs to the VM and isn't
        // part of this count.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3.0, z);
    }

    [Fact]
    public void RaysCrossAsTablesOfTwoVectors()
    {
        object?[] r = Run(@"
local M = Engine.Tests.Scripting.FixtureMath
local ray = M.Advance({ origin = { x = 1, y = 0, z = 0 }, direction = { x = 0, y = 0, z = 2 } }, 3)
local made = Engine.Ray(Engine.Vector3(0, 1, 0), Engine.Vector3(4, 0, 0))
local p = made:GetPoint(2)
return ray.origin.z, ray.direction.z, getmetatable(ray) == getmetatable(made), p.x, p.y, M.Advance({ { 0, 0, 5 }, { 0, 1, 0 } }, 1).origin.y");
        // Direction (0, 0, 2) is normalised, so advancing by 3 gives z = 3 and not 6. made starts
        // at (0, 1, 0) and runs along x, so its point at 2 is (2, 1, 0). The last ray is given by
        // position: y goes from 0 to 1.
        Assert.Equal(new object?[] { 3.0, 1.0, true, 2.0, 1.0, 1.0 }, r);
        Assert.Equal(new Ray(Vector3.zero, Vector3.up).ToString(), m_Env.DoString<string>("return tostring(Engine.Ray(Engine.Vector3.zero, Engine.Vector3.up))"));

        // A field that should be a vector is checked as well, and the error names it.
        var e = Assert.Throws<LuaException>(() => Run("Engine.Tests.Scripting.FixtureMath.Advance({ origin = 1 }, 1)"));
        Assert.Equal("math:1: bad argument #1 to 'Advance' (field 'origin' must be a vector, got number)", e.Message);
    }

    [Fact]
    public void RayRoundTripsAllocateNoManagedMemory()
    {
        LuaFunction loop = m_Env.DoString<LuaFunction>(@"
local advance = Engine.Tests.Scripting.FixtureMath.Advance
return function(n) local r = Engine.Ray(Engine.Vector3.zero, Engine.Vector3(0, 0, 1)) for i = 1, n do r = advance(r, 1) end return r.origin.z end")!;
        loop.Invoke<int, double>(100);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double z = loop.Invoke<int, double>(10_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 10,000 steps of length 1 from zero; whole numbers of this size are exact in a float, so
        // no tolerance is needed.
        Assert.Equal(10_000.0, z);
    }

    [Fact]
    public void TypedCallsPassMathValues()
    {
        LuaFunction f = m_Env.DoString<LuaFunction>("return function(v) return Engine.Vector3(v.x * 2, v.y, v.z) end")!;
        // The struct goes in as an argument and comes out as a result without a registered
        // function between: x doubles from 1 to 2.
        Assert.Equal(new Vector3(2, 2, 3), f.Invoke<Vector3, Vector3>(new Vector3(1, 2, 3)));
    }
}
