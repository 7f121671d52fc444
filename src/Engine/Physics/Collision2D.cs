namespace Engine;

/// <summary>What a 2D collision callback receives.</summary>
public sealed class Collision2D
{
    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity, Vector2 normal, Vector2 point)
    {
        this.collider = collider;
        this.otherCollider = otherCollider;
        this.relativeVelocity = relativeVelocity;
        this.normal = normal;
        this.point = point;
    }

    /// <summary>The other collider.</summary>
    public Collider2D collider { get; }

    /// <summary>The receiving collider.</summary>
    public Collider2D otherCollider { get; }

    /// <summary>The other collider's rigid body, if any.</summary>
    public Rigidbody2D? rigidbody => collider.attachedRigidbody;

    /// <summary>The receiving collider's rigid body, if any.</summary>
    public Rigidbody2D? otherRigidbody => otherCollider.attachedRigidbody;

    /// <summary>The other collider's object.</summary>
    public GameObject gameObject => collider.gameObject;

    /// <summary>The other collider's transform.</summary>
    public Transform transform => collider.transform;

    /// <summary>Velocity of the other body relative to the receiver's.</summary>
    public Vector2 relativeVelocity { get; }

    /// <summary>Contact normal, pointing from the other collider toward the receiver.</summary>
    public Vector2 normal { get; }

    /// <summary>A world point of the contact.</summary>
    public Vector2 point { get; }
}
