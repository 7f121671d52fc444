using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>A timed loading bar: fills over <see cref="loadingTime"/> seconds and starts over hidden when full.</summary>
public class LoadingScript : GameBehaviour
{
    public float loadingTime = 1f;
    public Image? LoadingBar;
    public UIText? _percent;

    /// <summary>Hides the bar and empties it.</summary>
    public void Reset()
    {
        gameObject.SetActive(false);
        if (LoadingBar is not null)
        {
            LoadingBar.fillAmount = 0f;
        }
        if (_percent is not null)
        {
            _percent.text = "0%";
        }
    }

    protected override void Update()
    {
        if (LoadingBar is null || LoadingBar.IsDestroyed)
        {
            return;
        }
        if (LoadingBar.fillAmount <= 1f)
        {
            LoadingBar.fillAmount += Time.deltaTime / loadingTime;
        }
        if (LoadingBar.fillAmount >= 1f)
        {
            Reset();
        }
        if (_percent is not null)
        {
            _percent.text = (LoadingBar.fillAmount * 100f).ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + "%";
        }
    }
}
