#!shader Engine/Unlit Transparent
#!queue Transparent
#!tag RenderType Transparent
#!property _MainTex texture white
#!property _MainTex_ST vector 1 1 0 0
#!property _Color color 1 1 1 1
#!pass FORWARD
#!state cull off; zwrite off; ztest lequal; blend srcalpha oneminussrcalpha
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
#!vertex
out vec2 v_Uv;
out vec4 v_Color;
void main()
{
    v_Uv = a_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color * _Color;
    gl_Position = ObjectToClipPos(a_Position);
}
#!fragment
in vec2 v_Uv;
in vec4 v_Color;
void main()
{
    o_Color = texture(_MainTex, v_Uv) * v_Color;
}
