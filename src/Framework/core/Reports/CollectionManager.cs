using Engine;

namespace Nemora;

/// <summary>
/// The six usage-report collections, each made on first access and kept as long as the engine host (a new host is
/// a new run: switches without immediate effect are read again).
/// </summary>
public static class CollectionManager
{
    public static GameBaseCollection GameBaseCollection => State.GameBase ??= new GameBaseCollection();

    public static StartupCollection StartupCollection => State.Startup ??= new StartupCollection();

    public static PatchCollection PatchCollection => State.Patch ??= new PatchCollection();

    public static ExceptionCollection ExceptionCollection => State.Exception ??= new ExceptionCollection();

    public static PageEventCollection PageEventCollection => State.PageEvent ??= new PageEventCollection();

    public static FullCollection FullCollection => State.Full ??= new FullCollection();

    private static CollectionState State => HostSlots.Require().Get<CollectionState>();
}
