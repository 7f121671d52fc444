using Engine.Simulation;

namespace Engine;

/// <summary>A 2D circle; the radius grows with the larger of the transform's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    [SerializeField]
    private float m_Radius = 0.5f;

    /// <summary>Radius in the transform's space.</summary>
    public float radius
    {
        get => m_Radius;
        set => m_Radius = value;
    }

    private protected override Shape2D MakeShape(Vector2 center, Vector2 scale, float radians) =>
        Shape2D.Circle(center, System.MathF.Abs(m_Radius) * System.MathF.Max(System.MathF.Abs(scale.x), System.MathF.Abs(scale.y)));
}
