namespace Engine.Audio;

/// <summary>
/// What a sound engine call answers. 1 and 69 are the codes callers compare; the rest are this engine's own and are
/// logged by name.
/// </summary>
public enum SoundResult
{
    Success = 1,
    Fail = 2,
    InvalidParameter = 3,
    FileNotFound = 4,
    NotInitialized = 5,
    InvalidFile = 6,
    IdNotFound = 7,
    InitBankNotLoaded = 8,
    BudgetExceeded = 9,
    AlreadyInitialized = 10,
    BankAlreadyLoaded = 69,
}
