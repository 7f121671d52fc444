namespace Engine.UI;

/// <summary>A colour fade of a graphic's renderer in progress.</summary>
internal struct GraphicTween
{
    public enum Mode
    {
        All,
        Rgb,
        Alpha,
    }

    public bool Active;
    public Color Start;
    public Color Target;
    public float Duration;
    public float Elapsed;
    public bool IgnoreTimeScale;
    public Mode TweenMode;

    /// <summary>The colour at <paramref name="t"/> (0 to 1) with the channels outside the mode kept at the start.</summary>
    public readonly Color At(float t)
    {
        Color c = Color.Lerp(Start, Target, t);
        switch (TweenMode)
        {
            case Mode.Alpha:
                c.r = Start.r;
                c.g = Start.g;
                c.b = Start.b;
                break;
            case Mode.Rgb:
                c.a = Start.a;
                break;
        }
        return c;
    }
}
