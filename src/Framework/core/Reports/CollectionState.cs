namespace Nemora;

/// <summary>The usage-report collections of one engine host, each made on first use (which reads its switch).</summary>
internal sealed class CollectionState
{
    public GameBaseCollection? GameBase;
    public StartupCollection? Startup;
    public PatchCollection? Patch;
    public ExceptionCollection? Exception;
    public PageEventCollection? PageEvent;
    public FullCollection? Full;
}
