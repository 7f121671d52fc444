namespace Engine;

/// <summary>Where a touch comes from.</summary>
public enum TouchType
{
    /// <summary>A finger on the screen (also the desktop mouse standing in for one).</summary>
    Direct = 0,

    /// <summary>A remote touch surface that does not map to screen points directly.</summary>
    Indirect = 1,

    /// <summary>A pen.</summary>
    Stylus = 2,
}
