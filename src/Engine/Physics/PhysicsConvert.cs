using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Engine.Simulation;

/// <summary>
/// Engine and solver types side by side. The solver's math has no handedness of its own and uses the same quaternion
/// product, so components copy straight across.
/// </summary>
internal static class PhysicsConvert
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(in Vector3 v) => new JVector(v.x, v.y, v.z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(in JVector v) => new Vector3(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(in Quaternion q) => new JQuaternion(q.x, q.y, q.z, q.w);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(in JQuaternion q) => new Quaternion(q.X, q.Y, q.Z, q.W);

    /// <summary>A finite query length the solver can compare against.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float ClampDistance(float maxDistance) => float.IsFinite(maxDistance) ? maxDistance : float.MaxValue;
}
