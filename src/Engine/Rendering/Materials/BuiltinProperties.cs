/*
 * Resolves the engine's shader property names to integer ids once, when the type is initialised,
 * so that code which sets or reads these values often can skip the lookup by name. Material uses
 * the ids for its colour and main texture shortcuts.
 */
namespace Engine.Rendering;

/// <summary>Ids of the values the engine itself sets.</summary>
internal static class BuiltinProperties
{
    /// <summary>
    /// The ids come from a call at run time, so they are static readonly and not const, and cannot
    /// serve as case labels.
    /// </summary>
    public static readonly int OBJECT_TO_WORLD = ShaderPropertyIds.ToId("_ObjectToWorld");
    public static readonly int WORLD_TO_OBJECT = ShaderPropertyIds.ToId("_WorldToObject");
    public static readonly int MATRIX_V = ShaderPropertyIds.ToId("_MatrixV");
    public static readonly int MATRIX_P = ShaderPropertyIds.ToId("_MatrixP");
    public static readonly int MATRIX_VP = ShaderPropertyIds.ToId("_MatrixVP");
    public static readonly int CAMERA_POSITION = ShaderPropertyIds.ToId("_CameraPosition");
    public static readonly int TIME = ShaderPropertyIds.ToId("_Time");
    public static readonly int SCREEN_PARAMS = ShaderPropertyIds.ToId("_ScreenParams");
    public static readonly int PROJECTION_PARAMS = ShaderPropertyIds.ToId("_ProjectionParams");
    public static readonly int AMBIENT_SKY = ShaderPropertyIds.ToId("_AmbientSky");
    public static readonly int AMBIENT_EQUATOR = ShaderPropertyIds.ToId("_AmbientEquator");
    public static readonly int AMBIENT_GROUND = ShaderPropertyIds.ToId("_AmbientGround");
    public static readonly int LIGHT_COUNT = ShaderPropertyIds.ToId("_LightCount");
    public static readonly int LIGHT_POSITION = ShaderPropertyIds.ToId("_LightPosition");
    public static readonly int LIGHT_COLOR = ShaderPropertyIds.ToId("_LightColor");
    public static readonly int LIGHT_SPOT_DIRECTION = ShaderPropertyIds.ToId("_LightSpotDirection");
    public static readonly int LIGHT_ATTENUATION = ShaderPropertyIds.ToId("_LightAttenuation");
    public static readonly int FOG_COLOR = ShaderPropertyIds.ToId("_FogColor");
    public static readonly int FOG_PARAMS = ShaderPropertyIds.ToId("_FogParams");
    public static readonly int LIGHTMAP = ShaderPropertyIds.ToId("_Lightmap");
    public static readonly int LIGHTMAP_ST = ShaderPropertyIds.ToId("_LightmapST");
    public static readonly int MAIN_TEX = ShaderPropertyIds.ToId("_MainTex");
    /// <summary>
    /// Packs scale in x, y and offset in z, w, so (1, 1, 0, 0) leaves the texture coordinates
    /// unchanged. The name has to stay "_MainTex" plus "_ST", because Material's by-name texture
    /// methods build it that way and must reach the same value as mainTextureOffset.
    /// </summary>
    public static readonly int MAIN_TEX_ST = ShaderPropertyIds.ToId("_MainTex_ST");
    public static readonly int MAIN_TEX_TEXEL_SIZE = ShaderPropertyIds.ToId("_MainTex_TexelSize");
    public static readonly int COLOR = ShaderPropertyIds.ToId("_Color");
    public static readonly int CAMERA_DEPTH_TEXTURE = ShaderPropertyIds.ToId("_CameraDepthTexture");

    /// <summary>
    /// A count, not a property id; being const, it can be used where a compile-time value is
    /// needed.
    /// </summary>
    public const int MAX_LIGHTS = 8;
}
