using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// The UI shaders. Every one takes the vertex colour, a main texture, the clip rectangle "_ClipRect" (xMin, yMin,
/// xMax, yMax in the root canvas's space; fragments outside are dropped, softened by "_UIMaskSoftness") and the
/// stencil and colour-mask properties that masks set.
/// </summary>
internal static class UIShaders
{
    public const string DEFAULT = "UI/Default";
    public const string GRAY = "UI/Sprite Gray";
    public const string GRAY_ETC = "UI/Sprite Gray ETC";
    public const string TEXT = "UI/Text";
    public const string TEXT_OUTLINE = "UI/Text Outline";

    private const string HEADER = """
#!queue Transparent
#!tag RenderType Transparent
#!property _MainTex texture white
#!property _Color color 1 1 1 1
#!property _ClipRect vector -1e30 -1e30 1e30 1e30
#!property _UIMaskSoftness vector 0 0 0 0
#!property _Stencil float 0
#!property _StencilComp float 8
#!property _StencilOp float 0
#!property _StencilReadMask float 255
#!property _StencilWriteMask float 255
#!property _ColorMask float 15
""";

    private const string PASS = """
#!pass
#!state cull off; zwrite off; ztest always; blend srcalpha oneminussrcalpha; colormask [_ColorMask]; stencil ref=[_Stencil] comp=[_StencilComp] pass=[_StencilOp] read=[_StencilReadMask] write=[_StencilWriteMask]
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _ClipRect;
uniform vec4 _UIMaskSoftness;
#!vertex
out vec2 v_Uv;
out vec4 v_Color;
out vec2 v_Local;
void main()
{
    v_Uv = a_TexCoord0;
    v_Color = a_Color;
    v_Local = a_Position.xy;
    gl_Position = ObjectToClipPos(a_Position);
}
#!fragment
in vec2 v_Uv;
in vec4 v_Color;
in vec2 v_Local;
float ClipFactor()
{
    vec2 soft = max(_UIMaskSoftness.xy, vec2(0.0001));
    vec2 inside = clamp((v_Local - _ClipRect.xy) / soft, 0.0, 1.0) * clamp((_ClipRect.zw - v_Local) / soft, 0.0, 1.0);
    return inside.x * inside.y;
}
""";

    private const string DEFAULT_SOURCE = "#!shader " + DEFAULT + "\n" + HEADER + "\n" + PASS + "\n" + """
void main()
{
    vec4 c = texture(_MainTex, v_Uv) * v_Color * _Color;
    c.a *= ClipFactor();
    if (c.a <= 0.001)
    {
        discard;
    }
    o_Color = c;
}
""";

    // The vertex colour's red channel is a flag: 0 draws the texture in grey, anything else in colour.
    private const string GRAY_SOURCE = "#!shader " + GRAY + "\n" + HEADER + "\n" + PASS + "\n" + """
void main()
{
    vec4 tex = texture(_MainTex, v_Uv);
    vec4 tint = vec4(1.0, v_Color.g, v_Color.b, v_Color.a) * _Color;
    vec4 c = tex * tint;
    if (v_Color.r < 0.5)
    {
        c.rgb = vec3(dot(tex.rgb, vec3(0.299, 0.587, 0.114)));
    }
    c.a *= ClipFactor();
    if (c.a <= 0.001)
    {
        discard;
    }
    o_Color = c;
}
""";

    // Like the grey sprite shader, with the alpha in a second texture's red channel (split-alpha textures).
    private static readonly string s_GrayEtcSource = "#!shader " + GRAY_ETC + "\n" + HEADER + "\n#!property _AlphaTex texture white\n" + PASS.Replace("uniform vec4 _Color;", "uniform vec4 _Color;\nuniform sampler2D _AlphaTex;") + "\n" + """
void main()
{
    vec4 tex = vec4(texture(_MainTex, v_Uv).rgb, texture(_AlphaTex, v_Uv).r);
    vec4 tint = vec4(1.0, v_Color.g, v_Color.b, v_Color.a) * _Color;
    vec4 c = tex * tint;
    if (v_Color.r < 0.5)
    {
        c.rgb = vec3(dot(tex.rgb, vec3(0.299, 0.587, 0.114)));
    }
    c.a *= ClipFactor();
    if (c.a <= 0.001)
    {
        discard;
    }
    o_Color = c;
}
""";

    // Glyph atlases carry coverage in alpha; the colour comes from the vertices.
    private const string TEXT_SOURCE = "#!shader " + TEXT + "\n" + HEADER + "\n" + PASS + "\n" + """
void main()
{
    vec4 c = vec4(v_Color.rgb * _Color.rgb, v_Color.a * _Color.a * texture(_MainTex, v_Uv).a);
    c.a *= ClipFactor();
    if (c.a <= 0.001)
    {
        discard;
    }
    o_Color = c;
}
""";

    // Text with an outline: coverage grown by the outline width around each glyph, drawn under the glyph.
    private static readonly string s_TextOutlineSource = "#!shader " + TEXT_OUTLINE + "\n" + HEADER
        + "\n#!property _OutlineColor color 0 0 0 1\n#!property _OutlineWidth float 1\n#!property _MainTex_TexelSize vector 0.001 0.001 1024 1024\n"
        + PASS.Replace("uniform vec4 _Color;", "uniform vec4 _Color;\nuniform vec4 _OutlineColor;\nuniform float _OutlineWidth;\nuniform vec4 _MainTex_TexelSize;") + "\n" + """
void main()
{
    float glyph = texture(_MainTex, v_Uv).a;
    vec2 d = _MainTex_TexelSize.xy * _OutlineWidth;
    float around = 0.0;
    around = max(around, texture(_MainTex, v_Uv + vec2(d.x, 0.0)).a);
    around = max(around, texture(_MainTex, v_Uv - vec2(d.x, 0.0)).a);
    around = max(around, texture(_MainTex, v_Uv + vec2(0.0, d.y)).a);
    around = max(around, texture(_MainTex, v_Uv - vec2(0.0, d.y)).a);
    around = max(around, texture(_MainTex, v_Uv + d).a);
    around = max(around, texture(_MainTex, v_Uv - d).a);
    around = max(around, texture(_MainTex, v_Uv + vec2(d.x, -d.y)).a);
    around = max(around, texture(_MainTex, v_Uv + vec2(-d.x, d.y)).a);
    vec4 text = vec4(v_Color.rgb * _Color.rgb, glyph);
    vec4 outline = vec4(_OutlineColor.rgb, around * _OutlineColor.a);
    vec4 c = mix(outline, text, glyph);
    c.a = max(glyph, outline.a) * v_Color.a * _Color.a;
    c.a *= ClipFactor();
    if (c.a <= 0.001)
    {
        discard;
    }
    o_Color = c;
}
""";

    private static bool s_Registered;

    /// <summary>Adds the UI shaders to the shader library's built-ins, once per process: every host draws with them.</summary>
    public static void Register()
    {
        if (s_Registered)
        {
            return;
        }
        s_Registered = true;
        ShaderLibrary.RegisterBuiltIn(DEFAULT, DEFAULT_SOURCE);
        ShaderLibrary.RegisterBuiltIn(GRAY, GRAY_SOURCE);
        ShaderLibrary.RegisterBuiltIn(GRAY_ETC, s_GrayEtcSource);
        ShaderLibrary.RegisterBuiltIn(TEXT, TEXT_SOURCE);
        ShaderLibrary.RegisterBuiltIn(TEXT_OUTLINE, s_TextOutlineSource);
    }
}
