using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Threading;
using Engine;
using Engine.UI;
using TestKit;
using Xunit;
using static Nemora.Tests.ui.UIContent;

namespace Nemora.Tests.ui;

[Collection("Engine")]
public sealed class ImageLoadTests : IDisposable
{
    private const string NOT_LOADED = "[ResourceManager] UnloadSyncLoadedBundle not loaded";

    // A bundle without a sprite: the manager counts the synchronous load that finds none, so it must be given back.
    private const string NOT_A_SPRITE = "assets/arts/ui2/icons/readme.txt";

    private readonly HttpTestServer m_Server = HttpTestServer.Start();
    private readonly UITestHost m_Host;
    private readonly Canvas m_Canvas;

    public ImageLoadTests()
    {
        m_Host = new UITestHost(() => new UIContent().Pictures().Text(NOT_A_SPRITE, "not a sprite"));
        m_Canvas = UITestHost.Canvas();
        m_Server.AddFile("/remote.png", Png(5, 3, Yellow));
    }

    public void Dispose()
    {
        m_Host.Dispose();
        m_Server.Dispose();
    }

    public enum Source
    {
        Atlas,
        Single,
        Remote,
    }

    private UIImage NewImage(string name = "Image") => UITestHost.Add<UIImage>(m_Canvas.transform, name, new Vector2(50, 50));

    private void Set(UIImage image, Source source, bool async, Action<object>? callback)
    {
        switch (source)
        {
            case Source.Atlas:
                image.SetResID(ICON_A, true, async, false, callback);
                break;
            case Source.Single:
                image.SetResID(COIN, false, async, false, callback);
                break;
            default:
                image.SetRemoteResID(m_Server.Url("/remote.png"), "remote/one.png", false, callback);
                break;
        }
    }

