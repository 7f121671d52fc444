using Engine;

namespace Nemora;

/// <summary>The press-scale animation of the buttons and toggles: grow while pressed, shrink back on release.</summary>
internal static class PressScale
{
    public static void Down(Transform target, Vector3 defaultScale, float factor, float duration) =>
        target.CDOScale(defaultScale * factor, duration, 0f, null, Ease.OutSine, LoopType.Once).SetEase(Ease.Linear);

    public static void Up(Transform target, Vector3 defaultScale, float duration)
    {
        CTweenManager.KillObjCTween(target, false);
        target.CDOScale(defaultScale, duration, 0f, null, Ease.OutSine, LoopType.Once);
    }
}
