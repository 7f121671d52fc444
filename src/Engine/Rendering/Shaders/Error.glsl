#!shader Hidden/Engine/Error
#!pass
#!state cull off
#!vertex
void main()
{
    gl_Position = ObjectToClipPos(a_Position);
}
#!fragment
void main()
{
    o_Color = vec4(1.0, 0.0, 1.0, 1.0);
}
