/*
 * Checks MaterialLodTable, which swaps the shader of a draw by camera distance. Levels are keyed
 * by the native handles of shaders, which the tests read from a private field by reflection. The
 * drawing tests register levels, step the scene and compare the device's last drawn program with
 * the program of the expected shader. The rest cover how long handles and the table itself live.
 */
using System;
using System.Reflection;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public class MaterialLodTableTests
{
    /// <summary>
    /// The field is found by its name as a string, so renaming it still compiles but leaves null
    /// here, and Handle then throws. Object is the engine's class, not System.Object.
    /// </summary>
    private static readonly FieldInfo s_CachedPtr = typeof(Object).GetField("m_CachedPtr", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the shader's own braces stay
    /// literal. The invariant culture matters: a decimal comma would turn vec4(0.1) into vec4(0,1).
    /// </summary>
    private static Shader Flat(string name, float shade) => new(name, $$"""
        #!shader {{name}}
        #!pass
        #!vertex
        void main() { gl_Position = ObjectToClipPos(a_Position); }
        #!fragment
        void main() { o_Color = vec4({{shade.ToString(System.Globalization.CultureInfo.InvariantCulture)}}); }
        """);

    private static IntPtr Handle(Object o) => (IntPtr)s_CachedPtr.GetValue(o)!;

    private static int ProgramOf(Shader shader, NullDevice device) => shader.Definition!.Passes[0].GetVariant(device, 0).Program;

    /// <summary>
    /// With levels at 8 and 30, a distance of 7.9 keeps the main shader, 8.0 already takes the near
    /// one because the bound is inclusive, 29.9 still does, and 30.5 takes the far one.
    /// </summary>
    [Theory]
    [InlineData(7.9f, 0)]
    [InlineData(8.0f, 1)]
    [InlineData(29.9f, 1)]
    [InlineData(30.5f, 2)]
    public void ADrawUsesTheLevelOfTheGreatestDistanceNotAboveTheCameraDistance(float distance, int expected)
    {
        var device = new NullDevice(64, 64);
        using var scene = new RenderTestScene(device);
        Shader main = Flat("Test/LodMain", 0.1f);
        Shader near = Flat("Test/LodNear", 0.2f);
        Shader far = Flat("Test/LodFar", 0.3f);
        scene.AddCamera(Vector3.zero, Quaternion.identity);
        scene.AddMesh("body", Primitives.CreateCube(), new Material(main), new Vector3(0f, 0f, distance));
        // Added out of order: the table keeps levels by distance.
        Assert.True(MaterialLodTable.AddLevel(Handle(main), 30f, Handle(far)));
        Assert.True(MaterialLodTable.AddLevel(Handle(main), 8f, Handle(near)));

        scene.Test.Step();

        // The order must match the expected indices in the rows: 0 is no level, 1 the level at 8,
        // 2 the level at 30.
        Shader[] shaders = { main, near, far };
        Assert.Equal(ProgramOf(shaders[expected], device), device.LastDrawnProgram);
    }

    [Fact]
    public void RemovedOrResetLevelsDrawTheMainShaderAgainAndBadHandlesAreRefused()
    {
        var device = new NullDevice(64, 64);
        using var scene = new RenderTestScene(device);
        Shader main = Flat("Test/LodMain2", 0.1f);
        Shader near = Flat("Test/LodNear2", 0.2f);
        scene.AddCamera(Vector3.zero, Quaternion.identity);
        scene.AddMesh("body", Primitives.CreateCube(), new Material(main), new Vector3(0f, 0f, 20f));

        // Refused in turn: a distance of zero, a zero main handle and a handle that belongs to no
        // object. The count of 0 afterwards shows that a refused call leaves no entry behind.
        Assert.False(MaterialLodTable.AddLevel(Handle(main), 0f, Handle(near)));
        Assert.False(MaterialLodTable.AddLevel(IntPtr.Zero, 5f, Handle(near)));
        Assert.False(MaterialLodTable.AddLevel(Handle(main), 5f, (IntPtr)(-12345)));
        Assert.Equal(0, MaterialLodTable.MainShaderCount);

        Assert.True(MaterialLodTable.AddLevel(Handle(main), 5f, Handle(near)));
        scene.Test.Step();
        Assert.Equal(ProgramOf(near, device), device.LastDrawnProgram);

        Assert.True(MaterialLodTable.RemoveLevels(Handle(main)));
        // LastDrawnProgram changes only with a draw, so the removal shows after another step.
        scene.Test.Step();
        Assert.Equal(ProgramOf(main, device), device.LastDrawnProgram);

        // RemoveLevels has emptied the table, so it needs a new entry for Reset to have something
        // to clear.
        MaterialLodTable.AddLevel(Handle(main), 5f, Handle(near));
        MaterialLodTable.Reset();
        Assert.Equal(0, MaterialLodTable.MainShaderCount);
    }

    [Fact]
    public void ANativeHandleIsUniqueWhileAliveAndZeroFromDestructionOn()
    {
        using var scene = new RenderTestScene(new NullDevice());
        Shader a = Flat("Test/HandleA", 0.1f);
        var go = new GameObject("x");
        Assert.NotEqual(IntPtr.Zero, Handle(a));
        // Shaders and game objects share one range of handles, so a handle alone identifies an
        // object of either type.
        Assert.NotEqual(Handle(a), Handle(go));

        Object.DestroyImmediate(a);
        Object.DestroyImmediate(go);

        // The C# references outlive the destruction, so the field can still be read and must now
        // be zero.
        Assert.Equal(IntPtr.Zero, Handle(a));
        Assert.Equal(IntPtr.Zero, Handle(go));
    }

    [Fact]
    public void TheTableBelongsToItsHost()
    {
        // Both shaders are made outside the hosts, and neither is destroyed here, so the empty
        // table at the end comes from the change of host.
        Shader main = Flat("Test/LodMain3", 0.1f);
        Shader near = Flat("Test/LodNear3", 0.2f);
        using (var first = new RenderTestScene(new NullDevice()))
        {
            Assert.True(MaterialLodTable.AddLevel(Handle(main), 5f, Handle(near)));
            Assert.Equal(1, MaterialLodTable.MainShaderCount);
        }
        using var second = new RenderTestScene(new NullDevice());
        Assert.Equal(0, MaterialLodTable.MainShaderCount);
    }
}
