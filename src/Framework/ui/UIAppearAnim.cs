using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Settings of a pop-in: a scale tween to 1 and a fade of the colour's alpha to 1, each after its delay, with the
/// tween engine's default ease. The tweens are bound to the graphic and die with it.
/// </summary>
public class UIAppearAnim : GameBehaviour
{
    public bool scaleAnim;

    public float scaleDelay;

    public float scaleDuration = 3f;

    public bool fadeAnim;

    public float fadeDelay;

    public float fadeDuration = 3f;

    /// <summary>Tweens the local scale of the graphic's rect transform to 1 on all axes.</summary>
    public void DoScaleAnim(MaskableGraphic? ui)
    {
        if (ui is null || ui.IsDestroyed)
        {
            return;
        }
        ui.rectTransform.CDOScale(1f, scaleDuration, scaleDelay);
    }

    /// <summary>Tweens the graphic's colour alpha to 1.</summary>
    public void DoFadeAnim(MaskableGraphic? ui) => ui.CDOFade(1f, fadeDuration, fadeDelay);
}