    // Bounded in real time, not in frames: the loads run on other threads, which a loaded machine runs late.
    private void RunUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < 30, "timed out waiting");
            m_Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Destroys the images, lets the frame end and checks that every load was given back exactly once.</summary>
    private void AssertAllGivenBack(params UIImage[] images)
    {
        foreach (UIImage image in images)
        {
            Engine.Object.Destroy(image.gameObject);
        }
        m_Host.Step(2);
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
        Assert.Equal(0, ResourceManager.ActiveAsyncLoadOperationsCount());
        Assert.Empty(RemoteTexture2DManager.sCache);
        Assert.DoesNotContain(m_Host.Lines(LogType.Error), l => l.StartsWith(NOT_LOADED, StringComparison.Ordinal));
    }

    // Frames after the call at which the callback runs (-1: a download, whose frame depends on the network).
    public static TheoryData<Source, bool, bool, bool, int> Loads => new()
    {
        { Source.Atlas, false, false, true, 0 },
        { Source.Atlas, false, false, false, 1 },
        { Source.Atlas, false, true, true, 0 },
        { Source.Atlas, false, true, false, 1 },
        { Source.Atlas, true, false, true, 3 },
        { Source.Atlas, true, false, false, 3 },
        { Source.Atlas, true, true, true, 0 },
        { Source.Atlas, true, true, false, 1 },
        { Source.Single, false, false, true, 0 },
        { Source.Single, false, false, false, 1 },
        { Source.Single, false, true, true, 0 },
        { Source.Single, false, true, false, 1 },
        { Source.Single, true, false, true, 3 },
        { Source.Single, true, false, false, 3 },
        { Source.Single, true, true, true, 1 },
        { Source.Single, true, true, false, 1 },
        { Source.Remote, true, false, true, -1 },
        { Source.Remote, true, false, false, -1 },
        { Source.Remote, true, true, true, 0 },
        { Source.Remote, true, true, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void ALoadShowsItsPictureAndCallsBackOnce_InAKnownFrame_AndIsGivenBackOnce(Source source, bool async, bool warm, bool started, int frames)
    {
        UIImage? holder = null;
        if (warm)
        {
            // Another image already holds the atlas, the sprite's bundle or the remote picture.
            holder = NewImage("Holder");
            m_Host.Step();
            bool ready = false;
            Set(holder, source, true, _ => ready = true);
            RunUntil(() => ready);
        }
        UIImage image = NewImage();
        if (started)
        {
            m_Host.Step();
        }
        int calledAt = -1;
        int calls = 0;
        int setAt = m_Host.Frame;
        Set(image, source, async, o =>
        {
            Assert.Same(image, o);
            calls++;
            calledAt = m_Host.Frame;
        });
        RunUntil(() => calls > 0);
        m_Host.Step(3);

        Assert.Equal(1, calls);
        if (frames >= 0)
        {
            Assert.Equal(frames, calledAt - setAt);
        }
        Sprite shown = image.sprite!;
        switch (source)
        {
            case Source.Atlas:
                Assert.Equal("icon_a", shown.name);
                break;
            case Source.Single:
                Assert.Equal("coin", shown.name);
                break;
            default:
                Assert.Equal(new Rect(0, 0, 5, 3), shown.rect);
                Assert.Equal(new Vector2(0.5f, 0.5f), shown.normalizedPivot);
                break;
        }
        Assert.Equal(4, image.canvasRenderer.vertexCount);
        Assert.Empty(m_Host.Lines(LogType.Error));
        AssertAllGivenBack(holder is null ? [image] : [image, holder]);
    }

    [Fact]
    public void TwoRequestsBeforeTheFirstFrame_OnlyTheSecondRuns()
    {
        UIImage image = NewImage();
        var calls = new List<string>();
        image.SetResID(ICON_A, true, false, false, _ => calls.Add("first"));
        image.SetResID(COIN, false, true, false, _ => calls.Add("second"));
        RunUntil(() => calls.Count > 0);
        m_Host.Step(3);

        Assert.Equal(["second"], calls);
        Assert.Equal("coin", image.sprite!.name);
        AssertAllGivenBack(image);
    }

    [Fact]
    public void TheSameLowerCaseIdAgainLoadsNothing_APendingCallbackFiresAtOnce_AndTheNewOneNever()
    {
        UIImage image = NewImage();
        m_Host.Step();
        var calls = new List<string>();
        image.SetResID(ICON_A, true, true, false, _ => calls.Add("pending"));
        int operations = ResourceManager.ActiveAsyncLoadOperationsCount();

        image.SetResID(ICON_A, true, true, false, _ => calls.Add("again"));
        Assert.Equal(["pending"], calls);
        Assert.Null(image.sprite);
        m_Host.Step(4);

        Assert.Equal(["pending"], calls);
        Assert.Equal("icon_a", image.sprite!.name);
        Assert.Equal(operations, ResourceManager.ActiveAsyncLoadOperationsCount());
        AssertAllGivenBack(image);
    }

    [Fact]
    public void AnIdWithUpperCaseNeverMatchesTheStoredOne_SoItLoadsEachTime()
    {
        UIImage image = NewImage();
        m_Host.Step();
        int calls = 0;
        string upper = ICON_A.Replace("icon_a", "ICON_A", StringComparison.Ordinal);
        image.SetResID(upper, true, false, false, _ => calls++);
        image.SetResID(upper, true, false, false, _ => calls++);

        Assert.Equal(2, calls);
        Assert.Equal("icon_a", image.sprite!.name);
        Assert.Equal(1, ResourceManager.ActiveSyncLoadedBundlesCount());
        AssertAllGivenBack(image);
    }

    [Theory]
    [InlineData(ATLAS_FOLDER + "icon_b", "icon_b")]
    [InlineData(ATLAS_FOLDER + "icon_b.png", "icon_b")]
    [InlineData(ATLAS_FOLDER + "icon_b.tga.png", "icon_b.tga")]
    public void AnAtlasId_NamesItsSpriteByTheLastElementWithoutExtension(string id, string sprite)
    {
        UIImage image = NewImage();
        m_Host.Step();
        image.SetResID(id, true, false, false, null);

        if (sprite == "icon_b")
        {
            Assert.Equal("icon_b", image.sprite!.name);
            Assert.Empty(m_Host.Lines(LogType.Error));
        }
        else
        {
            Assert.Null(image.sprite);
            Assert.Equal(["No sprite with name icon_b.tga in atlas minigame"], m_Host.Lines(LogType.Error));
        }
        AssertAllGivenBack(image);
    }

    [Fact]
    public void AMissingSpriteInAnAtlas_LogsAndClearsTheShownSprite()
    {
        UIImage image = NewImage();
        m_Host.Step();
        image.SetResID(ICON_A, true, false, false, null);
        int calls = 0;

        image.SetResID(ATLAS_FOLDER + "icon_x.png", true, false, false, _ => calls++);

        Assert.Null(image.sprite);
        Assert.Equal(1, calls);
        Assert.Equal(["No sprite with name icon_x in atlas minigame"], m_Host.Lines(LogType.Error));
        m_Host.Step();
        Assert.Equal(0, image.canvasRenderer.vertexCount);
        AssertAllGivenBack(image);
    }

    [Theory]
    [InlineData("assets/arts/ui2/atlas/nothing/x.png", false, "[UIImage] Sync load atlas failed: assets/arts/ui2/atlas/nothing/nothing.asset")]
    [InlineData("assets/arts/ui2/atlas/nothing/x.png", true, "[UIImage] Async load atlas failed: assets/arts/ui2/atlas/nothing/nothing.asset")]
    [InlineData("assets/arts/ui2/icons/none.png", false, "[UIImage] Sync load image failed: assets/arts/ui2/icons/none.png")]
    [InlineData("assets/arts/ui2/icons/none.png", true, "[UIImage] Async load image failed: assets/arts/ui2/icons/none.png")]
    [InlineData(NOT_A_SPRITE, false, "[UIImage] Sync load image failed: " + NOT_A_SPRITE)]
    [InlineData(NOT_A_SPRITE, true, "[UIImage] Async load image failed: " + NOT_A_SPRITE)]
    public void AFailedLoadLogs_KeepsThePreviousSprite_StillCallsBack_AndReleasesNothingItDidNotHold(string id, bool async, string error)
    {
        UIImage image = NewImage();
        m_Host.Step();
        image.SetResID(COIN, false, false, false, null);
        int calls = 0;

        image.SetResID(id, false, async, false, _ => calls++);
        RunUntil(() => calls > 0);

        Assert.Equal("coin", image.sprite!.name);
        Assert.Contains(error, m_Host.Lines(LogType.Error));
        image.SetResID(ICON_A, true, false, false, null);
        AssertAllGivenBack(image);
    }

    [Fact]
    public void AnAsyncLoadOfADestroyedImage_IsGivenBackAndNeverCallsBack()
    {
        UIImage image = NewImage();
        m_Host.Step();
        bool called = false;
        image.SetResID(ICON_A, true, true, false, _ => called = true);
        Engine.Object.Destroy(image.gameObject);
        m_Host.Step(4);

        Assert.False(called);
        Assert.Equal(0, ResourceManager.ActiveAsyncLoadOperationsCount());
    }

    [Fact]
    public void ResetSize_AppliesThePicturesNativeSize()
    {
        UIImage image = NewImage();
        m_Host.Step();
        image.SetResID(COIN, false, false, true, null);

        Assert.Equal(new Vector2(8, 4), image.rectTransform.sizeDelta);
        AssertAllGivenBack(image);
    }

    [Fact]
    public void DumpAtlasCache_ListsTheAtlasesAlive()
    {
        UIImage image = NewImage();
        m_Host.Step();
        image.SetResID(ICON_A, true, false, false, null);
        UIImage.DumpAtlasCache();

        List<string> lines = m_Host.Lines(LogType.Log);
        int start = lines.IndexOf("[UIImage]======DumpAtlasCache======>>>");
        Assert.Equal(["[UIImage]======DumpAtlasCache======>>>", "minigame", "[UIImage]======DumpAtlasCache======<<< Count: 1"], lines.GetRange(start, 3));

        // Once no image holds it, the atlas can go with its bundle, and its entry counts as absent.
        Atlas atlas = AtlasCache.Current.Find(ATLAS)!;
        AssertAllGivenBack(image);
        ResourceManager.GC();
        Resources.UnloadAsset(atlas);
        UIImage.DumpAtlasCache();
        lines = m_Host.Lines(LogType.Log);
        Assert.Equal("[UIImage]======DumpAtlasCache======<<< Count: 0", lines[^1]);
        Assert.Equal("[UIImage]======DumpAtlasCache======>>>", lines[^2]);
    }
}
