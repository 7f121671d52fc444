using System;
using System.Collections.Generic;
using Engine;
using Engine.Device;

namespace Nemora.Tests.core;

/// <summary>
/// A stand-in for the Android side's SDK proxy class: records every static call with its arguments (checked for
/// the Java types the bridge passes) and answers from a value table.
/// </summary>
internal sealed class FakeJavaSdk
{
    public List<string> Calls { get; } = new();

    public Dictionary<string, string> Values { get; } = new(StringComparer.Ordinal);

    public bool InitResult { get; set; } = true;

    /// <summary>Registers the fake class; with <paramref name="reportProxy"/> the main activity also says a proxy exists.</summary>
    public static FakeJavaSdk Register(bool reportProxy, bool initResult = true)
    {
        var fake = new FakeJavaSdk { InitResult = initResult };
        JavaRegistry registry = JavaBridge.registry;
        if (reportProxy)
        {
            registry.Register(new JavaClassDefinition(AndroidSDKProxy.MAIN_ACTIVITY_CLASS).Static("hasSDKProxyManager", args =>
            {
                JavaArgs.Count(args, 0);
                return true;
            }));
        }
        registry.Register(new JavaClassDefinition(AndroidSDKProxy.SDK_PROXY_CLASS)
            .Static("InitSDKProxy", args =>
            {
                JavaArgs.Count(args, 0);
                fake.Calls.Add("InitSDKProxy()");
                return fake.InitResult;
            })
            .Static("CloseSDKProxy", args =>
            {
                JavaArgs.Count(args, 0);
                fake.Calls.Add("CloseSDKProxy()");
                return null;
            })
            .Static("GetSDKValue", args =>
            {
                JavaArgs.Count(args, 1);
                string key = JavaArgs.Get<string>(args, 0);
                fake.Calls.Add("GetSDKValue(" + key + ")");
                return fake.Values.TryGetValue(key, out string? v) ? v : null;
            })
            .Static("SetSDKValue", args =>
            {
                JavaArgs.Count(args, 2);
                fake.Calls.Add("SetSDKValue(" + JavaArgs.Get<string>(args, 0) + ", " + JavaArgs.Get<string>(args, 1) + ")");
                return null;
            })
            .Static("SendToSDKProxy", args =>
            {
                JavaArgs.Count(args, 1);
                fake.Calls.Add("SendToSDKProxy(" + JavaArgs.Get<string>(args, 0) + ")");
                return null;
            }));
        return fake;
    }
}

/// <summary>Built-in "simplesdk" configurations made in code, and a recorder of the bridge's answers.</summary>
internal static class SdkTestKit
{
    /// <summary>A desktop record with distinct values in every set, so a wrong set shows.</summary>
    public static SimpleSDK Record(PCUseSDKType type = PCUseSDKType.PC, string productCode = "prod") => new()
    {
        ProductCode = productCode,
        ProductId = 4711,
        PCUseParamType = type,
        paramAndroid = Param("android"),
        paramOneStore = Param("one"),
        paramIOS = Param("ios"),
        paramPC = Param("pc"),
        paramQWPC = Param("qwpc"),
        Key = "md5-key",
    };

    /// <summary>Makes "simplesdk" a built-in resource of the current host holding these records.</summary>
    public static SimpleSDKConfig RegisterConfig(int activeIndex, params SimpleSDK[] configs)
    {
        var config = DataAsset.CreateInstance<SimpleSDKConfig>();
        config.ActiveConfigIndex = activeIndex;
        config.Configs.AddRange(configs);
        Resources.Register(SimpleSDKConfig.RESOURCE_PATH, config);
        return config;
    }

    private static SDKParam Param(string tag) => new()
    {
        channelCode = tag + "-channel",
        appID = tag + "-app",
        appKey = tag + "-key",
        platformFlag = tag + "-flag",
        ADCode = tag + "-ad",
    };
}

/// <summary>Subscribes to <see cref="SDKProxyManager.onMsgFromSDKProxy"/> and keeps what arrives.</summary>
internal sealed class SdkAnswers : IDisposable
{
    public SdkAnswers() => SDKProxyManager.onMsgFromSDKProxy += OnMessage;

    public List<string> Messages { get; } = new();

    public void Dispose() => SDKProxyManager.onMsgFromSDKProxy -= OnMessage;

    private void OnMessage(string message) => Messages.Add(message);
}
