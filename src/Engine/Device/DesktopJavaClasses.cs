using System;

namespace Engine.Device;

/// <summary>
/// Desktop answers for the Java classes of the phone's core library that the framework calls. There is no
/// platform SDK on the desktop: the main activity says so, and the SDK proxy class is not registered.
/// Headphones are logged no-ops with neutral answers. Nothing records or plays here: the recorder's and the
/// player's start fail with "not available", their other calls are logged no-ops. The image picker answers at
/// once with the file set by <see cref="SetPickedImage"/>, or with an empty result (a cancelled pick). The native
/// edit box is a real text box of its own (<see cref="DesktopNativeEditBox"/>).
/// </summary>
public static class DesktopJavaClasses
{
    /// <summary>The engine's player class; its static field "currentActivity" is the main activity.</summary>
    public const string PLAYER_CLASS = "com.engine.player.PlayerActivity";

    public const string MAIN_ACTIVITY = "com.nemora.core.MainActivity";
    public const string AUDIO_ENCODER = "com.nemora.core.AudioEncoder";
    public const string AUDIO_DECODER = "com.nemora.core.AudioDecoder";
    public const string HEADPHONE_SERVICE = "com.nemora.core.headphone.HeadphoneStateService";
    public const string IMAGE_PICKER = "com.nemora.core.ImagePicker";
    public const string MEMORY_INFO = "com.nemora.core.MemoryInfo";
    public const string PERFORMANCE_SCORE = "com.nemora.core.PerformanceScore";
    public const string SAFE_AREA_HELPER = "com.nemora.core.SafeAreaHelper";

    /// <summary>The message the image picker answers with, to the object named in its call.</summary>
    public const string IMAGE_PICKER_RESULT = "OnImagePickerResult";

    /// <summary>Static field of the desktop image picker: the file path it answers with ("" answers as a cancel).</summary>
    public const string IMAGE_PICKER_FILE_FIELD = "desktopPickedFile";

    private const string LOG_PREFIX = "[DesktopJava] ";

    /// <summary>A registry holding every desktop class.</summary>
    public static JavaRegistry CreateRegistry()
    {
        var r = new JavaRegistry();
        Register(r);
        return r;
    }

    public static void Register(JavaRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        JavaInstance activity = MainActivityObject();
        registry.Register(new JavaClassDefinition(PLAYER_CLASS).StaticField("currentActivity", activity));
        registry.Register(new JavaClassDefinition(MAIN_ACTIVITY)
            .Static("hasSDKProxyManager", args => NoArgs(args, false)));
        registry.Register(new JavaClassDefinition(AUDIO_ENCODER).Singleton(Recorder()));
        registry.Register(new JavaClassDefinition(AUDIO_DECODER).Singleton(Player()));
        registry.Register(Headphones());
        registry.Register(ImagePicker());
        registry.Register(new JavaClassDefinition(MEMORY_INFO)
            .Static("getTotalSystemMemory", args => NoArgs(args, (long)DeviceInfo.ReadMemory().totalBytes))
            .Static("getAvailSystemMemory", args => NoArgs(args, (long)DeviceInfo.ReadMemory().availableBytes)));
        registry.Register(new JavaClassDefinition(PERFORMANCE_SCORE)
            .Static("getModel", args => NoArgs(args, DeviceInfo.deviceModel))
            .Static("getCPUVendor", args => NoArgs(args, DeviceInfo.processorType))
            .Static("getCPUArch", args => NoArgs(args, DeviceInfo.processorArchitecture))
            .Static("getValidMaxFreq", ValidMaxFrequencies)
            .Static("getTotalMemory", args => NoArgs(args, DeviceInfo.systemMemorySize)));
        registry.Register(new JavaClassDefinition(SAFE_AREA_HELPER)
            .Static("updateCutoutRect", args => NoArgs(args, false))
            .Static("getPaddingLeft", args => NoArgs(args, 0f))
            .Static("getPaddingTop", args => NoArgs(args, 0f))
            .Static("getPaddingRight", args => NoArgs(args, 0f))
            .Static("getPaddingButtom", args => NoArgs(args, 0f)));
        registry.Register(DesktopNativeEditBox.Definition());
    }

    /// <summary>Makes the desktop image picker of <paramref name="registry"/> answer with <paramref name="path"/> (null or "" for a cancel).</summary>
    public static void SetPickedImage(JavaRegistry registry, string? path)
    {
        ArgumentNullException.ThrowIfNull(registry);
        JavaClassDefinition picker = registry.Find(IMAGE_PICKER) ?? throw JavaException.ClassNotFound(IMAGE_PICKER);
        if (!picker.statics.TrySetField(IMAGE_PICKER_FILE_FIELD, path ?? ""))
        {
            throw JavaException.FieldNotFound(IMAGE_PICKER, IMAGE_PICKER_FILE_FIELD);
        }
    }

