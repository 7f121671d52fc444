namespace Nemora;

/// <summary>The kind of a rich text material tag.</summary>
public enum TagType
{
    None = 0,
    Shadow = 1,
    Outline = 2,
    Gradient = 3,
    Underline = 4,
}
