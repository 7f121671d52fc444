/*
 * These numbers go to the library through PHYSFS_setErrorCode or come back from
 * PHYSFS_getLastErrorCode, so each must equal the native library's own value; the gaps in the
 * numbering are codes that have no name here.
 */
namespace Nemora;

/// <summary>The library's error codes, as far as the binding sets or tests them.</summary>
internal static class PhysFSErrorCode
{
    public const int OK = 0;
    public const int OTHER_ERROR = 1;
    public const int OUT_OF_MEMORY = 2;
    public const int NOT_INITIALIZED = 3;
    public const int IS_INITIALIZED = 4;
    public const int UNSUPPORTED = 6;
    public const int PAST_EOF = 7;
    public const int FILES_STILL_OPEN = 8;
    public const int INVALID_ARGUMENT = 9;
    public const int NOT_MOUNTED = 10;
    public const int NOT_FOUND = 11;
    public const int READ_ONLY = 17;
    public const int CORRUPT = 18;
    public const int IO = 20;
    public const int PERMISSION = 21;
    public const int OS_ERROR = 26;
}
