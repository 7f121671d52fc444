/*
 * Pushes a weather's light, flare, scene and sky values into global shader properties and onto the
 * light tagged "MainLight", either in one step or as a blend stepped from outside. A blend starts
 * with BeginTransition, which reads the values now in force from the shader globals and the light
 * into a private snapshot. UpdateTransition then runs with progress from 0 to 1 and interpolates
 * from that snapshot to this object's own fields. Those fields are only read here, so the same
 * weather can be applied or blended in repeatedly.
 */
using System;
using Engine;

namespace Nemora;

public partial class WeatherProfile
{
    /// <summary>A weather's main light, lens flare, scene scales and tint, and sky.</summary>
    [Serializable]
    public class WeatherProfileLightData
    {
        private const string NO_LIGHT = "Can not find main light";

        private static readonly int s_SceneParams = Shader.PropertyToID("ZN_SceneParams");
        private static readonly int s_SceneColorTint = Shader.PropertyToID("ZN_SceneColorTint");
        private static readonly int s_Skybox = Shader.PropertyToID("ZN_Skybox");
        private static readonly int s_Skybox2 = Shader.PropertyToID("ZN_Skybox2");
        private static readonly int s_SkyboxParams = Shader.PropertyToID("ZN_SkyboxParams");
        private static readonly int s_SkyboxTint = Shader.PropertyToID("ZN_SkyboxTint");
        private static readonly int s_SkyboxFogInfo = Shader.PropertyToID("ZN_SkyboxFogInfo");
        private static readonly int s_Skybox2D = Shader.PropertyToID("ZN_Skybox2D");

        public Color mainLightColor = Color.white;
        public float mainLightIntensity = 1f;
        public Vector3 mainLightRotation;
        public float giDiffuseScale = 1f;
        public float mainLightSpecScale = 1f;
        public Color colorTint = Color.white;
        public float colorTintIntensity = 1f;
        public Cubemap? skybox;
        public Color skyboxTint = new(0.5f, 0.5f, 0.5f, 1f);
        public float skyboxRotationSpeed;
        public float skyboxFogHeightFactor = 0.01f;
        public float skyboxFogHeightOffset = 1f;
        public Texture2D? skybox2D;
        public bool flareEnabled = true;
        public Flare? flare;
        public Color flareColor = Color.white;
        public float flareBrightness = 1f;
        public float flareFadeSpeed = 3f;
        public string[] weatherTags = Array.Empty<string>();

        /// <summary>
        /// Start values of the blend, held in a second instance of this class in which only the
        /// fields written by BeginTransition matter. It is created once and then reused, so
        /// BeginTransition has to run before each new blend, or the previous start values stay in
        /// use.
        /// </summary>
        [NonSerialized]
        private WeatherProfileLightData? m_Snapshot;

        /// <summary>
        /// Kept between steps to spare a tag search on each one; UpdateTransition searches again
        /// only when it is null or destroyed.
        /// </summary>
        [NonSerialized]
        private Light? m_Light;

        [NonSerialized]
        private LensFlare? m_Flare;

