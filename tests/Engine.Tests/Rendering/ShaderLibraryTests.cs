/*
 * Checks how long registered shaders live. One test registers a new shader and overrides a
 * built-in one inside a host, then opens a second host and expects both changes undone. The other
 * registers the UI shaders in one host and expects to find them in the next, so these do not
 * follow the host's lifetime.
 */
using Engine.Rendering;
using Engine.UI;
using TestKit;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public class ShaderLibraryTests
{
    /// <summary>
    /// Has no shader header, so each registration puts its own name in front.
    /// </summary>
    private const string SOURCE = "#!pass\n#!vertex\nvoid main() { gl_Position = ObjectToClipPos(a_Position); }\n#!fragment\nvoid main() { o_Color = vec4(1.0); }\n";

    [Fact]
    public void AShaderRegisteredWhileAHostRunsGoesWithTheHostAndTheBuiltInItShadowedComesBack()
    {
        // Read before any registration, as the reference for both the override and its removal.
        string builtIn = ShaderLibrary.GetSource(ShaderLibrary.UNLIT)!;
        using (new HeadlessHost())
        {
            ShaderLibrary.Register("Test/Own", "#!shader Test/Own\n" + SOURCE);
            ShaderLibrary.Register(ShaderLibrary.UNLIT, "#!shader " + ShaderLibrary.UNLIT + "\n" + SOURCE);

            Assert.Contains("Test/Own", ShaderLibrary.Names);
            Assert.NotNull(Shader.Find("Test/Own"));
            Assert.NotEqual(builtIn, ShaderLibrary.GetSource(ShaderLibrary.UNLIT));
        }

        using (new HeadlessHost())
        {
            Assert.False(ShaderLibrary.Contains("Test/Own"));
            Assert.DoesNotContain("Test/Own", ShaderLibrary.Names);
            Assert.Null(Shader.Find("Test/Own"));
            Assert.Equal(builtIn, ShaderLibrary.GetSource(ShaderLibrary.UNLIT));
        }
    }

    [Fact]
    public void TheUIShadersStayForEveryHostAfterTheOneThatDrewFirst()
    {
        using (new HeadlessHost())
        {
            UIShaders.Register();
        }

        // Register is not called again here, so the shaders found must have outlasted the first
        // host.
        using (new HeadlessHost())
        {
            Assert.NotNull(Shader.Find(UIShaders.DEFAULT));
            Assert.NotNull(Shader.Find(UIShaders.TEXT));
        }
    }
}
