#!shader Engine/Vertex Color
#!queue Transparent
#!property _Color color 1 1 1 1
#!property _ZTest float 4
#!property _ZWrite float 0
#!property _Cull float 0
#!property _ClipRect vector -1e30 -1e30 1e30 1e30
#!keywords ZN_UI_CLIP_RECT
#!pass
#!state cull [_Cull]; zwrite [_ZWrite]; ztest [_ZTest]; blend srcalpha oneminussrcalpha
uniform vec4 _Color;
uniform vec4 _ClipRect;
uniform mat4 _ZN_WorldToUISpace;
#!vertex
#ifdef ZN_UI_CLIP_RECT
out vec3 v_WorldPos;
#endif
out vec4 v_Color;
void main()
{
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
    o_Color = v_Color;
}
