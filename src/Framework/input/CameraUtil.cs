using System.Globalization;
using Engine;

namespace Nemora;

/// <summary>Script calls that set a virtual camera's targets and the default blend of a camera brain.</summary>
public static class CameraUtil
{
    /// <summary>Sets the follow and look-at targets of the virtual camera on <paramref name="trans"/>.</summary>
    public static void VirtualCameraFollowAndLookAt(Transform? trans, Transform? transFollow, Transform? transLookAt)
    {
        if (trans == null || trans.IsDestroyed || trans.GetComponent<VirtualCamera>() is not { } camera)
        {
            return;
        }
        camera.Follow = transFollow;
        camera.LookAt = transLookAt;
    }

    /// <summary>Sets the default blend time (seconds) of the brain on <paramref name="trans"/>.</summary>
    public static void SetDefaultBlendTime(Transform? trans, float fTime)
    {
        if (Brain(trans) is { } brain)
        {
            brain.defaultBlend.time = fTime;
        }
    }

    /// <summary>
    /// Sets the default blend style of the brain on <paramref name="trans"/> from a decimal integer text (0 cut, 1 ease
    /// in and out, 2 ease in, 3 ease out, 4 hard in, 5 hard out, 6 linear, 7 custom curve); any other text fails the
    /// call with the parser's error.
    /// </summary>
    public static void SetDefaultBlendStyle(Transform? trans, string sStyleType)
    {
        if (Brain(trans) is { } brain)
        {
            brain.defaultBlend.style = int.Parse(sStyleType, NumberStyles.Integer, CultureInfo.InvariantCulture);
        }
    }

    private static CameraBrain? Brain(Transform? trans) =>
        trans == null || trans.IsDestroyed ? null : trans.GetComponent<CameraBrain>();
}
