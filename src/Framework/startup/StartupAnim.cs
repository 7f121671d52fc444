using System.Collections.Generic;
using Engine;
using Engine.EventSystems;

#pragma warning disable IDE1006 // authored scene data binds these names

namespace Nemora;

/// <summary>
/// Swaps between the start screen's animations, which authored data has already placed (inactive) in the scene:
/// each drag over the screen shows one chosen at random, with its background and caption textures.
/// </summary>
public sealed class StartupAnim : GameBehaviour
{
    private const int RIGHT_CAPTION_INDEX = 4;
    private const float CAPTION_X = 320f;

    /// <summary>Authored; not read here.</summary>
    public List<string> _listAnimPath = new();

    /// <summary>Background texture per animation, same index as <see cref="_listAnimPrefab"/>.</summary>
    public List<Texture?> _listBgTexture = new();

    /// <summary>Caption texture per animation, same index as <see cref="_listAnimPrefab"/>.</summary>
    public List<Texture?> _listTextTexture = new();

    /// <summary>Authored; not read here.</summary>
    public Transform? _animRoot;

    public UIRawImage? _rawImageBg;

    public UIRawImage? _rawImageText;

    /// <summary>The animation objects.</summary>
    public List<GameObject?> _listAnimPrefab = new();

    /// <summary>The animation object shown now, or none.</summary>
    public GameObject? _activeAnim;

    /// <summary>Shows one animation drawn at random; the one shown before goes. The same one may come again.</summary>
    public void ShowRandomAnim()
    {
        if (_activeAnim is { IsDestroyed: false })
        {
            _activeAnim.SetActive(false);
        }

        int count = _listAnimPrefab?.Count ?? 0;
        if (count == 0)
        {
            return;
        }

        int i = Random.Range(0, count);
        _activeAnim = _listAnimPrefab![i];
        if (_activeAnim is { IsDestroyed: false })
        {
            _activeAnim.SetActive(true);
        }

        // Authored lists shorter than the animations leave the image as it is rather than failing the drag.
        if (_rawImageBg is { IsDestroyed: false } && _listBgTexture is { } bg && i < bg.Count)
        {
            _rawImageBg.texture = bg[i];
        }

        if (_rawImageText is { IsDestroyed: false })
        {
            if (_listTextTexture is { } text && i < text.Count)
            {
                _rawImageText.texture = text[i];
            }

            _rawImageText.transform.localPosition = new Vector3(i == RIGHT_CAPTION_INDEX ? CAPTION_X : -CAPTION_X, 0f, 0f);
        }
    }

    /// <summary>Bound by authored data to the end of a drag over the start screen; the event data is not read.</summary>
    public void OnDragEnd(BaseEventData? eventData) => ShowRandomAnim();
}
