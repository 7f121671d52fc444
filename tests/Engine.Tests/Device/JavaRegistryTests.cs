using System;
using Engine.Device;
using TestKit;
using Xunit;

namespace Engine.Tests.Device;

[Collection("Engine")]
public sealed class JavaRegistryTests : IDisposable
{
    private const string TOOL = "com.example.Tool";

    // The registry belongs to a host: each test starts from the desktop classes.
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    [Fact]
    public void MainActivityReportsNoSdkProxyAndTheProxyClassIsMissing()
    {
        using var activity = new JavaClass(DesktopJavaClasses.MAIN_ACTIVITY);
        Assert.False(activity.CallStatic<bool>("hasSDKProxyManager"));

        // The lookup happens in the constructor, so a missing class fails here and not at the
        // first call. Exists gives the same answer without throwing.
        JavaException e = Assert.Throws<JavaException>(() => new JavaClass("com.ZN.framework.SDKProxyManager"));
        Assert.Equal(JavaCallStatus.ClassNotFound, e.status);
        Assert.Equal("com.ZN.framework.SDKProxyManager", e.className);
        Assert.Contains("com.ZN.framework.SDKProxyManager", e.Message);
        Assert.False(JavaClass.Exists("com.ZN.framework.SDKProxyManager"));
    }

    [Fact]
    public void DesktopDeviceClassesAnswerWithTheirJavaTypes()
    {
        using var memory = new JavaClass(DesktopJavaClasses.MEMORY_INFO);
        // The type argument has to fit the value the delegate returns, so the byte counts are read
        // as long. An int would overflow above 2 GiB.
        long total = memory.CallStatic<long>("getTotalSystemMemory");
        long avail = memory.CallStatic<long>("getAvailSystemMemory");
        Assert.True(total > 0 && avail > 0 && avail <= total, total + " / " + avail);

        using var perf = new JavaClass(DesktopJavaClasses.PERFORMANCE_SCORE);
        Assert.False(string.IsNullOrEmpty(perf.CallStatic<string>("getModel")));
        Assert.Contains(perf.CallStatic<string>("getCPUArch"), new[] { "x86_64", "x86", "arm64-v8a", "armeabi-v7a" });
        // This class reports whole mebibytes as an int where the other reports bytes: 17179869184
        // bytes become 16384. The exact comparison needs the total to be the same in both calls.
        Assert.Equal((int)(total / (1024 * 1024)), perf.CallStatic<int>("getTotalMemory"));
        Assert.NotNull(perf.CallStatic<string>("getCPUVendor"));
        // Some machines expose no core frequencies, so CallFailed is accepted as well. The array
        // is looked at only after Ok, which is what allows the null-forgiving mark.
        JavaCallStatus freq = perf.TryCallStatic("getValidMaxFreq", out float[]? cores);
        Assert.True(freq == JavaCallStatus.Ok ? cores!.Length > 0 : freq == JavaCallStatus.CallFailed);

        using var safe = new JavaClass(DesktopJavaClasses.SAFE_AREA_HELPER);
        Assert.False(safe.CallStatic<bool>("updateCutoutRect"));
        Assert.Equal(0f, safe.CallStatic<float>("getPaddingButtom"));

        using var headphones = new JavaClass(DesktopJavaClasses.HEADPHONE_SERVICE);
        Assert.False(headphones.CallStatic<bool>("isPlugin"));
        // The service has no visible effect here but keeps its "running" field in step with start
        // and stop.
        headphones.CallStatic("start");
        Assert.True(headphones.GetStatic<bool>("running"));
        headphones.CallStatic("stop");
        Assert.False(headphones.GetStatic<bool>("running"));
    }

    [Fact]
    public void GetInstanceGivesOneObjectWithInstanceCalls()
    {
        using var encoder = new JavaClass(DesktopJavaClasses.AUDIO_ENCODER);
        using JavaObject recorder = encoder.CallStatic<JavaObject>("getInstance");
        using JavaObject again = encoder.CallStatic<JavaObject>("getInstance");
        // The two wrappers are separate C# objects, so identity has to be asked through
        // IsSameObject, which sees the instance behind them.
        Assert.True(recorder.IsSameObject(again));
        Assert.Equal(DesktopJavaClasses.AUDIO_ENCODER, recorder.GetClassName());

        recorder.Call("enableSoundTouch", true);
        // The argument is a double. Arguments are matched by type, as the "fast" case further down
        // shows.
        recorder.Call("setTempo", 1.5);
        Assert.Equal(0, recorder.Call<int>("stop"));
        Assert.Equal(0, recorder.Call<int>("getVolume"));

        using JavaObject player = new JavaClass(DesktopJavaClasses.AUDIO_DECODER).CallStatic<JavaObject>("getInstance");
        Assert.False(player.Call<bool>("isRunning"));
    }

