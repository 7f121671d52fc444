using System;
using System.Collections.Generic;
using System.IO;
using Engine;
using Engine.Media;
using Engine.Scripting;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.ui;

[Collection("Engine")]
public sealed class MediaPlayerTests : IDisposable, IClassFixture<MediaFixture>
{
    private readonly MediaFixture m_Media;
    private readonly UITestHost m_Host;
    private readonly VideoPlayer m_Player;
    private readonly UIMediaPlayer m_Panel;
    private readonly List<(int Type, int Error)> m_Events = new();
    private double m_Stepped;

    public MediaPlayerTests(MediaFixture media)
    {
        m_Media = media;
        m_Host = new UITestHost(() => new UIContent().Pictures());
        Canvas canvas = UITestHost.Canvas();
        RawImage image = UITestHost.Add<RawImage>(canvas.transform, "Video", new Vector2(64, 36));
        m_Player = image.gameObject.AddComponent<VideoPlayer>();
        m_Panel = image.gameObject.AddComponent<UIMediaPlayer>();
        m_Panel.mediaPlayer = m_Player;
        m_Panel.location = 0;
        m_Panel.OnMedioPlayerEventDelegate = (type, error) => m_Events.Add((type, error));
        m_Host.Step();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        Assert.Equal(0, MediaFixture.ChildDecoders());
    }

    [Fact]
    public void AClipRunsThroughItsEventsAndColours_AndItsEndHidesThePanelAfterTheDelegateHeardIt()
    {
        bool activeAtEnd = false;
        double endedAt = 0;
        m_Panel.OnMedioPlayerEventDelegate = (type, error) =>
        {
            m_Events.Add((type, error));
            if (type == 4)
            {
                activeAtEnd = m_Panel.gameObject.activeSelf;
                endedAt = m_Stepped;
            }
        };

        m_Panel.Play(m_Media.Clip);
        Advance(0.5);
        Assert.True(m_Panel.IsPlaying());
        AssertColour(red: true);
        Assert.Same(m_Player.texture, m_Panel.GetComponent<RawImage>()!.texture);
        Advance(1.0);
        AssertColour(red: false);
        Advance(0.6);

        Assert.Equal([(0, 0), (1, 0), (2, 0), (3, 0), (4, 0)], m_Events);
        Assert.InRange(endedAt, 1.95, 2.1);
        Assert.True(activeAtEnd);
        Assert.False(m_Panel.gameObject.activeSelf);
        Assert.False(m_Panel.IsPlaying());
    }

    [Fact]
    public void Pause_HoldsTheFrameAndResumeGoesOn()
    {
        m_Panel.Play(m_Media.Clip);
        Advance(0.5);
        m_Panel.Pause();
        long held = m_Player.frame;
        Advance(1.0);

        Assert.False(m_Panel.IsPlaying());
        Assert.Equal(held, m_Player.frame);
        AssertColour(red: true);

        m_Panel.Resume();
        Advance(1.0);
        AssertColour(red: false);
    }

    [Fact]
    public void Stop_AppliesTheEndActionOnceUntilTheNextPlay()
    {
        m_Panel.endAction = UIMediaPlayer.EndAction.Close;
        m_Panel.Play(m_Media.Clip);
        Advance(0.3);

        m_Panel.Stop();
        m_Panel.Stop();
        Assert.False(m_Panel.IsPlaying());
        Assert.Single(m_Events, e => e.Type == 5);
        Assert.Equal(0, MediaFixture.ChildDecoders());

        m_Panel.Play(m_Media.Clip);
        Advance(0.3);
        Assert.True(m_Panel.IsPlaying());
        m_Panel.Stop();
        m_Panel.Stop();
        Assert.Equal(2, m_Events.FindAll(e => e.Type == 5).Count);
        Assert.DoesNotContain(m_Events, e => e.Type == 4);
    }

    [Fact]
    public void Repeat_PlaysTheClipAgain()
    {
        m_Panel.endAction = UIMediaPlayer.EndAction.Repeat;
        m_Panel.Play(m_Media.Clip);
        Advance(2.5);

        Assert.Single(m_Events, e => e.Type == 4);
        Assert.True(m_Panel.IsPlaying());
        AssertColour(red: true);
        Assert.True(m_Panel.gameObject.activeSelf);
    }

    [Fact]
    public void RepeatWithAnEmptyPath_AsksForTheEmptyPathOnce()
    {
        m_Panel.endAction = UIMediaPlayer.EndAction.Repeat;
        m_Panel.Play(string.Empty);
        Advance(0.5);

        Assert.Equal([(6, 100)], m_Events);
    }

