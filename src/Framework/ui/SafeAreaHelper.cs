using Engine;
using Engine.Device;

namespace Nemora;

/// <summary>
/// The device's safe rectangle, read from the platform's safe-area class: the cut-out margins for the natural
/// portrait orientation, turned into the current orientation.
/// </summary>
public static class SafeAreaHelper
{
    /// <summary>The platform class that measures the cut-outs.</summary>
    public const string JAVA_CLASS = "com.nemora.core.SafeAreaHelper";

    private static readonly Rect s_Whole = new(0f, 0f, 1f, 1f);

    /// <summary>The safe rectangle as fractions of the screen (x and y from the bottom left); the whole screen without cut-out data.</summary>
    public static Rect rectInPercent
    {
        get
        {
            JavaClass? cls = HostSlots.Require().Get<Binding>().Class;
            if (cls is null)
            {
                return s_Whole;
            }
            if (cls.TryCallStatic("updateCutoutRect", out bool available) != JavaCallStatus.Ok || !available
                || cls.TryCallStatic("getPaddingLeft", out float left) != JavaCallStatus.Ok
                || cls.TryCallStatic("getPaddingTop", out float top) != JavaCallStatus.Ok
                || cls.TryCallStatic("getPaddingRight", out float right) != JavaCallStatus.Ok
                || cls.TryCallStatic("getPaddingButtom", out float bottom) != JavaCallStatus.Ok)
            {
                return s_Whole;
            }
            float width = 1f - left - right;
            float height = 1f - top - bottom;
            return Screen.orientation switch
            {
                ScreenOrientation.PortraitUpsideDown => new Rect(right, top, width, height),
                ScreenOrientation.LandscapeLeft => new Rect(top, left, height, width),
                ScreenOrientation.LandscapeRight => new Rect(bottom, right, height, width),
                _ => new Rect(left, bottom, width, height),
            };
        }
    }

    /// <summary>The class bound once per host; null when the platform has none.</summary>
    private sealed class Binding
    {
        public readonly JavaClass? Class = JavaClass.Exists(JAVA_CLASS) ? new JavaClass(JAVA_CLASS) : null;
    }
}
