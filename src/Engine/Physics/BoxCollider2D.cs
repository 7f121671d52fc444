using Engine.Simulation;

namespace Engine;

/// <summary>A 2D box, <see cref="size"/> across in its transform's space, turned with the transform about z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    [SerializeField]
    private Vector2 m_Size = Vector2.one;

    /// <summary>Width and height in the transform's space.</summary>
    public Vector2 size
    {
        get => m_Size;
        set => m_Size = value;
    }

    private protected override Shape2D MakeShape(Vector2 center, Vector2 scale, float radians)
    {
        var half = new Vector2(System.MathF.Abs(m_Size.x * scale.x) * 0.5f, System.MathF.Abs(m_Size.y * scale.y) * 0.5f);
        return Shape2D.Box(center, half, radians);
    }
}