        /// <summary>Applies the weather's light, flare, scene values and sky at once.</summary>
        public void ApplyNow()
        {
            // The tags go first so that the light search below already sees the objects this call
            // shows or hides.
            WeatherGameObject.SetActiveTags(weatherTags);
            Shader.SetGlobalVector(s_SceneParams, new Vector4(giDiffuseScale, mainLightSpecScale, 0f, 0f));
            Shader.SetGlobalVector(s_SceneColorTint, Tint);
            Light? light = FindMainLight();
            if (light == null)
            {
                // Without a light the sky and scene values still go out.
                Debug.LogWarning(NO_LIGHT);
            }
            else
            {
                light.color = mainLightColor;
                light.intensity = mainLightIntensity;
                light.transform.rotation = Quaternion.Euler(mainLightRotation);
                LensFlare? lensFlare = light.GetComponent<LensFlare>();
                if (lensFlare != null)
                {
                    lensFlare.enabled = flareEnabled;
                    lensFlare.flare = flare;
                    lensFlare.color = flareColor;
                    lensFlare.brightness = flareBrightness;
                    lensFlare.fadeSpeed = flareFadeSpeed;
                }
            }
            Shader.SetGlobalTexture(s_Skybox, skybox);
            // The keyword is normally cleared by the blend step that reaches 1. A blend stopped
            // before that leaves it on, so an instant change has to clear it itself.
            Shader.DisableKeyword("ZN_SKYBOX_TRANSITION");
            Shader.SetGlobalVector(s_SkyboxParams, new Vector4(skyboxRotationSpeed, 0f, 0f, 0f));
            Shader.SetGlobalColor(s_SkyboxTint, skyboxTint);
            // The height factor is published negated: the defaults 0.01 and 1 go out as (-0.01, 1,
            // 0, 0).
            Shader.SetGlobalVector(s_SkyboxFogInfo, new Vector4(-skyboxFogHeightFactor, skyboxFogHeightOffset, 0f, 0f));
            Shader.SetGlobalTexture(s_Skybox2D, skybox2D);
        }

        /// <summary>Starts a blend: swaps the skies in, switches the weather objects and snapshots the light and scene.</summary>
        public void BeginTransition()
        {
            m_Snapshot ??= new WeatherProfileLightData();
            // Must be read before the slot is overwritten below. If a blend from sky A to B is cut
            // short by C, the slot already holds B, so the new blend starts from B.
            m_Snapshot.skybox = Shader.GetGlobalTexture(s_Skybox) as Cubemap;
            // A cross-fade needs two cube maps. With either one missing the new sky, even a null
            // one, takes over at once, and the cleared snapshot sky tells UpdateTransition that
            // there is no fade to finish.
            if (m_Snapshot.skybox == null || skybox == null)
            {
                Shader.DisableKeyword("ZN_SKYBOX_TRANSITION");
                Shader.SetGlobalTexture(s_Skybox, skybox);
                m_Snapshot.skybox = null;
            }
            else
            {
                Shader.EnableKeyword("ZN_SKYBOX_TRANSITION");
                // The outgoing sky moves to the second slot and the new one takes the first, so
                // the first slot is already right when the keyword goes off at the end.
                Shader.SetGlobalTexture(s_Skybox2, m_Snapshot.skybox);
                Shader.SetGlobalTexture(s_Skybox, skybox);
            }
            Shader.SetGlobalVector(s_SkyboxParams, new Vector4(skyboxRotationSpeed, m_Snapshot.skyboxRotationSpeed, 0f, 0f));
            Shader.SetGlobalTexture(s_Skybox2D, skybox2D);
            WeatherGameObject.SetActiveTags(weatherTags);
            // Read from the globals rather than from the previous weather, so a change made in
            // mid-blend continues without a jump: a scale caught halfway between 1 and 2 starts at
            // 1.5. UpdateTransition overwrites these globals, so the read has to happen here.
            Vector4 scene = Shader.GetGlobalVector(s_SceneParams);
            m_Snapshot.giDiffuseScale = scene.x;
            m_Snapshot.mainLightSpecScale = scene.y;
            // The published tint already has its intensity multiplied in, hence the intensity of 1
            // in the snapshot.
            m_Snapshot.colorTint = Shader.GetGlobalColor(s_SceneColorTint);
            m_Snapshot.colorTintIntensity = 1f;
            m_Light = FindMainLight();
            // Cleared before the early return below, so a flare found by an earlier blend is not
            // driven again.
            m_Flare = null;
            if (m_Light == null)
            {
                Debug.LogWarning(NO_LIGHT);
                return;
            }
            m_Snapshot.mainLightColor = m_Light.color;
            m_Snapshot.mainLightIntensity = m_Light.intensity;
            m_Snapshot.mainLightRotation = m_Light.transform.rotation.eulerAngles;
            m_Flare = m_Light.GetComponent<LensFlare>();
            if (m_Flare != null)
            {
                // The flare asset and the on/off switch cannot be interpolated and change at the
                // start; colour, brightness and fade speed are saved to be blended.
                m_Flare.flare = flare;
                m_Flare.enabled = flareEnabled;
                m_Snapshot.flareColor = m_Flare.color;
                m_Snapshot.flareBrightness = m_Flare.brightness;
                m_Snapshot.flareFadeSpeed = m_Flare.fadeSpeed;
            }
        }

