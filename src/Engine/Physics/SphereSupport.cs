using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine.Simulation;

/// <summary>A sphere of the query's radius for the solver's overlap tests, without a shape object.</summary>
internal readonly struct SphereSupport : ISupportMappable
{
    private readonly float m_Radius;

    public SphereSupport(float radius) => m_Radius = radius;

    public void SupportMap(in JVector direction, out JVector result)
    {
        float length = direction.Length();
        result = length > 1e-12f ? direction * (m_Radius / length) : new JVector(m_Radius, 0f, 0f);
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
