namespace Nemora;

/// <summary>The kind of a patch download error that the updater's listener receives.</summary>
public enum UpdateError
{
    NetworkError = 0,
    FileWriteError = 1,
}
