#!shader TextureMerger/DiyTexMerger
// Paints texture parts over a base texture, up to 32 parts from up to 3 textures per draw.
//
// Passes 0, 1 and 2 draw a batch of 1, 2 or 3 texture groups (_PartTex0 .. _PartTex2) as immediate quads in an
// orthographic view of the unit square; a vertex's x and y are the quad's corner (0 or 1) and its z carries the
// part's slot: group + 10 x index (index 0 to 31 into the arrays). The vertex shader writes its own clip
// position from the slot, so the view's depth range never clips it.
//   _OrgPosSizeArray[i]   the part's rectangle in pixels of the base texture (x, y, width, height), origin bottom left
//   _PackPosSizeArray[i]  the area of the part's texture to sample, in its pixels (0, 0, width, height for all of it)
//   _HSVArray[i]          with the keyword HSV: the part's colour shift, x a hue turn in degrees, y a saturation
//                         factor and z a value factor (both clamped to 0..1 after scaling), w unused
//   _BaseTexSize          the target's width and height in pixels (set by the merger)
// Parts are laid over the target by their alpha (source alpha, one minus source alpha).
// Pass 3 copies _MainTex with its alpha cleared to 0.
// Pass 4 redraws one part's alpha mask over a copy of the merged result (_MainTex) into the result: colour stays,
// alpha becomes max(merged alpha, part alpha x strength), strength = 1 - _CrystalRangePower.x, and with the keyword
// KEEP_ALPHA the larger of that and _CrystalRangePower.z; y and w are unused, and so is _HSV (the colour is already
// merged). The part is placed by _OrgPosSize and sampled by _PackPosSize like the batches; its vertices' z is 0.
#!property _MainTex texture white
#!property _PartTex0 texture white
#!property _PartTex1 texture white
#!property _PartTex2 texture white
#!property _BaseTexSize vector 1 1 0 0
#!property _OrgPosSize vector 0 0 1 1
#!property _PackPosSize vector 0 0 1 1
#!property _HSV vector 0 1 1 0
#!property _CrystalRangePower vector 1 0 0 0
uniform sampler2D _MainTex;
uniform sampler2D _PartTex0;
uniform sampler2D _PartTex1;
uniform sampler2D _PartTex2;
uniform vec4 _BaseTexSize;
uniform vec4 _OrgPosSizeArray[32];
uniform vec4 _PackPosSizeArray[32];
uniform vec4 _HSVArray[32];
uniform vec4 _OrgPosSize;
uniform vec4 _PackPosSize;
uniform vec4 _HSV;
uniform vec4 _CrystalRangePower;

vec3 RgbToHsv(vec3 c)
{
    float mx = max(c.r, max(c.g, c.b));
    float mn = min(c.r, min(c.g, c.b));
    float d = mx - mn;
    float h = 0.0;
    if (d > 0.0)
    {
        if (mx == c.r)
        {
            h = (c.g - c.b) / d;
        }
        else if (mx == c.g)
        {
            h = 2.0 + (c.b - c.r) / d;
        }
        else
        {
            h = 4.0 + (c.r - c.g) / d;
        }
        h = fract(h / 6.0 + 1.0);
    }
    float s = mx > 0.0 ? d / mx : 0.0;
    return vec3(h, s, mx);
}

vec3 HsvToRgb(vec3 c)
{
    vec3 p = clamp(abs(fract(c.xxx + vec3(1.0, 2.0 / 3.0, 1.0 / 3.0)) * 6.0 - 3.0) - 1.0, 0.0, 1.0);
    return c.z * mix(vec3(1.0), p, c.y);
}

vec3 ShiftColour(vec3 rgb, vec4 shift)
{
    vec3 hsv = RgbToHsv(rgb);
    hsv.x = fract(hsv.x + shift.x / 360.0);
    hsv.y = clamp(hsv.y * shift.y, 0.0, 1.0);
    hsv.z = clamp(hsv.z * shift.z, 0.0, 1.0);
    return HsvToRgb(hsv);
}

