namespace Engine;

/// <summary>
/// Secondary motion of a bone chain (hair, cloth, tails), placed on the chain's bone and hung from a root bone. The
/// stand-in keeps the settings and simulates nothing: no framework code here needs the motion, only the component
/// to copy and its root.
/// </summary>
public class SpringBone : Behaviour
{
    /// <summary>The chain's root bone.</summary>
    public Transform? root;

    /// <summary>How strongly the bone springs back to its rest direction.</summary>
    public float stiffnessForce = 0.01f;

    /// <summary>How much of its speed the bone loses each step.</summary>
    public float dragForce = 0.4f;

    /// <summary>The bone's collision radius.</summary>
    public float radius = 0.05f;
}
