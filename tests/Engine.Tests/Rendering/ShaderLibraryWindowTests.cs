/*
 * Puts shader sources through the real driver's compiler, which needs the window. One test builds
 * the variants of each pass of each library shader and expects a usable program; the other draws
 * with a faulty shader and expects the error in the host's log.
 */
using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
[Trait("Category", "Window")]
public class ShaderLibraryWindowTests
{
    /// <summary>
    /// The directives are well formed and only the GLSL body is faulty, so the source gets past the
    /// parser and fails in the driver.
    /// </summary>
    private const string BROKEN_SHADER = @"#!shader Test/Broken
#!pass
#!vertex
void main() { gl_Position = ObjectToClipPos(a_Position); }
#!fragment
void main() { o_Color = vec4(notDeclaredAnywhere, 1.0); }
";

    [Fact]
    public void EveryBuiltInShaderCompilesInEveryKeywordCombination() => TestWindow.Run(EveryBuiltInShaderCompilesInEveryKeywordCombinationOnWindow);

    private void EveryBuiltInShaderCompilesInEveryKeywordCombinationOnWindow()
    {
        RaylibDevice device = TestWindow.Device;
        foreach (string name in ShaderLibrary.Names)
        {
            ShaderDefinition def = ShaderLibrary.Find(name)!;
            foreach (ShaderPassDefinition pass in def.Passes)
            {
                // One bit per keyword: 3 keywords give 1 << 3 = 8 masks, 0 to 7. The cap of 6
                // holds a pass to 64 compilations; keywords past the sixth stay off.
                ulong combos = 1UL << System.Math.Min(pass.Keywords.Length, 6);
                for (ulong mask = 0; mask < combos; mask++)
                {
                    ShaderVariant v = pass.GetVariant(device, mask);
                    Assert.False(v.Failed, name + " / " + pass.Name + " mask " + mask);
                    Assert.NotEqual(0, v.Program);
                }
            }
        }
    }

    [Fact]
    public void ACompileErrorReachesTheHostsLogSinks() => TestWindow.Run(ACompileErrorReachesTheHostsLogSinksOnWindow);

    private void ACompileErrorReachesTheHostsLogSinksOnWindow()
    {
        using var scene = new RenderTestScene(TestWindow.Device);
        scene.AddCamera(new Vector3(0f, 0f, -2f), Quaternion.identity);
        var broken = new Material(new Shader("Test/Broken", BROKEN_SHADER));
        scene.AddMesh("quad", Primitives.CreateQuad(), broken, Vector3.zero);
        // The quad stands in front of the camera so that a draw needs the program; the failure
        // must end up in the log and not as an exception out of Step.
        scene.Test.Step(2);

        // The driver's own message comes along, so the log names what is wrong.
        Assert.True(scene.Test.Log.Contains(LogType.Error, "Shader error in 'Test/Broken'"), "no compile error in the host's log");
        Assert.True(scene.Test.Log.Contains(LogType.Error, "notDeclaredAnywhere"), "the driver's message is missing");
    }
}
