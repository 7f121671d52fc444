/*
 * Covers the data that lighting code hands to shaders: spherical harmonics, global vector arrays
 * and cube maps. The harmonics tests are plain arithmetic and need no scene. The other two open a
 * RenderTestScene, because they go through the Shader class's global values, and the cube map test
 * also draws a frame to get a shader compiled and used.
 */
using System.Collections.Generic;
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public class LightingStandInTests
{
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, -1f)]
    [InlineData(0.6f, 0.8f, 0f)]
    public void ADirectionalLightProjectsToAboutTheClampedCosineAtEveryNormal(float x, float y, float z)
    {
        var sh = new SphericalHarmonicsL2();
        var dir = new Vector3(x, y, z);
        sh.AddDirectionalLight(dir, new Color(1f, 0.5f, 0.25f, 1f), 2f);

        // The normals face the light, face away and, for the rows with z = 0, stand at a right
        // angle to it. For (0, 0, -1) the third normal equals the direction itself.
        foreach (Vector3 n in new[] { dir.normalized, -dir.normalized, new Vector3(dir.y, -dir.x, dir.z).normalized })
        {
            // Red is 1 and the intensity 2, so the tolerance of 0.1 per unit becomes 0.2: a normal
            // facing the light must give 1.8 to 2.2, one facing away -0.2 to 0.2.
            float cosine = Mathf.Max(0f, Vector3.Dot(n, dir.normalized));
            // An order-two projection of a clamped cosine is within about 0.1 of it (per unit of intensity).
            Assert.InRange(sh.Evaluate(0, n), 2f * cosine - 0.2f, 2f * cosine + 0.2f);
            // Channel 2 is blue, whose light is 0.25 against red's 1; the projection is linear, so
            // the ratio holds at each normal.
            Assert.Equal(sh.Evaluate(0, n) * 0.25f, sh.Evaluate(2, n), 4);
        }
    }

    [Fact]
    public void HarmonicsAddScaleClearAndRefuseIndicesOutOfRange()
    {
        var a = new SphericalHarmonicsL2();
        // The first index is the colour channel, 0 to 2, and the second the coefficient, 0 to 8.
        a[1, 4] = 2f;
        a[2, 8] = -1f;
        var b = new SphericalHarmonicsL2();
        b[1, 4] = 1f;

        SphericalHarmonicsL2 sum = (a + b) * 2f;
        // (2 + 1) * 2 = 6, and for the entry that only a sets, (-1 + 0) * 2 = -2.
        Assert.Equal(6f, sum[1, 4]);
        Assert.Equal(-2f, sum[2, 8]);
        // Adding must leave its operands as they were.
        Assert.Equal(2f, a[1, 4]);
        Assert.Equal(sum, 2f * (a + b));

        sum.Clear();
        Assert.Equal(new SphericalHarmonicsL2(), sum);
        Assert.Throws<System.IndexOutOfRangeException>(() => a[3, 0]);
        Assert.Throws<System.IndexOutOfRangeException>(() => a[0, 9]);
    }

    [Fact]
    public void AGlobalVectorArrayReadsBackAsACopyAndTellsWhenItWasNeverPublished()
    {
        using var scene = new RenderTestScene(new NullDevice());
        int id = Shader.PropertyToID("_TestLights");
        // The list starts with an element so that the failed read below can be seen to empty it.
        var into = new List<Vector4> { Vector4.one };
        Assert.Null(Shader.GetGlobalVectorArray(id));
        Assert.False(Shader.GetGlobalVectorArray(id, into));
        Assert.Empty(into);

        var values = new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8) };
        Shader.SetGlobalVectorArray(id, values);
        // Changing the source after publishing must not reach the stored array.
        values[0] = Vector4.zero;

        Assert.True(Shader.GetGlobalVectorArray(id, into));
        Assert.Equal(new[] { new Vector4(1, 2, 3, 4), new Vector4(5, 6, 7, 8) }, into);
        Vector4[] copy = Shader.GetGlobalVectorArray("_TestLights")!;
        // The returned array is a copy too, so writing to it leaves the next read unchanged.
        copy[1] = Vector4.zero;
        Assert.Equal(new Vector4(5, 6, 7, 8), Shader.GetGlobalVectorArray(id)![1]);
    }

    [Fact]
    public void ACubeSamplerCompilesAndACubeMapReadsBackAsAGlobal()
    {
        var device = new NullDevice(64, 64);
        using var scene = new RenderTestScene(device);
        var shader = new Shader("Test/Cube", """
            #!shader Test/Cube
            #!pass
            uniform samplerCube ZN_SpecCube0;
            uniform sampler2D _MainTex;
            #!vertex
            void main() { gl_Position = ObjectToClipPos(a_Position); }
            #!fragment
            void main() { o_Color = texture(ZN_SpecCube0, vec3(0.0, 0.0, 1.0)) + texture(_MainTex, vec2(0.5)); }
            """);
        var cube = new Cubemap(4);
        cube.SetPixel(CubemapFace.NegativeY, 3, 0, Color.red);
        // The cube map reaches the shader by uniform name alone; the material is never given it.
        Shader.SetGlobalTexture("ZN_SpecCube0", cube);
        scene.AddCamera(Vector3.zero, Quaternion.identity);
        scene.AddMesh("ball", Primitives.CreateCube(), new Material(shader), new Vector3(0f, 0f, 5f));

        scene.Test.Step();

        Assert.Same(cube, Shader.GetGlobalTexture("ZN_SpecCube0"));
        Assert.Equal(Color.red, cube.GetPixel(CubemapFace.NegativeY, 3, 0));
        // The draw used this shader's own program, so the source with the cube sampler did
        // compile.
        Assert.Equal(ProgramOf(shader, device), device.LastDrawnProgram);
        UniformSlot[] slots = shader.Definition!.Passes[0].GetVariant(device, 0).Uniforms;
        // A unit of 0 or more means that the sampler was given a texture unit.
        Assert.Contains(slots, s => s.Name == "ZN_SpecCube0" && s.Kind == UniformKind.SamplerCube && s.Unit >= 0);
        Assert.Throws<System.ArgumentOutOfRangeException>(() => new Cubemap(0));
    }

    private static int ProgramOf(Shader shader, NullDevice device) => shader.Definition!.Passes[0].GetVariant(device, 0).Program;
}
