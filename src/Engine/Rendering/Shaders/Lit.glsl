#!shader Engine/Lit
#!queue Geometry
#!property _MainTex texture white
#!property _MainTex_ST vector 1 1 0 0
#!property _Color color 1 1 1 1
#!property _Glossiness float 0.5
#!property _SpecColor color 0.2 0.2 0.2 1
#!property _EmissionColor color 0 0 0 1
#!property _Cutoff float 0.5
#!keywords _ALPHATEST_ON _EMISSION LIGHTMAP_ON FOG_ON
#!pass FORWARD
#!tag LightMode Forward
#!state cull back; zwrite on; ztest lequal
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform float _Glossiness;
uniform vec4 _SpecColor;
uniform vec4 _EmissionColor;
uniform float _Cutoff;
#!vertex
out vec2 v_Uv;
out vec2 v_LightmapUv;
out vec3 v_WorldPos;
out vec3 v_Normal;
out vec4 v_Color;
void main()
{
    vec4 world = ObjectToWorldPos(a_Position);
    v_WorldPos = world.xyz;
    v_Normal = ObjectToWorldNormal(a_Normal);
    v_Uv = a_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_LightmapUv = a_TexCoord1 * _LightmapST.xy + _LightmapST.zw;
    v_Color = a_Color * _Color;
    gl_Position = _MatrixVP * world;
}
#!fragment
in vec2 v_Uv;
in vec2 v_LightmapUv;
in vec3 v_WorldPos;
in vec3 v_Normal;
in vec4 v_Color;
void main()
{
    vec4 albedo = texture(_MainTex, v_Uv) * v_Color;
#ifdef _ALPHATEST_ON
    if (albedo.a < _Cutoff)
    {
        discard;
    }
#endif
    vec3 n = normalize(v_Normal);
#ifdef LIGHTMAP_ON
    vec3 light = albedo.rgb * texture(_Lightmap, v_LightmapUv).rgb;
#else
    vec3 light = albedo.rgb * EngineAmbient(n);
#endif
    light += EngineLights(v_WorldPos, n, albedo.rgb, _Glossiness, _SpecColor.rgb);
#ifdef _EMISSION
    light += _EmissionColor.rgb;
#endif
#ifdef FOG_ON
    light = EngineFog(light, length(_CameraPosition.xyz - v_WorldPos));
#endif
    o_Color = vec4(light, albedo.a);
}
#!pass SHADOWCASTER
#!tag LightMode ShadowCaster
#!state cull back; zwrite on; ztest lequal; colormask 0
#!vertex
void main()
{
    gl_Position = ObjectToClipPos(a_Position);
}
#!fragment
void main()
{
    o_Color = vec4(0.0);
}
