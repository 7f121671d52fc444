using Engine;

namespace Nemora;

/// <summary>A shake: offsets of the local position and Euler angles on three axes over elapsed seconds, and its length.</summary>
public sealed class ShakeCurveAsset : DataAsset
{
    public AnimationCurve curvePositionX = new();
    public AnimationCurve curvePositionY = new();
    public AnimationCurve curvePositionZ = new();
    public AnimationCurve curveRotationX = new();
    public AnimationCurve curveRotationY = new();
    public AnimationCurve curveRotationZ = new();
    public float totleTime;
    public float stayTime = 2f;
}
