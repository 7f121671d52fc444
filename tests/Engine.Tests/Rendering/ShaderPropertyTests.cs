using Engine.Rendering;
using Xunit;

namespace Engine.Tests.Rendering;

[Collection("Engine")]
public class ShaderPropertyTests
{
    private const string KEYWORD_SHADER = @"#!shader Test/Keywords
#!property _Tint color 1 0 0 1
#!pass
uniform vec4 _Tint;
#!vertex
void main() { gl_Position = ObjectToClipPos(a_Position); }
#!fragment
void main()
{
#if defined(RED_ON) && !defined(BLUE_ON)
    o_Color = vec4(1.0, 0.0, 0.0, 1.0);
#elif defined(BLUE_ON)
    o_Color = vec4(0.0, 0.0, 1.0, 1.0);
#else
    o_Color = _Tint;
#endif
}
";

    [Fact]
    public void MaterialValueWinsOverGlobalAndGlobalsReadBack()
    {
        using var scene = new RenderTestScene(new NullDevice());
        var material = new Material(Shader.Find(ShaderLibrary.UNLIT)!);
        int id = Shader.PropertyToID("_Cutoff");
        Assert.Equal(id, Shader.PropertyToID("_Cutoff"));

        Shader.SetGlobalFloat(id, 0.9f);
        Shader.SetGlobalColor("_Color", Color.red);
        Shader.SetGlobalMatrix("_Custom", Matrix4x4.Translate(new Vector3(1f, 2f, 3f)));
        Assert.Equal(0.9f, Shader.GetGlobalFloat("_Cutoff"));
        Assert.Equal(Color.red, Shader.GetGlobalColor(Shader.PropertyToID("_Color")));
        Assert.Equal(new Vector3(1f, 2f, 3f), Shader.GetGlobalMatrix("_Custom").GetPosition());

        // The material falls back to the shader's default, not to the global.
        Assert.Equal(0.5f, material.GetFloat(id));
        material.SetFloat("_Cutoff", 0.25f);
        Assert.Equal(0.25f, material.GetFloat(id));
        // What the draw reads: block, then material, then global.
        var block = new MaterialPropertyBlock();
        Assert.Equal(0.25f, ReadForDraw(material, null, id));
        block.SetFloat(id, 0.75f);
        Assert.Equal(0.75f, ReadForDraw(material, block, id));
        var bare = new Material(material.shader!);
        Assert.Equal(0.9f, ReadForDraw(bare, null, id));
        Shader.SetGlobalFloat(id, 0f);
    }

    [Fact]
    public void KeywordsCompileOneVariantPerSetInUse()
    {
        using var scene = new RenderTestScene(new NullDevice(64, 64));
        var device = (NullDevice)scene.Pipeline.Device;
        var shader = new Shader("Test/Keywords", KEYWORD_SHADER);
        ShaderPassDefinition pass = shader.Definition!.Passes[0];
        Assert.Equal(new[] { "RED_ON", "BLUE_ON" }, pass.Keywords);

        var material = new Material(shader);
        RenderSystem rs = RenderSystem.Current;
        Assert.Equal(0UL, rs.KeywordMask(pass, material));
        material.EnableKeyword("RED_ON");
        Assert.Equal(1UL, rs.KeywordMask(pass, material));
        Shader.EnableKeyword("BLUE_ON");
        Assert.Equal(3UL, rs.KeywordMask(pass, material));
        Shader.DisableKeyword("BLUE_ON");
        material.DisableKeyword("RED_ON");
        // Keywords the shader never tests do not make variants.
        material.EnableKeyword("UNRELATED");
        Assert.Equal(0UL, rs.KeywordMask(pass, material));

        Camera cam = scene.AddCamera(new Vector3(0f, 0f, -3f), Quaternion.identity);
        MeshRenderer r = scene.AddMesh("quad", Primitives.CreateQuad(), material, Vector3.zero);
        int before = device.ProgramsCreated;
        scene.Test.Step();
        material.EnableKeyword("RED_ON");
        scene.Test.Step();
        scene.Test.Step();
        Shader.EnableKeyword("BLUE_ON");
        scene.Test.Step();
        Assert.Equal(3, pass.VariantCount);
        Assert.Equal(before + 3, device.ProgramsCreated);
        Assert.True(r.isVisible);
    }

    [Fact]
    public void MalformedShaderSourceIsRefusedWithTheLine()
    {
        var e = Assert.Throws<System.FormatException>(() => ShaderDefinition.Parse("#!pass\n#!state cull sideways\n#!vertex\nx\n#!fragment\ny\n", "bad"));
        Assert.Contains("line 2", e.Message);
        Assert.Throws<System.FormatException>(() => ShaderDefinition.Parse("#!pass\n#!vertex\nvoid main(){}\n", "no fragment"));
    }

    private static float ReadForDraw(Material material, MaterialPropertyBlock? block, int id) =>
        RenderSystem.Current.ResolveFloat(id, block?.m_Sheet, material, material.shader!.Definition);
}
