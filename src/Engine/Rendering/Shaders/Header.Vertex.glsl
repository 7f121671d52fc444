layout(location = 0) in vec3 a_Position;
layout(location = 1) in vec3 a_Normal;
layout(location = 2) in vec2 a_TexCoord0;
layout(location = 3) in vec4 a_Color;
layout(location = 4) in vec4 a_Tangent;
layout(location = 5) in vec2 a_TexCoord1;

vec4 ObjectToWorldPos(vec3 p)
{
    return _ObjectToWorld * vec4(p, 1.0);
}

vec4 ObjectToClipPos(vec3 p)
{
    return _MatrixVP * (_ObjectToWorld * vec4(p, 1.0));
}

vec3 ObjectToWorldNormal(vec3 n)
{
    return normalize(n * mat3(_WorldToObject));
}
