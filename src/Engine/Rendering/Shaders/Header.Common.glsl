// Values the engine sets for every draw. World space keeps the engine's axes; the view matrix carries
// the one mirror into OpenGL's convention.
uniform mat4 _ObjectToWorld;
uniform mat4 _WorldToObject;
uniform mat4 _MatrixV;
uniform mat4 _MatrixP;
uniform mat4 _MatrixVP;
uniform vec4 _CameraPosition;
uniform vec4 _Time;
uniform vec4 _ScreenParams;
uniform vec4 _ProjectionParams;
uniform vec4 _AmbientSky;
uniform vec4 _AmbientEquator;
uniform vec4 _AmbientGround;
uniform vec4 _LightCount;
uniform vec4 _LightPosition[8];
uniform vec4 _LightColor[8];
uniform vec4 _LightSpotDirection[8];
uniform vec4 _LightAttenuation[8];
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _LightmapST;
uniform sampler2D _Lightmap;

vec3 EngineAmbient(vec3 n)
{
    float up = n.y;
    vec3 sky = mix(_AmbientEquator.rgb, _AmbientSky.rgb, clamp(up, 0.0, 1.0));
    return mix(sky, _AmbientGround.rgb, clamp(-up, 0.0, 1.0));
}

// Diffuse and Blinn-Phong specular from the engine's light list.
vec3 EngineLights(vec3 worldPos, vec3 n, vec3 albedo, float gloss, vec3 specColor)
{
    vec3 result = vec3(0.0);
    vec3 v = normalize(_CameraPosition.xyz - worldPos);
    int count = int(_LightCount.x);
    for (int i = 0; i < 8; i++)
    {
        if (i >= count)
        {
            break;
        }
        vec3 l;
        float atten = 1.0;
        if (_LightPosition[i].w == 0.0)
        {
            l = normalize(_LightPosition[i].xyz);
        }
        else
        {
            vec3 d = _LightPosition[i].xyz - worldPos;
            float d2 = dot(d, d);
            l = d * inversesqrt(max(d2, 1e-8));
            float r = clamp(1.0 - d2 * _LightAttenuation[i].x, 0.0, 1.0);
            atten = r * r;
            if (_LightSpotDirection[i].w > 0.0)
            {
                float c = dot(-l, _LightSpotDirection[i].xyz);
                atten *= clamp((c - _LightAttenuation[i].y) * _LightAttenuation[i].z, 0.0, 1.0);
            }
        }
        float ndl = max(dot(n, l), 0.0);
        vec3 h = normalize(l + v);
        float specular = gloss > 0.0 ? pow(max(dot(n, h), 0.0), exp2(gloss * 10.0 + 1.0)) * ndl : 0.0;
        result += _LightColor[i].rgb * atten * (albedo * ndl + specColor * specular);
    }
    return result;
}

vec3 EngineFog(vec3 color, float viewDistance)
{
    if (_FogParams.x <= 0.0)
    {
        return color;
    }
    float f;
    if (_FogParams.x == 1.0)
    {
        f = clamp((_FogParams.w - viewDistance) / max(_FogParams.w - _FogParams.z, 1e-5), 0.0, 1.0);
    }
    else if (_FogParams.x == 2.0)
    {
        f = exp(-_FogParams.y * viewDistance);
    }
    else
    {
        float e = _FogParams.y * viewDistance;
        f = exp(-e * e);
    }
    return mix(_FogColor.rgb, color, f);
}