    /// <summary>
    /// Start reports failure instead of pretending to work, so a caller learns at once that no
    /// sound will be recorded or played.
    /// </summary>
    [Fact]
    public void RecorderAndPlayerStartsFailAsNothingRecordsOrPlaysHere()
    {
        using JavaObject recorder = new JavaClass(DesktopJavaClasses.AUDIO_ENCODER).CallStatic<JavaObject>("getInstance");
        using JavaObject player = new JavaClass(DesktopJavaClasses.AUDIO_DECODER).CallStatic<JavaObject>("getInstance");

        JavaException record = Assert.Throws<JavaException>(() => recorder.Call("start", "/tmp/voice.amr"));
        JavaException play = Assert.Throws<JavaException>(() => player.Call("start", "/tmp/voice.amr"));

        Assert.Equal(JavaCallStatus.CallFailed, record.status);
        Assert.Contains("not available", record.Message);
        Assert.Equal(JavaCallStatus.CallFailed, play.status);
        // A wrong argument is still a signature mismatch, not a failed start.
        Assert.Equal(JavaCallStatus.MethodNotFound, Assert.Throws<JavaException>(() => recorder.Call("start", 3)).status);
        // Stop must be accepted even though the start before it failed, so callers can clean up
        // without tracking state.
        player.Call("stop");
        Assert.False(player.Call<bool>("isRunning"));
    }

    /// <summary>
    /// The status tells which step went wrong. An unknown name and a wrong argument list both give
    /// MethodNotFound, a result of another type gives TypeMismatch, and an unknown field gives
    /// FieldNotFound.
    /// </summary>
    [Fact]
    public void MissingMembersAndMismatchesGiveClearStatuses()
    {
        using var activity = new JavaClass(DesktopJavaClasses.MAIN_ACTIVITY);
        Assert.Equal(JavaCallStatus.MethodNotFound, activity.TryCallStatic("noSuchMethod", out bool _));
        // The type of the out variable chooses the requested result type, so asking for int where
        // the method gives a bool is the mismatch.
        Assert.Equal(JavaCallStatus.TypeMismatch, activity.TryCallStatic("hasSDKProxyManager", out int _));
        Assert.Equal(JavaCallStatus.MethodNotFound, activity.TryCallStatic("hasSDKProxyManager", out bool _, "extra"));
        Assert.Equal(JavaCallStatus.FieldNotFound, Assert.Throws<JavaException>(() => activity.GetStatic<int>("nothing")).status);

        using JavaObject recorder = new JavaClass(DesktopJavaClasses.AUDIO_ENCODER).CallStatic<JavaObject>("getInstance");
        JavaException wrongArg = Assert.Throws<JavaException>(() => recorder.Call("setTempo", "fast"));
        Assert.Equal(JavaCallStatus.MethodNotFound, wrongArg.status);
        // The exception names the member, so a failed call can be traced without reading the
        // message.
        Assert.Equal("setTempo", wrongArg.member);
    }

