using Engine;

namespace Nemora;

/// <summary>Applies a character lighting profile when the scene starts.</summary>
public class CharacterLightSetup : GameBehaviour
{
    /// <summary>Kept for the authoring tool.</summary>
    public bool autoSave;

    /// <summary>Kept for the authoring tool.</summary>
    public bool autoUpdate;

    public CharacterLightProfile? profile;

    protected override void Start()
    {
        if (!Object.IsNullOrDestroyed(profile))
        {
            profile!.BeginTransition();
            profile.UpdateTransition(1f);
        }
    }
}