    [Theory]
    [InlineData("missing", 100)]
    [InlineData("random", 100)]
    [InlineData("cut", 200)]
    public void AVideoThatCannotBeRead_GivesItsError(string which, int error)
    {
        string file = which switch
        {
            "missing" => Path.Combine(m_Media.Folder, "none.mp4"),
            "random" => m_Media.Random,
            _ => m_Media.Cut,
        };

        m_Panel.Play(file);
        Advance(2.5);

        Assert.Equal((6, error), m_Events[^1]);
        Assert.Single(m_Events, e => e.Type == 6);
        Assert.DoesNotContain(m_Events, e => e.Type == 4);
        Assert.Contains(m_Host.Lines(LogType.Warning), l => l.StartsWith("VideoPlayer: ", StringComparison.Ordinal));
        Assert.False(m_Panel.IsPlaying());
    }

    [Theory]
    [InlineData(4, "videos/clip.mp4", true)]
    [InlineData(4, "videos/../videos/clip.mp4", true)]
    [InlineData(4, "../outside.mp4", false)]
    [InlineData(4, "videos/link.mp4", false)]
    [InlineData(4, "videos", false)]
    [InlineData(4, "-i.mp4", false)]
    [InlineData(0, "-i", false)]
    [InlineData(0, "videos/clip.mp4", false)]
    [InlineData(0, "ftp://127.0.0.1/clip.mp4", false)]
    [InlineData(0, "concat:a.mp4|b.mp4", false)]
    [InlineData(9, "videos/clip.mp4", false)]
    public void ALocation_OpensOnlyARegularFileInsideItsFolder(int location, string path, bool opens)
    {
        string videos = Path.Combine(Application.persistentDataPath, "videos");
        Directory.CreateDirectory(videos);
        File.Copy(m_Media.Clip, Path.Combine(videos, "clip.mp4"));
        File.Copy(m_Media.Clip, Path.Combine(Application.persistentDataPath, "-i.mp4"));
        File.Copy(m_Media.Clip, Path.Combine(m_Host.Folder, "outside.mp4"));
        File.CreateSymbolicLink(Path.Combine(videos, "link.mp4"), m_Media.Clip);
        m_Panel.location = location;

        m_Panel.Play(path);
        Advance(0.2);

        if (opens)
        {
            Assert.Equal([(0, 0), (1, 0), (2, 0), (3, 0)], m_Events);
        }
        else
        {
            Assert.Equal([(6, 100)], m_Events);
            Assert.Contains(m_Host.Lines(LogType.Warning), l => l.StartsWith("VideoPlayer: cannot open", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void WithoutAPlayer_NothingPlaysAndNothingIsMuted()
    {
        var bare = m_Panel.gameObject.AddComponent<UIMediaPlayer>();
        bare.SetMuted(true);
        bare.Play(m_Media.Clip);
        bare.Stop();
        bare.Close();

        Assert.False(bare.IsPlaying());
        Assert.False(bare.Muted);
        Assert.False(m_Panel.IsPlaying());
        m_Panel.SetMuted(true);
        Assert.True(m_Panel.Muted);
    }

    [Theory]
    [InlineData("close")]
    [InlineData("destroy")]
    [InlineData("host")]
    public void NoDecoder_OutlivesItsPlayer(string how)
    {
        m_Panel.Play(m_Media.Clip);
        Advance(0.3);
        Assert.Equal(1, MediaFixture.ChildDecoders());

        switch (how)
        {
            case "close":
                m_Panel.Close();
                Assert.Equal((5, 0), m_Events[^1]);
                break;
            case "destroy":
                Engine.Object.Destroy(m_Panel.gameObject);
                m_Host.Step();
                break;
            default:
                m_Host.Dispose();
                break;
        }

        Assert.Equal(0, MediaFixture.ChildDecoders());
    }

    [Fact]
    public void AScript_PlaysAVideoAndHearsItEnd()
    {
        File.Copy(m_Media.Clip, Path.Combine(Application.persistentDataPath, "intro.mp4"));
        using var env = new LuaEnv();
        global::Framework.Generated.LuaExposure.Register(env.Binder);
        env.SetGlobal("player", m_Panel);
        m_Panel.location = 4;

        env.DoString("""
            heard = {}
            player.endAction = Nemora.UIMediaPlayer.EndAction.Stop
            player.OnMedioPlayerEventDelegate = function(t, e) heard[#heard + 1] = t end
            player:Play("intro.mp4")
            """);
        Advance(2.2);

        Assert.Equal("0,1,2,3,4", env.DoString<string>("return table.concat(heard, ',')"));
        Assert.True(m_Panel.gameObject.activeSelf);
    }

    private void Advance(double seconds)
    {
        double end = m_Stepped + seconds - 1e-6;
        while (m_Stepped < end)
        {
            MediaFixture.StepFrame(m_Host, m_Player);
            m_Stepped += UITestHost.DT;
        }
    }

    private void AssertColour(bool red)
    {
        Color c = m_Player.texture!.GetPixel(32, 18);
        Assert.True(red ? c.r > 0.8f && c.b < 0.2f : c.b > 0.8f && c.r < 0.2f, $"colour {c} at {m_Player.time:0.00}s");
    }
}
