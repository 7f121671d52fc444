/*
 * Covers the traffic between platform code and the engine: messages addressed to a game object by
 * name, the desktop image picker and activity, device control, crash reports, and the lifetime of
 * all this static state. A message is queued when sent and delivered by the next host step, so the
 * tests send, step, and then look at what a Receiver recorded. Log lines captured by the host
 * prove the calls that have no other effect. The last test swaps one host for another to show that
 * overrides and registrations end with the first.
 */
using System;
using System.IO;
using Engine.Device;
using TestKit;
using Xunit;

namespace Engine.Tests.Device;

[Collection("Engine")]
public sealed class PlatformSideTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the host already exists when the
    /// registry is reset.
    /// </summary>
    public PlatformSideTests() => JavaBridge.Reset();

    /// <summary>
    /// Runs after the host-swapping test too, which has disposed m_Host itself. Both Reset without
    /// a live host and a second Dispose therefore have to work.
    /// </summary>
    public void Dispose()
    {
        JavaBridge.Reset();
        CrashReporter.Disable();
        m_Host.Dispose();
    }

    [Fact]
    public void PlatformMessagesReachTheNamedObjectNextFrame()
    {
        var receiver = new GameObject("HeadPhoneStateListener_0001").AddComponent<Receiver>();
        new GameObject("Other").AddComponent<Receiver>();

        Assert.True(PlatformMessages.Send("HeadPhoneStateListener_0001", "OnChange", "1"));
        // Still null before the step: Send returns true for a queued message and does not call the
        // receiver itself.
        Assert.Null(receiver.Last);
        m_Host.Step();

        Assert.Equal("OnChange:1", receiver.Last);
        Assert.Equal(1, receiver.Count);
    }

    [Fact]
    public void ImagePickerAnswersItsObjectWithAnEmptyResult()
    {
        var picker = new GameObject("Picker1").AddComponent<Receiver>();
        // The second argument names the object that gets the answer. No picture is configured, so
        // the result arrives as an empty string, and the receiver must hear it or it would wait
        // forever.
        new JavaClass(DesktopJavaClasses.IMAGE_PICKER).CallStatic("open", "{\"crop\":true}", "Picker1");
        m_Host.Step();

        Assert.Equal(DesktopJavaClasses.IMAGE_PICKER_RESULT + ":", picker.Last);
        Assert.True(m_Host.Log.Contains(LogType.Log, "image picker"));
    }

    [Fact]
    public void ImagePickerAnswersWithTheConfiguredFileUntilItIsCleared()
    {
        var picker = new GameObject("Picker1").AddComponent<Receiver>();
        // The choice is stored with the registry, so the class wrapper created below sees it, and
        // sees it cleared later without being created again.
        DesktopJavaClasses.SetPickedImage(JavaBridge.registry, "/home/player/pictures/a.png");
        using var images = new JavaClass(DesktopJavaClasses.IMAGE_PICKER);

        images.CallStatic("open", "", "Picker1");
        m_Host.Step();
        Assert.Equal(DesktopJavaClasses.IMAGE_PICKER_RESULT + ":/home/player/pictures/a.png", picker.Last);

        DesktopJavaClasses.SetPickedImage(JavaBridge.registry, null);
        images.CallStatic("open", "", "Picker1");
        m_Host.Step();
        Assert.Equal(DesktopJavaClasses.IMAGE_PICKER_RESULT + ":", picker.Last);
        // Both opens were answered, so the empty result came from a second message and is not a
        // lost one.
        Assert.Equal(2, picker.Count);
    }

    [Fact]
    public void CurrentActivityGivesThePersistentFolderAsFilesDir()
    {
        using JavaObject activity = new JavaClass(DesktopJavaClasses.PLAYER_CLASS).GetStatic<JavaObject>("currentActivity");
        using JavaObject dir = activity.Call<JavaObject>("getFilesDir");
        // The Java-side files folder and the engine's persistent path must agree, or code using
        // one would not find files written through the other.
        Assert.Equal(Application.persistentDataPath, dir.Call<string>("getAbsolutePath"));
        activity.Call("scanFile", "/tmp/a.png");
        Assert.True(m_Host.Log.Contains(LogType.Log, "scanFile"));
    }

    [Fact]
    public void VibrateAndBrightnessAreLoggedNoOps()
    {
        DeviceControl.Vibrate();
        DeviceControl.brightness = 0.25f;
        Assert.Equal(0.25f, DeviceControl.brightness);
        // Values above 1 are cut to 1, while a negative one is stored as -1 whatever its size,
        // here from -0.5. A host also starts with -1, as the last test shows.
        DeviceControl.brightness = 3f;
        Assert.Equal(1f, DeviceControl.brightness);
        DeviceControl.brightness = -0.5f;
        Assert.Equal(-1f, DeviceControl.brightness);
        Assert.True(m_Host.Log.Contains(LogType.Log, "Vibrate"));
        Assert.True(m_Host.Log.Contains(LogType.Log, "Brightness 0.25"));
    }

    [Fact]
    public void CrashReportCarriesTheLastLogLinesAndTheApplication()
    {
        string folder = Path.Combine(m_Host.Folder, "crashes");
        // Enabled before the two log calls, because the report can carry only lines seen while the
        // reporter is listening.
        CrashReporter.Enable(folder);
        Debug.Log("loading level 3");
        Debug.LogWarning("texture missing");

        string text = File.ReadAllText(CrashReporter.WriteReport(new InvalidOperationException("boom"))!);

        Assert.Contains("Log: loading level 3", text);
        Assert.Contains("Warning: texture missing", text);
        Assert.Contains("Application: " + Application.productName + " " + Application.version, text);
        // The exception has to come before the log lines, so the cause is at the top of the
        // report.
        Assert.True(text.IndexOf("boom", StringComparison.Ordinal) < text.IndexOf("loading level 3", StringComparison.Ordinal));
    }

    [Fact]
    public void PlatformStateDoesNotOutliveItsHost()
    {
        JavaBridge.registry.Register(new JavaClassDefinition("com.example.Extra"));
        DeviceInfo.SetGraphicsDevice("Test GPU", "Vendor", "OpenGL 3.3", 512, 8);
        // Three more than the real count, so the override cannot match the machine by chance and
        // the check after the swap means something.
        DeviceInfo.SetProcessor(Environment.ProcessorCount + 3, 123456);
        DeviceControl.brightness = 0.5f;
        Assert.Equal("Test GPU", DeviceInfo.graphicsDeviceName);
        Assert.Equal(Environment.ProcessorCount + 3, DeviceInfo.processorCount);
        Assert.Equal(123456, DeviceInfo.processorFrequency);

        // Disposing the first host must drop the overrides before the second starts. The checks
        // below then see the defaults.
        m_Host.Dispose();
        using var next = new HeadlessHost();

        Assert.False(JavaClass.Exists("com.example.Extra"));
        Assert.True(JavaClass.Exists(DesktopJavaClasses.MAIN_ACTIVITY));
        Assert.Equal("Null Device", DeviceInfo.graphicsDeviceName);
        Assert.Equal(0, DeviceInfo.supportedRenderTargetCount);
        Assert.Equal(Environment.ProcessorCount, DeviceInfo.processorCount);
        Assert.NotEqual(123456, DeviceInfo.processorFrequency);
        Assert.Equal(-1f, DeviceControl.brightness);
    }

    /// <summary>
    /// Records the latest message and how many came. Messages find the public methods by name, so
    /// renaming OnChange or OnImagePickerResult breaks delivery, and the latter must equal
    /// IMAGE_PICKER_RESULT for the picker checks to hold.
    /// </summary>
    private sealed class Receiver : GameBehaviour
    {
        public string? Last { get; private set; }

        public int Count { get; private set; }

        public void OnChange(string value) => Record("OnChange", value);

        public void OnImagePickerResult(string value) => Record("OnImagePickerResult", value);

        private void Record(string method, string value)
        {
            Last = method + ":" + value;
            Count++;
        }
    }
}
