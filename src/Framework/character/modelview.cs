using System;
using Engine;
using Engine.UI;

namespace Nemora;

/// <summary>
/// A model showcase: shows one of its models at a time in front of the gameplay camera, which it points at the shown
/// model with that model's height offset; a slider turns the shown model through one full turn.
/// </summary>
#pragma warning disable CS8981, IDE1006 // authored scene data and scripts bind these names
public class modelview : GameBehaviour
{
    public GameObject? sceneRoot;
    public GameObject?[] models = Array.Empty<GameObject?>();
    public float[] offsetYs = Array.Empty<float>();
    public CameraController? _cameraController;

    [SerializeField]
    private Slider? _slider;

    [SerializeField]
    private int _curModelIndex;

    /// <summary>For scripts; the showcase itself does not read it.</summary>
    public float rotateSpeed = 10f;

    public bool isShow;

    private Action<float>? m_OnSliderChanged;

    /// <summary>Index of the model shown; -1 before the first.</summary>
    public int CurrentModelIndex => _curModelIndex;

    // The model at the current index, unless there is none or it was destroyed.
    private GameObject? Current =>
        models != null && (uint)_curModelIndex < (uint)models.Length && models[_curModelIndex] is { IsDestroyed: false } model ? model : null;

    protected override void Awake()
    {
        if (models != null && models.Length > 0)
        {
            _curModelIndex = -1;
            SwitchModel();
        }
    }

    /// <summary>Hides the shown model, shows the next one (after the last, the first) and frames it.</summary>
    public void SwitchModel()
    {
        if (models == null || models.Length == 0)
        {
            return;
        }
        if (Current is { } shown)
        {
            shown.SetActive(false);
        }
        int next = _curModelIndex + 1;
        _curModelIndex = next < 0 || next >= models.Length ? 0 : next;
        if (Current is not { } model)
        {
            return;
        }
        model.SetActive(true);
        if (_cameraController is { IsDestroyed: false } camera)
        {
            if (offsetYs != null && _curModelIndex < offsetYs.Length)
            {
                camera.targetOffset.y = offsetYs[_curModelIndex];
            }
            camera.SwitchTarget(model);
        }
    }

    /// <summary>Turns the shown model with each new value of <paramref name="slider"/> (0 to 1 is one turn).</summary>
    public void SetSlider(Slider? slider)
    {
        m_OnSliderChanged ??= RotateModel;
        if (_slider != null && !ReferenceEquals(_slider, slider))
        {
            _slider.onValueChanged.RemoveListener(m_OnSliderChanged);
        }
        _slider = slider;
        if (slider != null)
        {
            // Once per slider, however often it is handed in.
            slider.onValueChanged.RemoveListener(m_OnSliderChanged);
            slider.onValueChanged.AddListener(m_OnSliderChanged);
        }
    }

    /// <summary>Sets the shown model's world rotation to <paramref name="value"/> turns about the vertical axis.</summary>
    public void RotateModel(float value)
    {
        if (Current is { } model)
        {
            model.transform.rotation = Quaternion.Euler(0f, value * 360f, 0f);
        }
    }

    /// <summary>Shows the backdrop when it was hidden, hides it when it was shown.</summary>
    public void ShowOrHideScene()
    {
        if (sceneRoot is null || sceneRoot.IsDestroyed)
        {
            return;
        }
        isShow = !isShow;
        sceneRoot.SetActive(isShow);
    }
}
