namespace Nemora;

/// <summary>The shared strings table of one engine host.</summary>
internal sealed class StringsState
{
    public Strings? Instance;
}