    private static object? NoArgs(object?[] args, object? result)
    {
        JavaArgs.Count(args, 0);
        return result;
    }

    private static JavaInstance MainActivityObject()
    {
        var activity = new JavaInstance(MAIN_ACTIVITY);
        activity.Method("scanFile", args =>
        {
            JavaArgs.Count(args, 1);
            Log("scanFile: no media index on the desktop: " + JavaArgs.Get<string>(args, 0));
            return null;
        });
        activity.Method("getFilesDir", args =>
        {
            JavaArgs.Count(args, 0);
            string path = DevicePaths.filesDir;
            return new JavaInstance("java.io.File").Method("getAbsolutePath", a => NoArgs(a, path));
        });
        return activity;
    }

    private static JavaInstance Recorder()
    {
        var recorder = new JavaInstance(AUDIO_ENCODER);
        recorder.Method("enableSoundTouch", args => Unavailable(args, "enableSoundTouch", typeof(bool)));
        recorder.Method("setTempo", args => Unavailable(args, "setTempo", typeof(double)));
        recorder.Method("setPitchSemiTones", args => Unavailable(args, "setPitchSemiTones", typeof(double)));
        recorder.Method("setSpeed", args => Unavailable(args, "setSpeed", typeof(double)));
        recorder.Method("start", args => Fails(args, "start", typeof(string)));
        recorder.Method("stop", args => Unavailable(args, "stop", null) ?? 0);
        recorder.Method("getVolume", args => NoArgs(args, 0));
        return recorder;
    }

    private static JavaInstance Player()
    {
        var player = new JavaInstance(AUDIO_DECODER);
        player.Method("start", args => Fails(args, "start", typeof(string)));
        player.Method("stop", args => Unavailable(args, "stop", null));
        player.Method("getVolume", args => NoArgs(args, 0));
        player.Method("isRunning", args => NoArgs(args, false));
        return player;
    }

    private static JavaClassDefinition Headphones()
    {
        var service = new JavaClassDefinition(HEADPHONE_SERVICE);
        service.StaticField("running", false);
        service.Static("isPlugin", args => NoArgs(args, false));
        service.Static("start", args =>
        {
            JavaArgs.Count(args, 0);
            service.statics.TrySetField("running", true);
            Log("headphone state service: no headphone events on the desktop");
            return null;
        });
        service.Static("stop", args =>
        {
            JavaArgs.Count(args, 0);
            service.statics.TrySetField("running", false);
            return null;
        });
        return service;
    }

    private static JavaClassDefinition ImagePicker()
    {
        var picker = new JavaClassDefinition(IMAGE_PICKER);
        picker.StaticField(IMAGE_PICKER_FILE_FIELD, "");
        // No system picker here: answer at once with the configured file, or with an empty result as a cancel.
        picker.Static("open", args =>
        {
            JavaArgs.Count(args, 2);
            JavaArgs.Get<string>(args, 0);
            string target = JavaArgs.Get<string>(args, 1) ?? "";
            string answer = picker.statics.TryGetField(IMAGE_PICKER_FILE_FIELD, out object? file) && file is string path ? path : "";
            Log("image picker: none on the desktop, answering " + target + (answer.Length == 0 ? " with an empty result" : " with " + answer));
            PlatformMessages.Send(target, IMAGE_PICKER_RESULT, answer);
            return null;
        });
        return picker;
    }

    private static object? ValidMaxFrequencies(object?[] args)
    {
        JavaArgs.Count(args, 0);
        float[] f = DeviceInfo.coreMaxFrequencies;
        if (f.Length == 0)
        {
            // The caller then falls back to the engine's own processor frequency.
            throw new InvalidOperationException("the system does not report core frequencies");
        }
        return f;
    }

    private static object? Unavailable(object?[] args, string method, Type? argType)
    {
        JavaArgs.Count(args, argType == null ? 0 : 1);
        if (argType != null && args[0] != null && !argType.IsInstanceOfType(args[0]))
        {
            throw new JavaSignatureException("argument 0 is " + args[0]!.GetType().Name + ", not " + argType.Name);
        }
        Log(method + ": voice recording and playback are not available on the desktop");
        return null;
    }

    // A start that cannot record or play fails, so the caller does not take it for a running recording.
    private static object? Fails(object?[] args, string method, Type argType)
    {
        Unavailable(args, method, argType);
        throw new InvalidOperationException(method + ": voice recording and playback are not available on the desktop");
    }

    private static void Log(string message) => DeviceLog.Info(LOG_PREFIX + message);
}
