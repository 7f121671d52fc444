namespace Engine;

/// <summary>Whether a named message must find a receiver.</summary>
public enum SendMessageOptions
{
    /// <summary>Log an error when no component has the method.</summary>
    RequireReceiver = 0,

    /// <summary>Do nothing when no component has the method.</summary>
    DontRequireReceiver = 1,
}
