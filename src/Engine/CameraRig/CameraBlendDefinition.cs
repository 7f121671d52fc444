using System;

namespace Engine;

/// <summary>A blend between two virtual cameras: a style and a time in seconds.</summary>
[Serializable]
public sealed class CameraBlendDefinition
{
    /// <summary>The blend's style code, 0 to 7 (<see cref="CameraBlendStyle"/>); an unknown code cuts.</summary>
    public int style = (int)CameraBlendStyle.EaseInOut;

    /// <summary>Seconds the blend takes; 0 or less cuts.</summary>
    public float time = 2f;

    /// <summary>The curve of <see cref="CameraBlendStyle.Custom"/>; linear when empty.</summary>
    public AnimationCurve customCurve = new();

    /// <summary>The share of the new camera's pose at <paramref name="t"/> (0 to 1) through the blend.</summary>
    public float Weight(float t)
    {
        t = Mathf.Clamp01(t);
        switch ((CameraBlendStyle)style)
        {
            case CameraBlendStyle.EaseInOut:
                return t * t * (3f - 2f * t);
            case CameraBlendStyle.EaseIn:
                return t * t;
            case CameraBlendStyle.EaseOut:
                return 1f - (1f - t) * (1f - t);
            case CameraBlendStyle.HardIn:
                return t * t * t;
            case CameraBlendStyle.HardOut:
                float u = 1f - t;
                return 1f - u * u * u;
            case CameraBlendStyle.Linear:
                return t;
            case CameraBlendStyle.Custom:
                return customCurve.length == 0 ? t : Mathf.Clamp01(customCurve.Evaluate(t));
            default:
                return 1f;
        }
    }

    /// <summary>True when a change of camera is taken at once.</summary>
    public bool IsCut => time <= 0f || style is < (int)CameraBlendStyle.EaseInOut or > (int)CameraBlendStyle.Custom;
}
