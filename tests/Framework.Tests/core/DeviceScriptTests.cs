/*
 * Runs Lua chunks against the framework's device classes on a headless host and checks what a
 * script sees when there is no phone behind them. The base class registers the classes by
 * reflection and the subclass overrides that one step, so both ways of registering must pass the
 * same inherited facts. Registration happens in the constructor, before a test body runs its
 * chunk. xUnit makes a new instance per test, so no globals or listeners pass between tests.
 */
using System;
using Engine;
using Engine.Device;
using Engine.Scripting;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public class DeviceScriptTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly LuaEnv m_Env = new();

    /// <summary>
    /// This virtual call runs inside the base constructor: m_Env is already set, but an override
    /// must not rely on anything a subclass constructor sets up.
    /// </summary>
    public DeviceScriptTests() => RegisterClasses(m_Env.Binder);

    /// <summary>The framework's own exposure list through reflection; the generated fast path runs the same tests in a subclass.</summary>
    protected virtual void RegisterClasses(LuaBinder binder) => binder.RegisterExposed(typeof(Voice).Assembly);

    public void Dispose()
    {
        m_Env.Dispose();
        m_Host.Dispose();
    }

    [Fact]
    public void OnTheDesktop_NoHeadphones_NoRecording_AndAnAndroidDetail()
    {
        object?[] r = m_Env.DoString(@"
local d = Nemora.PerformanceScore.GetPerformanceDetail()
return Nemora.Headphone.HeadphoneStateService.IsPlugin(), Nemora.Voice.RecordStart('/tmp/voice.amr'),
    Nemora.Voice.PlayStart('/tmp/voice.amr', 0), d.Platform, d.Version, d.Cpu.CoreCount, type(d.TotalScore),
    Nemora.PerformanceScore.ComputeVersion", "=device");

        // Lua integers come back as long, hence -1L, and CoreCount is compared as invariant text
        // because the detail holds it as a string.
        Assert.Equal(new object?[] { false, -1L, -1L, "Android", "1.0.4", DeviceInfo.processorCount.ToString(System.Globalization.CultureInfo.InvariantCulture), "number", "1.0.1" }, r);
    }

    [Fact]
    public void AScriptCallback_HearsTheHeadphoneState_AndAPickersResult()
    {
        ImagePicker picker = new GameObject("Picker").AddComponent<ImagePicker>();
        m_Env.SetGlobal("picker", picker);
        DesktopJavaClasses.SetPickedImage(JavaBridge.registry, "/home/player/face.png");

        m_Env.DoString(@"
local H = Nemora.Headphone.HeadphoneStateService
H.Start(function(plugged) headphones = plugged end)
picker.onResult = function(path) picked = path end
picker:Open('{}')", "=device");
        // The message finds its listener by object name, so H.Start must have run before it; the
        // text "1" reaches the script callback as true.
        PlatformMessages.Send(Nemora.Headphone.HeadphoneStateService.GLOBALLISTENERNAME, "OnChange", "1");
        m_Host.Step();

        Assert.True(m_Env.GetGlobal<bool>("headphones"));
        Assert.Equal("/home/player/face.png", m_Env.GetGlobal<string>("picked"));
        // The parentheses around pcall cut its results to the success flag, so false means that
        // reading the constant raised an error in Lua, although C# reads the same constant above.
        object?[] hidden = m_Env.DoString("local H = Nemora.Headphone.HeadphoneStateService H.Stop() return Nemora.MemoryInfo == nil, (pcall(function() return H.GLOBALLISTENERNAME end))", "=device");
        Assert.Equal(new object?[] { true, false }, hidden);
    }
}

/// <summary>The script tests again, with the framework's classes registered through the build-time generated fast path.</summary>
public sealed class DeviceGeneratedScriptTests : DeviceScriptTests
{
    protected override void RegisterClasses(LuaBinder binder) => Framework.Generated.LuaExposure.Register(binder);
}
