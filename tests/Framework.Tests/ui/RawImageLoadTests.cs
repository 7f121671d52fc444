/*
 * Checks that a raw image loads its texture by id, synchronously or not, and holds exactly one
 * load at a time. Each test sets ids on an image under a fresh canvas, steps a few frames so that
 * async loads can finish, and reads ResourceManager's counters to see what is still held.
 */
using System;
using Engine;
using Engine.UI;
using Xunit;
using static Nemora.Tests.ui.UIContent;

namespace Nemora.Tests.ui;

[Collection("Engine")]
public sealed class RawImageLoadTests : IDisposable
{
    private readonly UITestHost m_Host;
    private readonly Canvas m_Canvas;

    public RawImageLoadTests()
    {
        m_Host = new UITestHost(() => new UIContent().Pictures());
        m_Canvas = UITestHost.Canvas();
    }

    public void Dispose() => m_Host.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATextureLoadsByIdWithNativeSize_AndIsGivenBackAtTheNextIdAndOnDestroy(bool async)
    {
        UIRawImage raw = UITestHost.Add<UIRawImage>(m_Canvas.transform, "Raw", new Vector2(50, 50));
        m_Host.Step();
        // With no texture set the image draws nothing; once one is loaded it becomes a quad of 4
        // vertices.
        Assert.Equal(0, raw.canvasRenderer.vertexCount);
        int calls = 0;

        // The upper-case id must still find the asset, so ids are matched without regard to case.
        raw.SetResID(BANNER.ToUpperInvariant(), false, async, true, o =>
        {
            Assert.Same(raw, o);
            calls++;
        });
        m_Host.Step(4);

        Assert.Equal(1, calls);
        Assert.Equal((6, 3), (raw.texture!.width, raw.texture.height));
        Assert.Equal(new Vector2(6, 3), raw.rectTransform.sizeDelta);
        Assert.Equal(4, raw.canvasRenderer.vertexCount);
        // A sync load is held as a bundle and an async one as an operation, which stays counted
        // after it completes. Exactly one counter is therefore 1 in each mode.
        Assert.Equal(async ? 0 : 1, ResourceManager.ActiveSyncLoadedBundlesCount());
        Assert.Equal(async ? 1 : 0, ResourceManager.ActiveAsyncLoadOperationsCount());

        raw.SetResID(COIN, false, async, false, null);
        m_Host.Step(4);
        Assert.Equal((8, 4), (raw.texture!.width, raw.texture.height));
        // Still 1 and not 2 in sync mode, so the banner was given back when the coin took its
        // place.
        Assert.Equal(async ? 0 : 1, ResourceManager.ActiveSyncLoadedBundlesCount());

        Engine.Object.Destroy(raw.gameObject);
        m_Host.Step();
        Assert.Equal(0, ResourceManager.ActiveSyncLoadedBundlesCount());
        Assert.Equal(0, ResourceManager.ActiveAsyncLoadOperationsCount());
        Assert.Empty(m_Host.Lines(LogType.Error));
    }

    [Theory]
    [InlineData(null, false, "res_id is null")]
    [InlineData("", false, "res_id is null")]
    [InlineData("assets/none.png", false, "Sync load image failed: assets/none.png")]
    [InlineData("assets/none.png", true, "Async load image failed: assets/none.png")]
    public void AnEmptyIdOrFailedLoadWarnsOnTheEngineConsole_AndGivesBackNothingItDidNotHold(string? id, bool async, string warning)
    {
        UIRawImage raw = UITestHost.Add<UIRawImage>(m_Canvas.transform, "Raw", new Vector2(50, 50));
        // Gives the image a texture it really holds, so the failing id has something to leave in
        // place.
        raw.SetResID(BANNER, false, false, false, null);
        Texture? before = raw.texture;

        raw.SetResID(id!, false, async, false, null);
        m_Host.Step(4);
        Assert.NotNull(before);
        Assert.Same(before, raw.texture);
        raw.SetResID(COIN, false, false, false, null);

        Assert.Contains(warning, m_Host.Lines(LogType.Warning));
        // Only the coin is left: the banner was given back once, and the failed id added nothing
        // to the count. A release for a load never held would show up in the error lines checked
        // next.
        Assert.Equal(1, ResourceManager.ActiveSyncLoadedBundlesCount());
        Assert.DoesNotContain(m_Host.Lines(LogType.Error), l => l.Contains("UnloadSyncLoadedBundle not loaded", StringComparison.Ordinal));
    }
}
