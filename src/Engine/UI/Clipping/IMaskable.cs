namespace Engine.UI;

/// <summary>An element that a stencil mask can mask.</summary>
public interface IMaskable
{
    /// <summary>Re-evaluates the stencil masking after masks above changed.</summary>
    void RecalculateMasking();
}
