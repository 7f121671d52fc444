using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// Pops one graphic in each time it is enabled: it starts enlarged (a random factor from 2 to 4) and transparent
/// white, then settles through the appear tweens that are switched on. Disabling empties a text graphic and
/// deactivates the graphic's object, which stays hidden until something activates it again.
/// </summary>
public class UISingleAnim : UIAppearAnim
{
    public MaskableGraphic? singleUI;

    protected override void OnEnable()
    {
        if (singleUI is null || singleUI.IsDestroyed)
        {
            return;
        }
        MaskableGraphic ui = singleUI;
        float factor = Random.Range(2f, 4f);
        ui.rectTransform.localScale = new Vector3(factor, factor, factor);
        ui.color = new Color(1f, 1f, 1f, 0f);
        if (scaleAnim)
        {
            DoScaleAnim(ui);
        }
        if (fadeAnim)
        {
            DoFadeAnim(ui);
        }
    }

    protected override void OnDisable()
    {
        if (singleUI is null || singleUI.IsDestroyed)
        {
            return;
        }
        if (singleUI.GetComponent<Text>() is { } text)
        {
            text.text = string.Empty;
        }
        singleUI.gameObject.SetActive(false);
    }
}
