#!shader Engine/Vertex Color
#!queue Transparent
#!property _Color color 1 1 1 1
#!property _ZTest float 4
#!property _ZWrite float 0
#!property _Cull float 0
#!pass
#!state cull [_Cull]; zwrite [_ZWrite]; ztest [_ZTest]; blend srcalpha oneminussrcalpha
uniform vec4 _Color;
#!vertex
out vec4 v_Color;
void main()
{
    v_Color = a_Color * _Color;
    gl_Position = ObjectToClipPos(a_Position);
}
#!fragment
in vec4 v_Color;
void main()
{
    o_Color = v_Color;
}
