#!shader TextureDiyMerger/DiyBodyMerger
// Lays up to three decals over the target in one full-target blit without a source: _DecalTex1 first, then
// _DecalTex2 and _DecalTex3 over it, each by its alpha; _DecalMask.xyz switches each decal on (1) or off (0), so
// a decal that was not given contributes nothing. The result is laid over the target by its alpha.
#!property _DecalTex1 texture black
#!property _DecalTex2 texture black
#!property _DecalTex3 texture black
#!property _DecalMask vector 0 0 0 0
uniform sampler2D _DecalTex1;
uniform sampler2D _DecalTex2;
uniform sampler2D _DecalTex3;
uniform vec4 _DecalMask;
#!pass
#!state cull off; zwrite off; ztest always; blend srcalpha oneminussrcalpha
#!vertex
out vec2 v_Uv;
void main()
{
    v_Uv = a_TexCoord0;
    gl_Position = ObjectToClipPos(a_Position);
}
#!fragment
in vec2 v_Uv;
vec4 Over(vec4 below, vec4 decal, float on)
{
    float a = decal.a * on;
    float outA = a + below.a * (1.0 - a);
    vec3 rgb = outA > 0.0 ? (decal.rgb * a + below.rgb * below.a * (1.0 - a)) / outA : vec3(0.0);
    return vec4(rgb, outA);
}
void main()
{
    vec4 c = vec4(0.0);
    c = Over(c, texture(_DecalTex1, v_Uv), _DecalMask.x);
    c = Over(c, texture(_DecalTex2, v_Uv), _DecalMask.y);
    c = Over(c, texture(_DecalTex3, v_Uv), _DecalMask.z);
    o_Color = c;
}
