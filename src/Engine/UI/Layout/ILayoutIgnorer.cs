namespace Engine.UI;

/// <summary>Something that can take its object out of its parent's layout group.</summary>
public interface ILayoutIgnorer
{
    /// <summary>True when the parent's layout group must leave the object alone.</summary>
    bool ignoreLayout { get; }
}
