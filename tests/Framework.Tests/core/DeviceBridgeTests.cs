using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Device;
using Nemora.Headphone;
using TestKit;
using Xunit;

namespace Nemora.Tests.core;

[Collection("Engine")]
public sealed class DeviceBridgeTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly FakeJava m_Java = new();

    public void Dispose() => m_Host.Dispose();

    private void PhoneVoice()
    {
        m_Java.RegisterSingleton("com.nemora.core.AudioEncoder", new JavaInstance("com.nemora.core.AudioEncoder")
            .Method("enableSoundTouch", m_Java.Answer("enableSoundTouch"))
            .Method("setTempo", m_Java.Answer("setTempo"))
            .Method("setPitchSemiTones", m_Java.Answer("setPitchSemiTones"))
            .Method("setSpeed", m_Java.Answer("setSpeed"))
            .Method("start", m_Java.Answer("record.start"))
            .Method("stop", m_Java.Answer("record.stop", 4200))
            .Method("getVolume", m_Java.Answer("record.getVolume", 37)));
        m_Java.RegisterSingleton("com.nemora.core.AudioDecoder", new JavaInstance("com.nemora.core.AudioDecoder")
            .Method("start", m_Java.Answer("play.start"))
            .Method("stop", m_Java.Answer("play.stop"))
            .Method("getVolume", m_Java.Answer("play.getVolume", 12))
            .Method("isRunning", m_Java.Answer("play.isRunning", true)));
    }

    [Theory]
    [InlineData(0, "setTempo(1.5)")]
    [InlineData(1, "setPitchSemiTones(1.5)")]
    [InlineData(2, "setSpeed(1.5)")]
    [InlineData(3, null)]
    [InlineData(-1, null)]
    public void RecordSetParam_ReachesOneSetterByNumber(int param, string? expected)
    {
        PhoneVoice();

        Voice.RecordSetParam(param, 1.5);

        m_Java.Calls.RemoveAll(call => call.Contains(".getInstance(", StringComparison.Ordinal));
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, m_Java.Calls);
    }

    [Fact]
    public void EveryCall_GoesToTheInstancesFetchedOnce_AndGivesTheJavaAnswers()
    {
        PhoneVoice();

        Voice.RecordEnableSoundTouch(true);
        int start = Voice.RecordStart("/sdcard/voice/a b.amr");
        int volume = Voice.RecordGetVolume();
        int stop = Voice.RecordStop();
        Voice.RecordCancel();
        int play = Voice.PlayStart("../voice/a.amr", 5);
        bool playing = Voice.IsPlaying();
        int playVolume = Voice.PlayGetVolume();
        Voice.PlayStop();

        Assert.Equal((0, 37, 4200, 0, true, 12), (start, volume, stop, play, playing, playVolume));
        Assert.Equal(1, m_Java.Count("com.nemora.core.AudioEncoder.getInstance"));
        Assert.Equal(1, m_Java.Count("com.nemora.core.AudioDecoder.getInstance"));
        // Paths go through unchanged; the play mode is not passed on.
        Assert.Contains("record.start(/sdcard/voice/a b.amr)", m_Java.Calls);
        Assert.Contains("play.start(../voice/a.amr)", m_Java.Calls);
        Assert.Equal(2, m_Java.Count("record.stop"));
        Assert.Contains("enableSoundTouch(True)", m_Java.Calls);
        Assert.Contains("play.stop()", m_Java.Calls);
    }

    [Fact]
    public void OnTheDesktop_StartsGiveMinusOne_WhileTheOtherCallsAnswerNeutrally()
    {
        Assert.Equal(-1, Voice.RecordStart("/tmp/voice.amr"));
        Assert.Equal(-1, Voice.PlayStart("/tmp/voice.amr", 0));
        Assert.Equal(0, Voice.RecordStop());
        Assert.False(Voice.IsPlaying());

        Assert.True(m_Host.Log.Contains(LogType.Warning, "[Voice] RecordStart failed"));
        Assert.True(m_Host.Log.Contains(LogType.Warning, "[Voice] PlayStart failed"));
    }

    [Fact]
    public void WithoutTheJavaClasses_StartsGiveMinusOne_AndOtherCallsRaiseTheJavaError()
    {
        JavaBridge.registry.Unregister("com.nemora.core.AudioEncoder");

        Assert.Equal(-1, Voice.RecordStart("/tmp/voice.amr"));
        JavaException e = Assert.Throws<JavaException>(() => Voice.RecordGetVolume());
        Assert.Equal(JavaCallStatus.ClassNotFound, e.status);
    }

    private void PhoneHeadphones(JavaMethod? start = null)
    {
        JavaBridge.registry.Register(new JavaClassDefinition("com.nemora.core.headphone.HeadphoneStateService")
            .Static("isPlugin", m_Java.Answer("isPlugin", true))
            .Static("start", start ?? m_Java.Answer("start"))
            .Static("stop", m_Java.Answer("stop")));
    }

    [Fact]
    public void StartTwice_KeepsTheFirstCallbackAndOneReceiver()
    {
        PhoneHeadphones();
        var first = new List<bool>();
        var second = new List<bool>();

        HeadphoneStateService.Start(first.Add);
        HeadphoneStateService.Start(second.Add);
        MessageQueue.Post("HeadPhoneStateListener_0001", "OnChange", "1");
        m_Host.Step();

        Assert.Single(Engine.Object.FindObjectsOfType<HeadPhoneStateListener>());
        Assert.Equal(new[] { true }, first);
        Assert.Empty(second);
        Assert.Equal(1, m_Java.Count("start"));
        Assert.True(HeadphoneStateService.IsPlugin());
    }

    [Fact]
    public void StopThenStart_MakesANewReceiverWithTheNewCallback()
    {
        PhoneHeadphones();
        var first = new List<bool>();
        var second = new List<bool>();
        HeadphoneStateService.Start(first.Add);
        GameObject old = GameObject.Find("HeadPhoneStateListener_0001")!;

        HeadphoneStateService.Stop();
        Assert.True(old.IsDestroyed);
        HeadphoneStateService.Stop();
        HeadphoneStateService.Start(second.Add);
        MessageQueue.Post("HeadPhoneStateListener_0001", "OnChange", "1");
        m_Host.Step();

        GameObject fresh = GameObject.Find("HeadPhoneStateListener_0001")!;
        Assert.NotSame(old, fresh);
        Assert.Empty(first);
        Assert.Equal(new[] { true }, second);
        Assert.Equal(new[] { "start()", "stop()", "start()" }, m_Java.Calls);
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("", false)]
    [InlineData("true", false)]
    public void OnlyTheMessageOne_ReportsHeadphonesPluggedIn(string message, bool expected)
    {
        PhoneHeadphones();
        var states = new List<bool>();
        HeadphoneStateService.Start(states.Add);

        PlatformMessages.Send("HeadPhoneStateListener_0001", "OnChange", message);
        m_Host.Step();

        Assert.Equal(new[] { expected }, states);
    }

    [Fact]
    public void TheReceiver_SurvivesSceneLoads_OutsideThePersistentRoot_AndAMessageWithoutCallbackIsIgnored()
    {
        PhoneHeadphones();
        SceneManager.RegisterScene("next", _ => { });
        HeadphoneStateService.Start(null);
        GameObject receiver = GameObject.Find("HeadPhoneStateListener_0001")!;

        DontDestroyOnLoadRoot.Destroy();
        SceneManager.LoadScene("next");
        m_Host.Step(2);
        PlatformMessages.Send("HeadPhoneStateListener_0001", "OnChange", "1");
        m_Host.Step();

        Assert.False(receiver.IsDestroyed);
        Assert.Null(receiver.transform.parent);
        Assert.False(m_Host.Log.Contains(LogType.Exception, ""));
    }

    [Fact]
    public void AJavaStartThatFails_LeavesNoReceiver_SoALaterStartMakesOnlyOne()
    {
        bool fail = true;
        PhoneHeadphones(m_Java.Answer("start", _ => fail ? throw new InvalidOperationException("no audio service") : null));

        JavaException e = Assert.Throws<JavaException>(() => HeadphoneStateService.Start(_ => { }));
        Assert.Equal(JavaCallStatus.CallFailed, e.status);
        m_Host.Step();
        Assert.Empty(Engine.Object.FindObjectsOfType<HeadPhoneStateListener>());

        fail = false;
        HeadphoneStateService.Start(_ => { });
        Assert.Single(Engine.Object.FindObjectsOfType<HeadPhoneStateListener>());
    }

    [Fact]
    public void OnTheDesktop_NoHeadphonesArePluggedIn()
    {
        Assert.False(HeadphoneStateService.IsPlugin());
        HeadphoneStateService.Start(_ => { });
        Assert.True(new JavaClass("com.nemora.core.headphone.HeadphoneStateService").GetStatic<bool>("running"));
        HeadphoneStateService.Stop();
        Assert.False(new JavaClass("com.nemora.core.headphone.HeadphoneStateService").GetStatic<bool>("running"));
    }

    [Fact]
    public void TwoPickersOnObjectsNamedPicker_GetTheirOwnNames_AndOnlyTheirOwnResults()
    {
        JavaBridge.registry.Register(new JavaClassDefinition("com.nemora.core.ImagePicker").Static("open", m_Java.Answer("open")));
        ImagePicker first = new GameObject("Picker").AddComponent<ImagePicker>();
        ImagePicker second = new GameObject("Picker").AddComponent<ImagePicker>();
        var firstResults = new List<string>();
        var secondResults = new List<string>();
        first.onResult = firstResults.Add;
        second.onResult = secondResults.Add;

        second.Open("{\"crop\": \"1:1\"}");
        PlatformMessages.Send("Picker2", "OnImagePickerResult", "/sdcard/DCIM/b.jpg");
        m_Host.Step();

        Assert.Equal(("Picker1", "Picker2"), (first.gameObject.name, second.gameObject.name));
        Assert.Equal(new[] { "open({\"crop\": \"1:1\"}, Picker2)" }, m_Java.Calls);
        Assert.Empty(firstResults);
        Assert.Equal(new[] { "/sdcard/DCIM/b.jpg" }, secondResults);
    }

    [Fact]
    public void OnTheDesktop_APickerGetsTheConfiguredFile_OrAnEmptyResult_AndOneWithoutCallbackIgnoresIt()
    {
        ImagePicker picker = new GameObject("Avatar").AddComponent<ImagePicker>();
        ImagePicker silent = new GameObject("Avatar").AddComponent<ImagePicker>();
        var results = new List<string>();
        picker.onResult = results.Add;

        DesktopJavaClasses.SetPickedImage(JavaBridge.registry, "/home/player/face.png");
        picker.Open("");
        silent.Open("");
        m_Host.Step();
        DesktopJavaClasses.SetPickedImage(JavaBridge.registry, null);
        picker.Open("");
        m_Host.Step();

        Assert.Equal(new[] { "/home/player/face.png", "" }, results);
        Assert.Equal("Avatar2", silent.gameObject.name);
    }

    [Fact]
    public void MemoryInfo_FromTheDesktopClass_IsProcMeminfoInBytes()
    {
        (ulong total, ulong available) = ReadMeminfo();

        ulong reportedTotal = MemoryInfo.totalSystemMemory;
        ulong reportedAvailable = MemoryInfo.availSystemMemory;

        Assert.Equal(total, reportedTotal);
        // Free memory moves between two reads; within 5 % of the total is the same figure.
        Assert.InRange((double)reportedAvailable, available - total * 0.05, available + total * 0.05);
    }

    [Fact]
    public void MemoryInfo_GivesTheJavaFiguresUnchanged()
    {
        JavaBridge.registry.Register(new JavaClassDefinition("com.nemora.core.MemoryInfo")
            .Static("getTotalSystemMemory", m_Java.Answer("total", 6L << 30))
            .Static("getAvailSystemMemory", m_Java.Answer("avail", 1L << 31)));

        Assert.Equal((6UL << 30, 1UL << 31), (MemoryInfo.totalSystemMemory, MemoryInfo.availSystemMemory));
    }

    private static (ulong Total, ulong Available) ReadMeminfo()
    {
        ulong total = 0;
        ulong available = 0;
        foreach (string line in File.ReadAllLines("/proc/meminfo"))
        {
            string[] parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts[0] == "MemTotal:")
            {
                total = ulong.Parse(parts[1]) * 1024;
            }
            else if (parts[0] == "MemAvailable:")
            {
                available = ulong.Parse(parts[1]) * 1024;
            }
        }
        return (total, available);
    }
}