    [Fact]
    public void RegisteredClassesGiveEveryResultType()
    {
        // A single instance is handed out by "o" and twice by "oa". The identity checks and the
        // later field change rely on that sharing.
        var nested = new JavaInstance("com.example.Item").Field("id", 7);
        // One static method per supported result type. The long is 1L << 40, or 1099511627776,
        // which does not fit an int, so a path that narrowed the value would show.
        JavaBridge.registry.Register(new JavaClassDefinition(TOOL)
            .Static("b", _ => true)
            .Static("i", _ => 42)
            .Static("l", _ => 1L << 40)
            .Static("f", _ => 1.5f)
            .Static("d", _ => 2.25)
            .Static("s", _ => "text")
            .Static("ia", _ => new[] { 1, 2 })
            .Static("fa", _ => new[] { 3f })
            .Static("sa", _ => new[] { "x", "y" })
            .Static("o", _ => nested)
            .Static("oa", _ => new[] { nested, nested })
            .Static("nothing", _ => null)
            .Static("fails", _ => throw new InvalidOperationException("broken"))
            .Static("echo", args => JavaArgs.Get<JavaInstance>(args, 0).className)
            .StaticField("counter", 1));

        using var tool = new JavaClass(TOOL);
        Assert.True(tool.CallStatic<bool>("b"));
        Assert.Equal(42, tool.CallStatic<int>("i"));
        Assert.Equal(1L << 40, tool.CallStatic<long>("l"));
        Assert.Equal(1.5f, tool.CallStatic<float>("f"));
        Assert.Equal(2.25, tool.CallStatic<double>("d"));
        Assert.Equal("text", tool.CallStatic<string>("s"));
        Assert.Equal(new[] { 1, 2 }, tool.CallStatic<int[]>("ia"));
        Assert.Equal(new[] { 3f }, tool.CallStatic<float[]>("fa"));
        Assert.Equal(new[] { "x", "y" }, tool.CallStatic<string[]>("sa"));
        using JavaObject item = tool.CallStatic<JavaObject>("o");
        Assert.Equal(7, item.Get<int>("id"));
        JavaObject[] items = tool.CallStatic<JavaObject[]>("oa");
        // Array elements are wrapped one by one, yet all must still lead back to the shared
        // instance.
        Assert.True(items[0].IsSameObject(items[1]) && items[0].IsSameObject(item));
        // Null is a valid answer for a reference type such as string, but an int cannot hold it,
        // so the same method then gives TypeMismatch.
        Assert.Null(tool.CallStatic<string>("nothing"));
        Assert.Equal(JavaCallStatus.TypeMismatch, tool.TryCallStatic("nothing", out int _));
        // The wrapper passed in must arrive at the delegate as the JavaInstance behind it, or
        // JavaArgs.Get could not read its class name.
        Assert.Equal("com.example.Item", tool.CallStatic<string>("echo", item));

        // An exception from the delegate is not let through bare: it becomes CallFailed and stays
        // reachable as the inner exception.
        JavaException failed = Assert.Throws<JavaException>(() => tool.CallStatic("fails"));
        Assert.Equal(JavaCallStatus.CallFailed, failed.status);
        Assert.IsType<InvalidOperationException>(failed.InnerException);

        tool.SetStatic("counter", 5);
        Assert.Equal(5, tool.GetStatic<int>("counter"));
        item.Set("id", 9);
        // The object is fetched again, so 9 can come only from the shared instance and not from a
        // copy held by the wrapper.
        Assert.Equal(9, tool.CallStatic<JavaObject>("o").Get<int>("id"));
        // Set changes a declared field and does not add a new one.
        Assert.Equal(JavaCallStatus.FieldNotFound, Assert.Throws<JavaException>(() => item.Set("other", 1)).status);
    }

    [Fact]
    public void ObjectsAreCreatedByClassNameWhenTheClassHasAConstructor()
    {
        // The constructor delegate receives the arguments that follow the class name and returns
        // the new instance, so "a" ends up in the "name" field.
        JavaBridge.registry.Register(new JavaClassDefinition("com.example.Box")
            .Constructor(args => new JavaInstance("com.example.Box")
                .Field("name", JavaArgs.Get<string>(args, 0))
                .Method("describe", _ => "box"))
            );
        using var box = new JavaObject("com.example.Box", "a");
        Assert.Equal("a", box.Get<string>("name"));
        Assert.Equal("box", box.Call<string>("describe"));

        // A registered class without a constructor and an unregistered class give different
        // statuses, so a caller can tell them apart.
        Assert.Equal(JavaCallStatus.MethodNotFound,
            Assert.Throws<JavaException>(() => new JavaObject(DesktopJavaClasses.MEMORY_INFO)).status);
        Assert.Equal(JavaCallStatus.ClassNotFound,
            Assert.Throws<JavaException>(() => new JavaObject("com.example.Missing")).status);
    }

    [Fact]
    public void ResetForgetsRegistrationsAndKeepsTheDesktopClasses()
    {
        JavaBridge.registry.Register(new JavaClassDefinition(TOOL));
        Assert.True(JavaClass.Exists(TOOL));
        // Reset goes back to the desktop set and not to an empty registry, so both halves need
        // checking.
        JavaBridge.Reset();
        Assert.False(JavaClass.Exists(TOOL));
        Assert.True(JavaClass.Exists(DesktopJavaClasses.MAIN_ACTIVITY));
    }
}
