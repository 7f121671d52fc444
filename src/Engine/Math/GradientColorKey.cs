namespace Engine;

/// <summary>A colour key of a <see cref="Gradient"/> (its alpha is ignored).</summary>
public struct GradientColorKey
{
    public Color color;

    /// <summary>Position in [0, 1].</summary>
    public float time;

    public GradientColorKey(Color col, float time)
    {
        color = col;
        this.time = time;
    }
}
