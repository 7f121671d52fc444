namespace Engine.UI;

/// <summary>A component that changes the material a graphic on its object draws with (a stencil mask, for example).</summary>
public interface IMaterialModifier
{
    /// <summary>The material to draw with instead of <paramref name="baseMaterial"/>.</summary>
    Material GetModifiedMaterial(Material baseMaterial);
}
