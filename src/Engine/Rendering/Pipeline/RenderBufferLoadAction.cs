namespace Engine.Rendering;

/// <summary>What happens to a target's contents when it is bound (a hint).</summary>
public enum RenderBufferLoadAction
{
    /// <summary>Keep the contents.</summary>
    Load = 0,
    /// <summary>Clear.</summary>
    Clear = 1,
    /// <summary>Contents may be dropped.</summary>
    DontCare = 2,
}
