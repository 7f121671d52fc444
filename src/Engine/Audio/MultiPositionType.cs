namespace Engine.Audio;

/// <summary>How the positions of an object with several of them are heard.</summary>
public enum MultiPositionType
{
    /// <summary>Each position is a source of its own: their contributions add up.</summary>
    MultipleSources = 1,

    /// <summary>One source heard from several directions: the nearest position sets the level, the pan is their mean.</summary>
    MultipleDirections = 2,
}
