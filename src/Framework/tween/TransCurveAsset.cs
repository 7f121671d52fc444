using Engine;

namespace Nemora;

/// <summary>
/// A UI transition: offsets of the local position, scale and Euler angles on x and y, the canvas group's alpha, all
/// sampled at normalised time, and the transition's length in seconds.
/// </summary>
public sealed class TransCurveAsset : DataAsset
{
    public AnimationCurve curvePositionX = new();
    public AnimationCurve curvePositionY = new();
    public AnimationCurve curveScaleX = new();
    public AnimationCurve curveScaleY = new();
    public AnimationCurve curveRotationX = new();
    public AnimationCurve curveRotationY = new();
    public AnimationCurve curveAlpha = new();
    public float totleTime;

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    internal static float Sample(AnimationCurve? curve, float time) => curve == null || curve.length == 0 ? 0f : curve.Evaluate(time);
}
