namespace Engine.Audio;

/// <summary>The shape of a fade, by the numbers callers pass (0 to 9).</summary>
public enum FadeCurve
{
    Log3 = 0,
    Sine = 1,
    Log1 = 2,
    InvSCurve = 3,
    Linear = 4,
    SCurve = 5,
    Exp1 = 6,
    SineRecip = 7,
    Exp3 = 8,
    Constant = 9,
}
