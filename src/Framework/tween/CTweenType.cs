namespace Nemora;

/// <summary>The kind of a tween; also the key of its pool.</summary>
public enum CTweenType
{
    TFloat = 0,
    TInt = 1,
    TString = 2,
    TVector3 = 3,
    TQuaternion = 4,
    TColor = 5,
    TSequence = 6,
    TShake = 7,
    Max = 8,
}