        /// <summary>Publishes the blend from the snapshot; without one it warns and applies at once.</summary>
        public void UpdateTransition(float percent)
        {
            WeatherProfileLightData? from = m_Snapshot;
            if (from == null)
            {
                Debug.LogWarning("Can not update transition without calling BeginTransition()");
                ApplyNow();
                return;
            }
            // Ends the cross-fade and releases the old sky from its slot. Clearing the snapshot
            // sky makes this run once, even if further steps arrive at 1.
            if (percent >= 1f && from.skybox != null)
            {
                Shader.DisableKeyword("ZN_SKYBOX_TRANSITION");
                Shader.SetGlobalTexture(s_Skybox2, null);
                from.skybox = null;
            }
            // The z component carries the progress of the blend; BeginTransition published it as
            // 0.
            Shader.SetGlobalVector(s_SkyboxParams, new Vector4(skyboxRotationSpeed, from.skyboxRotationSpeed, percent, 0f));
            float t = Mathf.Clamp01(percent);
            Shader.SetGlobalVector(s_SceneParams, Vector4.Lerp(new Vector4(from.giDiffuseScale, from.mainLightSpecScale, 0f, 0f),
                new Vector4(giDiffuseScale, mainLightSpecScale, 0f, 0f), t));
            Color fromTint = from.colorTint * 1f;
            Shader.SetGlobalVector(s_SceneColorTint, Vector4.Lerp(new Vector4(fromTint.r, fromTint.g, fromTint.b, fromTint.a), Tint, t));
            // The light can disappear during a blend, for instance with its scene. A replacement
            // is then picked up and blended from the saved values of the old one.
            if (Engine.Object.IsNullOrDestroyed(m_Light))
            {
                m_Light = FindMainLight();
            }
            if (m_Light == null)
            {
                Debug.LogWarning(NO_LIGHT);
                return;
            }
            m_Light.color = Color.Lerp(from.mainLightColor, mainLightColor, t);
            m_Light.intensity = Mathf.Lerp(from.mainLightIntensity, mainLightIntensity, t);
            // Interpolates rotations instead of the Euler angles, since blending the angles from
            // 350 to 10 degrees would swing back through 180.
            m_Light.transform.rotation = Quaternion.Lerp(Quaternion.Euler(from.mainLightRotation), Quaternion.Euler(mainLightRotation), t);
            if (!Engine.Object.IsNullOrDestroyed(m_Flare) && m_Flare!.enabled)
            {
                m_Flare.color = Color.Lerp(from.flareColor, flareColor, t);
                m_Flare.brightness = Mathf.Lerp(from.flareBrightness, flareBrightness, t);
                m_Flare.fadeSpeed = Mathf.Lerp(from.flareFadeSpeed, flareFadeSpeed, t);
            }
        }

        private Vector4 Tint
        {
            get
            {
                // The intensity scales alpha along with the colour: (0.5, 0.5, 0.5, 1) at
                // intensity 2 becomes (1, 1, 1, 2).
                Color c = colorTint * colorTintIntensity;
                return new Vector4(c.r, c.g, c.b, c.a);
            }
        }

        private static Light? FindMainLight()
        {
            // Gives null both when no object has the tag and when the tagged object has no Light,
            // so callers need a single check.
            GameObject? go = GameObject.FindWithTag("MainLight");
            return go == null ? null : go.GetComponent<Light>();
        }
    }
}
