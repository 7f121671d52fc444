/*
 * Tests how SimpleSDKConfig.Load finds its resource, picks the record at the active index and
 * hands out a copy, and how the proxy manager starts when that fails. The resource comes from one
 * of two places: a built-in bundle made from the shipped asset file, or a configuration registered
 * through SdkTestKit. It has to be in place before Load or SDKProxyManager.Initialize is called;
 * with neither, Load throws.
 */
using System;
using System.IO;
using Engine;
using Engine.Assets.Build;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.account;

[Collection("Engine")]
public sealed class SimpleSDKConfigTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose()
    {
        // Runs after tests that never initialised the manager too, so it has to accept that.
        SDKProxyManager.Deinitialize();
        m_Host.Dispose();
    }

    [Fact]
    public void TheShippedResource_BuildsIntoTheBuiltInBundle_AndLoadsAsTheDesktopChannel()
    {
        // The bundler builds the built-in bundle from the resource file that ships with the framework.
        string resources = Path.Combine(m_Host.Folder, "resources");
        Directory.CreateDirectory(resources);
        // The file name matters: the resource is looked up as "simplesdk".
        File.Copy(ShippedAsset(), Path.Combine(resources, "simplesdk.asset"));
        Directory.CreateDirectory(Application.dataPath);
        File.WriteAllBytes(Path.Combine(Application.dataPath, Resources.BUILTIN_BUNDLE_FILE), Bundler.BuildResourcesBundle(resources));

        SimpleSDK sdk = SimpleSDKConfig.Load();
        SDKProxyManager.Initialize();

        // These values come from the shipped asset, so editing it can break the test. The product
        // code only has to be present, and the bridge must report the same one.
        Assert.Equal(PCUseSDKType.PC, sdk.PCUseParamType);
        Assert.False(string.IsNullOrEmpty(sdk.ProductCode));
        Assert.Equal(5, sdk.QrCodeCheckInterval);
        Assert.Equal("tarvelo", sdk.QrCodePlatformID);
        Assert.NotNull(sdk.paramAndroid);
        Assert.NotNull(sdk.domainlist);
        Assert.Equal(sdk.ProductCode, SDKProxyManager.Get("ProductCode"));
    }

    [Fact]
    public void Load_ReturnsTheActiveRecordOfACopy()
    {
        // The active index is 1, so the second record, the iOS one, is what Load must return.
        SimpleSDKConfig asset = SdkTestKit.RegisterConfig(1, SdkTestKit.Record(productCode: "first"), SdkTestKit.Record(PCUseSDKType.IOS, "second"));
        asset.Configs[1].domainlist.Add("https://config.example");

        SimpleSDK loaded = SimpleSDKConfig.Load();
        // The changes reach three depths: a string, a list and a nested object. A shallow copy
        // would share the last two with the asset, and the second Load would show them changed.
        loaded.ProductCode = "changed";
        loaded.domainlist.Clear();
        loaded.paramIOS.channelCode = "changed";
        SimpleSDK again = SimpleSDKConfig.Load();

        Assert.NotSame(asset.Configs[1], loaded);
        Assert.Equal("second", again.ProductCode);
        Assert.Equal(PCUseSDKType.IOS, again.PCUseParamType);
        Assert.Equal(new[] { "https://config.example" }, again.domainlist);
        Assert.Equal("ios-channel", again.paramIOS.channelCode);
        Assert.Equal("second", asset.Configs[1].ProductCode);
    }

    /// <summary>
    /// A negative index, one just past the end (valid ones run from 0 to count - 1), and 0 with an
    /// empty list, where no index is valid.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void AnIndexOutsideTheList_Throws_AndIsLogged(int index, int count)
    {
        var records = new SimpleSDK[count];
        for (int i = 0; i < count; i++)
        {
            records[i] = SdkTestKit.Record();
        }
        SdkTestKit.RegisterConfig(index, records);

        InvalidOperationException e = Assert.Throws<InvalidOperationException>(SimpleSDKConfig.Load);

        // The exception and the log entry carry the same text, with the index and the count in it.
        string expected = $"[SimpleSDKConfig] ActiveConfigIndex {index} is outside Configs ({count} entries)";
        Assert.Equal(expected, e.Message);
        Assert.True(m_Host.Log.Contains(LogType.Error, expected));
    }

    [Fact]
    public void AMissingResource_Throws_AndIsLogged()
    {
        // Nothing was registered and no bundle was written, so the lookup finds no resource.
        Assert.Throws<InvalidOperationException>(SimpleSDKConfig.Load);

        Assert.True(m_Host.Log.Contains(LogType.Error, "[SimpleSDKConfig] the built-in resource \"simplesdk\" is missing"));
    }

    [Fact]
    public void ABrokenConfiguration_LeavesTheBridgeWithoutAnImplementation_InsteadOfFailingTheStart()
    {
        // Index 3 with a single record makes Load throw. Initialize has to absorb that: its object
        // exists, there is no proxy, and Get answers null instead of throwing.
        SdkTestKit.RegisterConfig(3, SdkTestKit.Record());

        SDKProxyManager.Initialize();

        Assert.True(m_Host.Log.Contains(LogType.Error, "[SimpleSDKConfig] ActiveConfigIndex 3"));
        Assert.NotNull(SDKProxyManager.go);
        Assert.Null(SDKProxyManager.proxy);
        Assert.Null(SDKProxyManager.Get("ProductCode"));
    }

    /// <summary>
    /// Finds the repository root by its solution file and returns the asset's path without checking
    /// that the asset exists; File.Copy would report a missing one.
    /// </summary>
    private static string ShippedAsset()
    {
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Nemora.slnx")))
            {
                return Path.Combine(dir, "src", "Framework", "account", "Resources", "simplesdk.asset");
            }
        }
        throw new InvalidOperationException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
