namespace Nemora.Audio;

/// <summary>The result of a call into the sound engine: the engine's codes, by the same names (1 success, 69 bank already loaded).</summary>
public enum AudioResult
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
