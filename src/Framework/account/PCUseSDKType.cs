namespace Nemora;

/// <summary>
/// The built-in account client's channel type; it decides the road of every request. The value names are also
/// the wire value of "PCParamType".
/// </summary>
public enum PCUseSDKType
{
    /// <summary>The desktop channel without a phone.</summary>
    PC = 0,
    Android = 1,
    IOS = 2,

    /// <summary>The desktop variant in which the player logs in and pays by scanning QR codes with the phone.</summary>
    QWPC = 3,
    ONE = 4,
}
