/*
 * Drives the rain or snow look of scene surfaces through two shader keywords and a set of global
 * shader values. ApplyNow and BeginTransition share Publish, which selects the keywords and sends
 * textures and parameters, and differ only in whether the full or the begin values go out.
 * UpdateTransition afterwards moves just the main parameter vector. Progress rising from 0 to 1
 * brings the effect in, and a weather change runs the outgoing weather from 1 down to 0 to take it
 * out.
 */
using System;
using Engine;

namespace Nemora;

public partial class WeatherProfile
{
    /// <summary>A weather's rain or snow on the scene shaders' surfaces.</summary>
    [Serializable]
    public class WeatherProfileMaterialData
    {
        private static readonly int s_RainParams = Shader.PropertyToID("_RainParams");
        private static readonly int s_RainUVScales = Shader.PropertyToID("_RainNormalUVScales");
        private static readonly int s_RainUVOffsets = Shader.PropertyToID("_RainNormalUVOffsets");
        private static readonly int s_RainNormalTex = Shader.PropertyToID("_RainNormalTex");
        private static readonly int s_SnowParams = Shader.PropertyToID("_SnowParams");
        private static readonly int s_SnowTex = Shader.PropertyToID("_SnowTex");
        private static readonly int s_SnowTexParams = Shader.PropertyToID("_SnowTexParams");

        public WeatherMaterialState materialState = WeatherMaterialState.None;
        /// <summary>
        /// x and y are this layer's UV scale, z and w its UV offset; Publish regroups them with
        /// those of the second layer.
        /// </summary>
        public Vector4 rainUVParamsLayer0 = new(0.05f, 0.05f, 0.02f, 0.02f);
        public Vector4 rainUVParamsLayer1 = new(0.03f, 0.03f, -0.03f, -0.01f);
        public Vector4 rainParams = new(1f, 0.5f, 0f, 0f);
        public Texture2D? rainNormalTex;
        public Vector4 snowParams = new(0.5f, 2.38f, -0.13f, 0.9f);
        public Texture2D? snowTex;
        public Vector4 snowTexParams = new(0.1f, 0.1f, 1f, 0f);

        // The values a rain or a snow blends in from.
        private static readonly Vector4 s_RainBeginParams = new(0f, 1f, 0f, 0f);
        /// <summary>
        /// With all begin values zero, the blend simply scales snowParams: at 0.5 the defaults give
        /// (0.25, 1.19, -0.065, 0.45).
        /// </summary>
        private static readonly Vector4 s_SnowBeginParams = new(0f, 0f, 0f, 0f);

        /// <summary>Switches the surface keywords and publishes the full rain or snow values.</summary>
        public void ApplyNow() => Publish(rainParams, snowParams);

        /// <summary>As <see cref="ApplyNow"/>, but rain and snow start from their begin values.</summary>
        public void BeginTransition() => Publish(s_RainBeginParams, s_SnowBeginParams);

        /// <summary>Blends the rain or snow values from their begin values; keywords and textures stay.</summary>
        public void UpdateTransition(float percent)
        {
            // A state of None has no values to blend, so the call does nothing.
            switch (materialState)
            {
                case WeatherMaterialState.Rain:
                    // With the default rainParams, a percent of 0.25 gives (0.25, 0.875, 0, 0): x
                    // rises from 0 to 1 while y falls from 1 to 0.5.
                    Shader.SetGlobalVector(s_RainParams, Vector4.Lerp(s_RainBeginParams, rainParams, percent));
                    break;
                case WeatherMaterialState.Snow:
                    Shader.SetGlobalVector(s_SnowParams, Vector4.Lerp(s_SnowBeginParams, snowParams, percent));
                    break;
            }
        }

        /// <summary>
        /// Only the vector of the current state is used; the other argument is ignored.
        /// </summary>
        private void Publish(Vector4 rain, Vector4 snow)
        {
            switch (materialState)
            {
                case WeatherMaterialState.Rain:
                    Shader.EnableKeyword("ZN_RAIN_ENABLED");
                    // Rain and snow exclude each other, so each case also clears the other's
                    // keyword, which the previous weather may have left on.
                    Shader.DisableKeyword("ZN_SNOW_ENABLED");
                    Shader.SetGlobalVector(s_RainParams, rain);
                    // Packs by purpose instead of by layer: the defaults give scales (0.05, 0.05,
                    // 0.03, 0.03) here and offsets (0.02, 0.02, -0.03, -0.01) below.
                    Shader.SetGlobalVector(s_RainUVScales, new Vector4(rainUVParamsLayer0.x, rainUVParamsLayer0.y, rainUVParamsLayer1.x, rainUVParamsLayer1.y));
                    Shader.SetGlobalVector(s_RainUVOffsets, new Vector4(rainUVParamsLayer0.z, rainUVParamsLayer0.w, rainUVParamsLayer1.z, rainUVParamsLayer1.w));
                    Shader.SetGlobalTexture(s_RainNormalTex, rainNormalTex);
                    break;
                case WeatherMaterialState.Snow:
                    Shader.EnableKeyword("ZN_SNOW_ENABLED");
                    Shader.DisableKeyword("ZN_RAIN_ENABLED");
                    Shader.SetGlobalVector(s_SnowParams, snow);
                    Shader.SetGlobalTexture(s_SnowTex, snowTex);
                    Shader.SetGlobalVector(s_SnowTexParams, snowTexParams);
                    break;
                case WeatherMaterialState.None:
                    // Clearing the keywords is enough, so the old parameters and textures stay in
                    // the globals. In a timed change this comes after the outgoing weather has
                    // faded to its begin values.
                    Shader.DisableKeyword("ZN_RAIN_ENABLED");
                    Shader.DisableKeyword("ZN_SNOW_ENABLED");
                    break;
            }
        }
    }
}
