#!shader Engine/Unlit Transparent
#!queue Transparent
#!tag RenderType Transparent
#!property _MainTex texture white
#!property _MainTex_ST vector 1 1 0 0
#!property _Color color 1 1 1 1
#!property _ClipRect vector -1e30 -1e30 1e30 1e30
#!keywords ZN_UI_CLIP_RECT
#!pass FORWARD
#!state cull off; zwrite off; ztest lequal; blend srcalpha oneminussrcalpha
uniform sampler2D _MainTex;
uniform vec4 _MainTex_ST;
uniform vec4 _Color;
uniform vec4 _ClipRect;
uniform mat4 _ZN_WorldToUISpace;
#!vertex
#ifdef ZN_UI_CLIP_RECT
out vec3 v_WorldPos;
#endif
out vec2 v_Uv;
out vec4 v_Color;
void main()
{
    v_Uv = a_TexCoord0 * _MainTex_ST.xy + _MainTex_ST.zw;
    v_Color = a_Color * _Color;
    gl_Position = ObjectToClipPos(a_Position);
#ifdef ZN_UI_CLIP_RECT
    v_WorldPos = ObjectToWorldPos(a_Position).xyz;
#endif
}
#!fragment
#ifdef ZN_UI_CLIP_RECT
in vec3 v_WorldPos;
#endif
in vec2 v_Uv;
in vec4 v_Color;
void main()
{
#ifdef ZN_UI_CLIP_RECT
    // Effects inside a UI rect mask: drop what lies outside the mask in the root canvas's space.
    vec2 ui = (_ZN_WorldToUISpace * vec4(v_WorldPos, 1.0)).xy;
    if (ui.x < _ClipRect.x || ui.y < _ClipRect.y || ui.x > _ClipRect.z || ui.y > _ClipRect.w)
    {
        discard;
    }
#endif
    o_Color = texture(_MainTex, v_Uv) * v_Color;
}