vec4 SamplePart(int group, vec4 pack, vec2 t)
{
    // Constant sampler indices only (GLSL 330); no mipmaps, so level 0 everywhere.
    if (group == 1)
    {
        return textureLod(_PartTex1, (pack.xy + t * pack.zw) / vec2(textureSize(_PartTex1, 0)), 0.0);
    }
    if (group == 2)
    {
        return textureLod(_PartTex2, (pack.xy + t * pack.zw) / vec2(textureSize(_PartTex2, 0)), 0.0);
    }
    return textureLod(_PartTex0, (pack.xy + t * pack.zw) / vec2(textureSize(_PartTex0, 0)), 0.0);
}

vec4 PlacePart(vec4 rect, vec2 corner)
{
    vec2 pixel = rect.xy + corner * rect.zw;
    return vec4(pixel / _BaseTexSize.xy * 2.0 - 1.0, 0.0, 1.0);
}

// The three batch passes differ only in how many part textures their draws bind.
#ifdef VERTEX
vec4 BatchVertex(out vec2 t, out int group, out int index)
{
    int slot = int(a_Position.z + 0.5);
    index = slot / 10;
    group = slot - index * 10;
    t = a_Position.xy;
    return PlacePart(_OrgPosSizeArray[index], a_Position.xy);
}
#endif

vec4 BatchColour(int group, int index, vec2 t)
{
    vec4 c = SamplePart(group, _PackPosSizeArray[index], t);
#ifdef HSV
    c.rgb = ShiftColour(c.rgb, _HSVArray[index]);
#endif
    return c;
}
#!pass GROUPS1
#!state cull off; zwrite off; ztest always; blend srcalpha oneminussrcalpha
#!vertex
out vec2 v_T;
flat out int v_Group;
flat out int v_Index;
void main()
{
    gl_Position = BatchVertex(v_T, v_Group, v_Index);
}
#!fragment
in vec2 v_T;
flat in int v_Group;
flat in int v_Index;
void main()
{
    o_Color = BatchColour(v_Group, v_Index, v_T);
}
#!pass GROUPS2
#!state cull off; zwrite off; ztest always; blend srcalpha oneminussrcalpha
#!vertex
out vec2 v_T;
flat out int v_Group;
flat out int v_Index;
void main()
{
    gl_Position = BatchVertex(v_T, v_Group, v_Index);
}
#!fragment
in vec2 v_T;
flat in int v_Group;
flat in int v_Index;
void main()
{
    o_Color = BatchColour(v_Group, v_Index, v_T);
}
#!pass GROUPS3
#!state cull off; zwrite off; ztest always; blend srcalpha oneminussrcalpha
#!vertex
out vec2 v_T;
flat out int v_Group;
flat out int v_Index;
void main()
{
    gl_Position = BatchVertex(v_T, v_Group, v_Index);
}
#!fragment
in vec2 v_T;
flat in int v_Group;
flat in int v_Index;
void main()
{
    o_Color = BatchColour(v_Group, v_Index, v_T);
}
#!pass COPY
#!state cull off; zwrite off; ztest always
#!vertex
out vec2 v_Uv;
void main()
{
    v_Uv = a_TexCoord0;
    gl_Position = ObjectToClipPos(a_Position);
}
#!fragment
in vec2 v_Uv;
void main()
{
    o_Color = vec4(texture(_MainTex, v_Uv).rgb, 0.0);
}
#!pass ALPHAMASK
#!state cull off; zwrite off; ztest always
#!vertex
out vec2 v_T;
void main()
{
    v_T = a_Position.xy;
    gl_Position = PlacePart(_OrgPosSize, a_Position.xy);
}
#!fragment
in vec2 v_T;
void main()
{
    vec4 merged = texelFetch(_MainTex, ivec2(gl_FragCoord.xy), 0);
    float cover = SamplePart(0, _PackPosSize, v_T).a;
    float strength = 1.0 - _CrystalRangePower.x;
#ifdef KEEP_ALPHA
    strength = max(strength, _CrystalRangePower.z);
#endif
    o_Color = vec4(merged.rgb, max(merged.a, cover * clamp(strength, 0.0, 1.0)));
}
