namespace Engine.Rendering;

/// <summary>What happens to a target's contents when drawing leaves it (a hint).</summary>
public enum RenderBufferStoreAction
{
    /// <summary>Keep.</summary>
    Store = 0,
    /// <summary>Resolve multisampling.</summary>
    Resolve = 1,
    /// <summary>Store and resolve.</summary>
    StoreAndResolve = 2,
    /// <summary>Drop.</summary>
    DontCare = 3,
}
