#!shader Hidden/Engine/Blit
#!property _MainTex texture white
#!pass
#!state cull off; zwrite off; ztest always
uniform sampler2D _MainTex;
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
    o_Color = texture(_MainTex, v_Uv);
}
