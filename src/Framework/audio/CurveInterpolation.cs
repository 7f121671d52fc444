namespace Nemora.Audio;

/// <summary>The fade curve passed to stop, pause and resume; the values are the sound engine's curve numbers.</summary>
public enum CurveInterpolation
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
    LastFadeCurve = 8,
    Constant = 9,
}
