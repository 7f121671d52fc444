using System;
using Engine;

namespace Nemora;

/// <summary>The lighting swap alone: its character lighting profile replaces the weather's while it exists.</summary>
public class UIProfilesConfig : GameBehaviour
{
    public CharacterLightProfile? characterLightProfile;
    public WeatherProfile? weatherProfile;

    [NonSerialized]
    public CharacterLightProfile? characterLightProfileOri;

    [NonSerialized]
    private bool m_Swapped;

    protected override void Start()
    {
        base.Start();
        m_Swapped = LightSwap.Begin(weatherProfile, characterLightProfile, out characterLightProfileOri);
    }

    protected override void OnDestroy()
    {
        if (m_Swapped)
        {
            LightSwap.End(weatherProfile, characterLightProfileOri);
        }
        base.OnDestroy();
    }
}
