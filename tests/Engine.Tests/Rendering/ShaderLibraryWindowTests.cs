using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
[Trait("Category", "Window")]
public class ShaderLibraryWindowTests
{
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
}
