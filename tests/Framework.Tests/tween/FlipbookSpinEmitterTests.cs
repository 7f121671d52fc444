using System;
using System.Collections.Generic;
using Engine;
using Engine.UI;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.tween;

/// <summary>The flipbook on a UI image, the prize-wheel spin and the random emitter of effect copies.</summary>
[Collection("Engine")]
public sealed class FlipbookSpinEmitterTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private void Frame(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            m_Host.Host.Step(dt);
        }
    }

    private static (TweenAtlas atlas, Image image, Sprite[] sprites) Flipbook(bool loop)
    {
        var go = new GameObject("flip", typeof(RectTransform));
        Image image = go.AddComponent<Image>();
        TweenAtlas atlas = go.AddComponent<TweenAtlas>();
        var sprites = new Sprite[4];
        for (int i = 0; i < 4; i++)
        {
            var tex = new Texture2D(8 + i, 8);
            sprites[i] = Sprite.Create(tex, new Rect(0f, 0f, 8 + i, 8), new Vector2(0.5f, 0.5f));
            atlas.SpriteFrames.Add(sprites[i]);
        }
        atlas.AutoPlay = true;
        atlas.Loop = loop;
        return (atlas, image, sprites);
    }

    private static int Shown(Image image, Sprite[] sprites) => Array.IndexOf(sprites, image.sprite);

    [Theory]
    [InlineData(true, new[] { -1, 1, 1, 2, 2, 3, 3, 0, 0, 1 })]
    [InlineData(false, new[] { -1, 1, 1, 2, 2, 3, 3, 3, 3, 3 })]
    public void Atlas_ChangesOnceMoreThanAFrameTimeGathered_WrapsOnlyWithLoop(bool loop, int[] expected)
    {
        (TweenAtlas atlas, Image image, Sprite[] sprites) = Flipbook(loop);
        var shown = new List<int>();
        for (int i = 0; i < expected.Length; i++)
        {
            // 0.15 s a frame: the second frame passes 0.2 s, and the rest is dropped.
            Frame(0.15f);
            shown.Add(Shown(image, sprites));
        }
        Assert.Equal(expected, shown);
        Assert.Equal(loop, atlas._isPlaying);
        Assert.Equal(new Vector2(8 + shown[^1], 8), ((RectTransform)image.transform).sizeDelta);
    }

    [Fact]
    public void Atlas_PlayAfterItStoppedAtTheEnd_StartsOverFromTheFirstFrame()
    {
        (TweenAtlas atlas, Image image, Sprite[] sprites) = Flipbook(false);
        Frame(0.15f, 10);
        Assert.Equal(3, Shown(image, sprites));
        atlas.Play();
        Assert.Equal(0, Shown(image, sprites));
        Frame(0.15f, 2);
        Assert.Equal(1, Shown(image, sprites));
        Frame(0.15f, 10);
        Assert.Equal(3, Shown(image, sprites));
        Assert.False(atlas._isPlaying);
    }

    private static TweenLocalRotation Wheel(Vector3 start, List<(int, int)> sectors, Func<int> ended)
    {
        var go = new GameObject("wheel");
        go.transform.eulerAngles = start;
        TweenLocalRotation w = go.AddComponent<TweenLocalRotation>();
        w.maxSpeed = 360f;
        w.accelerationTime = 1f;
        w.slowTime = 1f;
        w.circlePointCount = 6;
        w.rotateDelegate = (i, last) => sectors.Add((i, last));
        return w;
    }

    [Theory]
    [InlineData(0f, 2f, 4f)]
    [InlineData(90f, 1.75f, 3.75f)]
    public void Wheel_SpinsThroughEverySectorToTheTarget_AndEndsOnce(float startZ, float cruise, float length)
    {
        var sectors = new List<(int, int)>();
        int ended = 0;
        float endedAt = -1f;
        float clock = 0f;
        TweenLocalRotation w = Wheel(new Vector3(0f, 0f, startZ), sectors, () => ended);
        w.endDelegate = () =>
        {
            ended++;
            endedAt = clock;
        };
        w.DoLocalRotate(new Vector3(0f, 0f, 1080f));
        Assert.Equal(cruise, w.avageTime, 4);
        Assert.Equal(1080f - startZ, w.totalValue, 4);
        // A first step of over 0.1 degrees, so the first report is the start's own sector.
        const float DT = 1f / 30f;
        for (int i = 0; i < 180; i++)
        {
            clock += DT;
            Frame(DT);
        }
        Assert.Equal(1, ended);
        Assert.InRange(endedAt, length - 0.04f, length + 0.04f);
        // Every 60-degree boundary crossed once, ending in sector 0.
        int first = (int)(startZ / 60f);
        Assert.Equal((first, -1), sectors[0]);
        Assert.Equal(1 + 18 - first, sectors.Count);
        for (int i = 1; i < sectors.Count; i++)
        {
            Assert.Equal(((sectors[i - 1].Item1 + 1) % 6, sectors[i - 1].Item1), sectors[i]);
        }
        Assert.Equal(0, sectors[^1].Item1);
        Assert.InRange(w.StopAngle.z, 0f, 359.999f);
        Assert.True(w.StopAngle.z < 0.01f || w.StopAngle.z > 359.99f);
        Assert.False(w.m_startRotate);
    }

    [Theory]
    [InlineData(0f, 360f)]
    [InlineData(200f, 0f)]
    public void Wheel_WithNothingToTurnOrNoSpeed_EndsAtOnce(float target, float maxSpeed)
    {
        int ended = 0;
        TweenLocalRotation w = Wheel(Vector3.zero, new List<(int, int)>(), () => ended);
        w.maxSpeed = maxSpeed;
        w.endDelegate = () => ended++;
        w.DoLocalRotate(new Vector3(0f, 0f, target));
        Assert.Equal(1, ended);
        Frame(0.1f, 5);
        Assert.Equal(1, ended);
        Assert.False(w.startRotate);
        Assert.Equal(target, w.transform.eulerAngles.z, 3);
        Assert.False(float.IsNaN(w.transform.rotation.w));
    }

    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.999f, 2)]
    [InlineData(1f, 3)]
    public void Emitter_DrawsFromMinToMax_MaxPlusOneOnlyOnAnExactOne(float u, int expected) =>
        Assert.Equal(expected, RandomEmitter.DrawCount(2, 2, u));

    private static (RandomEmitter emitter, ProbeTween template) Emitter(int min, int max)
    {
        var template = new GameObject("spark");
        ProbeTween probe = template.AddComponent<ProbeTween>();
        probe._style = PlayTypes.Loop;
        template.SetActive(false);
        var go = new GameObject("emitter");
        go.SetActive(false);
        RandomEmitter e = go.AddComponent<RandomEmitter>();
        e.minNumber = min;
        e.maxNumber = max;
        e.targetObj = probe;
        e.rangePos = new Vector3(1f, 0f, 0f);
        return (e, probe);
    }

    [Fact]
    public void Emitter_ShowsTwoCopiesOnEveryEnable_MadeOnce_AndHidesThemOnDisable()
    {
        (RandomEmitter e, _) = Emitter(2, 2);
        e.gameObject.SetActive(true);
        Assert.Equal(2, e._genrated.Count);
        TweenBase first = e._genrated[0]!;
        Assert.Same(e.transform, first.transform.parent);
        Frame(0.1f);
        Assert.False(first.isStop);
        Vector3 offset = first.curRandomPos;
        e.gameObject.SetActive(false);
        Assert.False(first.gameObject.activeSelf);
        e.gameObject.SetActive(true);
        Assert.Equal(2, e._genrated.Count);
        Assert.Same(first, e._genrated[0]);
        Assert.True(first.gameObject.activeSelf && !first.isStop);
        Assert.NotEqual(offset, first.curRandomPos);
        Assert.Equal(first.curRandomPos, first.transform.localPosition);
    }

    [Fact]
    public void Emitter_DrawingFewerThanItHolds_LeavesTheSurplusHidden_ClearDestroysAll()
    {
        (RandomEmitter e, _) = Emitter(4, 4);
        e.gameObject.SetActive(true);
        Assert.Equal(4, e._genrated.Count);
        e.gameObject.SetActive(false);
        e.minNumber = 1;
        e.maxNumber = 1;
        e.gameObject.SetActive(true);
        Assert.True(e._genrated[0]!.gameObject.activeSelf);
        for (int i = 1; i < 4; i++)
        {
            Assert.False(e._genrated[i]!.gameObject.activeSelf);
        }
        TweenBase copy = e._genrated[0]!;
        e.Clear();
        Frame(0.1f);
        Assert.Empty(e._genrated);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void Emitter_WithoutTemplate_ShowsOnlyTheCopiesItHas()
    {
        (RandomEmitter e, _) = Emitter(3, 3);
        e.targetObj = null;
        e.gameObject.SetActive(true);
        Assert.Empty(e._genrated);
    }
}
