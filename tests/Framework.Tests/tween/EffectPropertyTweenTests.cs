/*
 * Checks tweens that change a transform, a material property, a sprite-sheet tile or a facing,
 * mainly by comparing a value part way, the value at the end and the one Stop restores. Add and
 * Quad prepare the object and the tween's fields, and Frame then moves the host's clock by known
 * amounts. Material tests read the renderer's sharedMaterial after stepping, because a tween that
 * cannot use instancing puts one copy there and leaves the first material unchanged. One test
 * replaces m_Host to get other device options, and Dispose ends whichever host is current.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.tween;

/// <summary>The effect tweens that animate a transform, a material value, a sprite-sheet frame or a facing.</summary>
[Collection("Engine")]
public sealed class EffectPropertyTweenTests : IDisposable
{
    private HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private void Frame(float dt, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            m_Host.Host.Step(dt);
        }
    }

    private static T Add<T>(GameObject go, PlayTypes style, float duration) where T : TweenBase, new()
    {
        // Authored fields are set before the first frame, where the tween plays itself.
        T t = go.AddComponent<T>();
        t._style = style;
        t.duration = duration;
        return t;
    }

    private static GameObject Quad(string name, bool instancing = false)
    {
        GameObject go = GameObject.CreatePrimitive(PrimitiveType.Quad);
        go.name = name;
        var shared = new Material(Shader.Find("Engine/Unlit")!) { name = "shared", enableInstancing = instancing };
        go.GetComponent<Renderer>()!.sharedMaterial = shared;
        return go;
    }

    [Fact]
    public void Transform_RisesTwoUnitsAndHolds_StopPutsItBackExactly()
    {
        var go = new GameObject("rise");
        go.transform.localPosition = new Vector3(0.3f, 1.1f, -2f);
        TweenTransform t = Add<TweenTransform>(go, PlayTypes.Hold, 1f);
        t._usePos = true;
        t._posEnd = new Vector3(0f, 2f, 0f);
        Frame(0.25f, 3);
        // _posEnd is an offset from the start: after 0.75 s of 1 s, y has risen by 0.75 * 2 = 1.5,
        // and it rests at 1.1 + 2 = 3.1.
        Assert.Equal(1.1f + 1.5f, go.transform.localPosition.y, 4);
        Frame(0.25f, 4);
        Assert.Equal(3.1f, go.transform.localPosition.y, 4);
        Assert.True(t.isPause);
        t.Stop();
        // Compared without tolerance: subtracting the offset again could leave a rounding error,
        // so the start values themselves have to come back.
        Assert.Equal(new Vector3(0.3f, 1.1f, -2f), go.transform.localPosition, new ExactVector());
    }

    [Fact]
    public void Transform_OnceEndsOnItsStartPose_OldFromZeroTo360DoesNotTurn()
    {
        var go = new GameObject("once");
        TweenTransform t = Add<TweenTransform>(go, PlayTypes.Once, 1f);
        t._useScl = true;
        t._sclEnd = new Vector3(3f, 3f, 3f);
        var old = new GameObject("old");
        TweenTransformOld o = Add<TweenTransformOld>(old, PlayTypes.Loop, 1f);
        o._useRot = true;
        o._rotEnd = new Vector3(0f, 360f, 0f);
        Frame(0.25f, 2);
        // Halfway from 1 to 3 is 2, so _sclEnd is the value reached; as an offset it would give
        // 2.5 here.
        Assert.Equal(2f, go.transform.localScale.x, 4);
        // 0 and 360 degrees are the same orientation, so a blend of rotations has nothing to turn;
        // a blend of the angles would stand at 180 here.
        Assert.True(Quaternion.Angle(Quaternion.identity, old.transform.rotation) < 0.01f);
        Frame(0.25f, 4);
        Assert.True(t.isStop);
        Assert.Equal(Vector3.one, go.transform.localScale);
    }

    [Fact]
    public void Material_TexParamWritesTheScaleAndOffsetProperty_NeverThePlainName()
    {
        GameObject go = Quad("tex");
        TweenMaterial t = Add<TweenMaterial>(go, PlayTypes.Hold, 1f);
        t.propertyName = "_MainTex";
        t.mPropertyType = TweenMaterial.PropertyTypes.TexParam;
        t.fromVector = new Vector4(1f, 1f, 0f, 0f);
        t.toVector = new Vector4(2f, 2f, 0.5f, 0.5f);
        Frame(0.25f, 2);
        Material m = go.GetComponent<Renderer>()!.sharedMaterial!;
        // TexParam adds _ST to the property name and keeps the scale in x and y and the offset in
        // z and w, so halfway gives 1.5 and 0.25. A vector written to _MainTex itself would not
        // change the tiling.
        Assert.Equal(new Vector4(1.5f, 1.5f, 0.25f, 0.25f), m.GetVector("_MainTex_ST"));
        Assert.Null(m.GetTexture("_MainTex"));
        Assert.Equal(Vector4.zero, m.GetVector("_MainTex"));
        t.Stop();
        Assert.Equal(new Vector4(1f, 1f, 0f, 0f), m.GetVector("_MainTex_ST"));
    }

    [Fact]
    public void Material_GradientColourIgnoresFromAndTo_AndChangePropertyKeepsThem()
    {
        GameObject go = Quad("grad");
        TweenMaterial t = Add<TweenMaterial>(go, PlayTypes.Hold, 1f);
        t.propertyName = "_Color";
        t.mPropertyType = TweenMaterial.PropertyTypes.Color;
        t.colorLerpType = TweenMaterial.ColorLerpTypes.Gradient;
        t.colorGradient.SetKeys([new GradientColorKey(Color.red, 0f), new GradientColorKey(Color.blue, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 1f)]);
        t.fromColor = Color.green;
        t.toColor = Color.green;
        Frame(0.25f, 2);
        Color c = go.GetComponent<Renderer>()!.sharedMaterial!.color;
        // Halfway between red and blue is half of each; any green would mean that fromColor or
        // toColor had been used.
        Assert.Equal(0.5f, c.r, 3);
        Assert.Equal(0.5f, c.b, 3);
        Assert.Equal(0f, c.g, 3);
        t.ChangeProperty("_Color", TweenMaterial.PropertyTypes.Color, Vector4.zero, Vector4.one);
        Assert.Equal((Color.green, Color.green), (t.fromColor, t.toColor));
    }

    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void Material_InstancingWritesThroughABlockWithoutACopy_OtherwiseOneCopy(bool materialInstancing, bool deviceInstancing, bool copied)
    {
        // Instancing support is set when a host is created, so the host built for this test case
        // is ended and replaced before any object exists.
        m_Host.Dispose();
        m_Host = new HeadlessHost(new EngineHostOptions { SupportsInstancing = deviceInstancing });
        GameObject go = Quad("inst", materialInstancing);
        Renderer r = go.GetComponent<Renderer>()!;
        Material shared = r.sharedMaterial!;
        TweenMaterial t = Add<TweenMaterial>(go, PlayTypes.Loop, 1f);
        t.propertyName = "_Color";
        t.mPropertyType = TweenMaterial.PropertyTypes.Color;
        t.fromColor = Color.red;
        t.toColor = Color.blue;
        // Six steps of 0.25 s cross the end of the 1 s loop, so a second copy made on wrapping
        // would show up here. A single entry also means that a copy, where one is made, is in
        // place by the first step.
        var seen = new HashSet<Material>();
        for (int i = 0; i < 6; i++)
        {
            Frame(0.25f);
            seen.Add(r.sharedMaterial!);
        }
        Assert.Equal(copied ? 1 : 0, seen.Count(m => !ReferenceEquals(m, shared)));
        Assert.Single(seen);
        Assert.Equal(Color.white, shared.color);
        var block = new MaterialPropertyBlock();
        r.GetPropertyBlock(block);
        Assert.Equal(!copied, block.HasProperty(Shader.PropertyToID("_Color")));
        // Stopping puts back the material's own colour, through the block too.
        t.Stop();
        r.GetPropertyBlock(block);
        Color now = copied ? r.sharedMaterial!.color : block.GetColor("_Color");
        Assert.Equal(Color.white, now);
    }

    [Fact]
    public void MaterialObject_WithoutRendererOrWithAMissingProperty_ReportsAndReadsDefaults()
    {
        var bare = new GameObject("bare");
        MaterialObject mo = bare.AddComponent<MaterialObject>();
        Assert.Contains(m_Host.Log.Entries, e => e.Message == "bare[MaterialObject.Inits] Renderer Component needed!");
        Assert.Equal(0f, mo.GetFloat(Shader.PropertyToID("_Cutoff")));
        Assert.Contains(m_Host.Log.Entries, e => e.Type == LogType.Warning && e.Message.StartsWith("[MaterialObject], material is invalid (", StringComparison.Ordinal));
        GameObject go = Quad("q");
        MaterialObject ok = go.AddComponent<MaterialObject>();
        int missing = Shader.PropertyToID("_NoSuchThing");
        // A write to a property the shader lacks is logged and dropped, so the read below gives 0
        // and not 3.
        ok.SetFloat(missing, 3f);
        Assert.Equal(0f, ok.GetFloat(missing));
        Assert.Contains(m_Host.Log.Entries, e => e.Message == $"[MaterialObject], property({missing}) is not exist.");
        Assert.False(ok.IsValidProperty("_NoSuchThing"));
        Assert.True(ok.IsValidProperty("_Color"));
    }

    private TweenSprite Sheet(PlayTypes style, float duration, int fps, int cols, int rows, int frames)
    {
        GameObject go = Quad("sheet");
        TweenSprite s = Add<TweenSprite>(go, style, duration);
        s.fps = fps;
        s.cols = cols;
        s.rows = rows;
        s.totalFrames = frames;
        return s;
    }

    [Fact]
    public void Sprite_FrameFiveOfAFourByTwoSheet_SitsInTheSecondRowSecondColumn()
    {
        TweenSprite s = Sheet(PlayTypes.Loop, 10f, 5, 4, 2, 8);
        // One short step prepares the material without advancing the sheet, as 5 fps needs 0.2 s
        // for a frame.
        Frame(0.01f);
        s._curIdx = 5;
        s.ModifyUV();
        Material m = s.material!;
        // Index 5 in four columns is column 1 (5 % 4) and row 1 (5 / 4). Rows count from the top
        // while v starts at the bottom, so v = 1 - 2 * 0.5 = 0, and frame 0 lies at v = 0.5.
        Assert.Equal(new Vector2(0.25f, 0f), m.mainTextureOffset);
        Assert.Equal(new Vector2(0.25f, 0.5f), m.mainTextureScale);
        s._curIdx = 0;
        s.ModifyUV();
        Assert.Equal(new Vector2(0f, 0.5f), m.mainTextureOffset);
    }

    [Theory]
    [InlineData(PlayTypes.Once)]
    [InlineData(PlayTypes.Hold)]
    public void Sprite_HoldOrOnceStepsAtMostDurationTimesFpsFrames(PlayTypes style)
    {
        TweenSprite s = Sheet(style, 1f, 10, 4, 4, 16);
        // Eight steps make 2 s, enough for 20 frames, but both styles stop at 1 s * 10 fps = 10.
        // With 16 frames in the sheet, index 10 is reached without wrapping, and Once does not
        // jump back to 0.
        Frame(0.25f, 8);
        Assert.Equal(10, s._played);
        Assert.Equal(10, s._curIdx);
    }

    [Fact]
    public void Sprite_PingPongShowsEachEndFrameTwice()
    {
        TweenSprite s = Sheet(PlayTypes.PingPong, 100f, 10, 3, 1, 3);
        var shown = new List<int>();
        Frame(0.01f);
        shown.Add(s._curIdx);
        // The surplus of 0.0001 a step plus the first 0.01 stays far below one interval, so no
        // step advances two frames. A turn takes a step of its own, which repeats the end frame.
        for (int i = 0; i < 7; i++)
        {
            // Just over one interval a frame: one step each.
            Frame(0.1001f);
            shown.Add(s._curIdx);
        }
        Assert.Equal([0, 1, 2, 2, 1, 0, 0, 1], shown);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Sprite_RandomModeWithFewerThanTwoFrames_StaysOnItsFrame(int frames)
    {
        TweenSprite s = Sheet(PlayTypes.Loop, 1f, 10, 1, 1, frames);
        s.randomMode = true;
        Frame(0.35f, 3);
        Assert.Equal(0, s._curIdx);
        // Steps are still counted, 1.05 s at 10 fps making 10, although the index cannot change.
        // The case of 0 frames has to get through the same steps without failing.
        Assert.Equal(10, s._played);
    }

    [Fact]
    public void Sprite_StopRestoresTheTextureTile()
    {
        TweenSprite s = Sheet(PlayTypes.Loop, 1f, 10, 2, 2, 4);
        Frame(0.15f, 3);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.material!.mainTextureScale);
        s.Stop();
        Assert.Equal((Vector2.one, Vector2.zero), (s.material!.mainTextureScale, s.material.mainTextureOffset));
        Assert.Equal((0, 0), (s._curIdx, s._played));
    }

    [Fact]
    public void Billboard_FacesTheSharedTargetFirst_StopPutsBackItsPose()
    {
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 0f, -5f);
        var go = new GameObject("bill");
        go.transform.localRotation = Quaternion.Euler(0f, 45f, 0f);
        TweenBillboard b = Add<TweenBillboard>(go, PlayTypes.Loop, 1f);
        // Holds before any step, because the main camera is picked up when the component is added;
        // the camera therefore has to exist first.
        Assert.Same(cam.transform, b.lookTarget);
        Frame(0.1f);
        Assert.Equal(Vector3.back, go.transform.forward, new NearVector());
        var other = new GameObject("other");
        other.transform.position = new Vector3(5f, 0f, 0f);
        // The static target takes precedence over the tween's own lookTarget, so the next step
        // turns the object from -z to +x.
        TweenBillboard.customLookTarget = other.transform;
        Frame(0.1f);
        Assert.Equal(Vector3.right, go.transform.forward, new NearVector());
        b.Stop();
        Assert.Equal(Quaternion.Euler(0f, 45f, 0f), go.transform.localRotation);
    }

    private sealed class ExactVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;

        public int GetHashCode(Vector3 v) => 0;
    }

    private sealed class NearVector : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => (a - b).magnitude < 1e-4f;

        /// <summary>
        /// Equal values must share a hash code, and with a tolerance in Equals only a constant can
        /// promise that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
