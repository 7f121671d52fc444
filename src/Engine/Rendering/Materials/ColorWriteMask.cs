using System;

namespace Engine.Rendering;

/// <summary>Colour channels written by a draw.</summary>
[Flags]
public enum ColorWriteMask
{
    /// <summary>Alpha.</summary>
    Alpha = 1,
    /// <summary>Blue.</summary>
    Blue = 2,
    /// <summary>Green.</summary>
    Green = 4,
    /// <summary>Red.</summary>
    Red = 8,
    /// <summary>All four.</summary>
    All = 15,
}
