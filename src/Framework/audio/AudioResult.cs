namespace Nemora.Audio;

/// <summary>The result of a call into the sound engine.</summary>
public enum AudioResult
{
    Success = 1,
    Fail = 2,
    InvalidParameter = 3,
    FileNotFound = 4,
}
