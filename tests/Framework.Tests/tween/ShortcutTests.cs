/*
 * Exercises the extension methods that start tweens on transforms, UI elements and materials, and
 * the chained setters and kill calls that go with them. Make turns a shortcut's name into a
 * running tween, the object it should be bound to and a reader for the property, so one theory can
 * check the whole table; the F helpers turn values into text to match the expected strings. The
 * tests then step m_Rig, which moves tweens a quarter second per frame unless StepTime is changed.
 * A tween writes its end, completes one frame later and leaves the active list in the frame after
 * that, which is where the frame counts come from.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.UI;
using Xunit;

namespace Nemora.Tests.tween;

/// <summary>
/// Shares the collection with the other engine tests so that they run one at a time; the active
/// tweens counted here are global.
/// </summary>
[Collection("Engine")]
public sealed class ShortcutTests : IDisposable
{
    private readonly TweenRig m_Rig = new();
    /// <summary>
    /// Child of a parent at x = 10, so its local position (5, 6, 7) is (15, 6, 7) in the world and
    /// the two kinds of move can be told apart.
    /// </summary>
    private readonly Transform m_Transform;
    private readonly RectTransform m_Rect;
    private readonly Material m_Material;

    /// <summary>
    /// xUnit builds a new instance for each test case, so every case starts from these values. The
    /// components differ from one another, so a write to the wrong axis changes the expected text.
    /// </summary>
    public ShortcutTests()
    {
        var parent = new GameObject("parent").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        m_Transform = new GameObject("moved").transform;
        m_Transform.SetParent(parent, false);
        m_Transform.localPosition = new Vector3(5f, 6f, 7f);
        m_Transform.localScale = new Vector3(2f, 3f, 4f);
        m_Rect = (RectTransform)new GameObject("ui", typeof(RectTransform)).transform;
        m_Rect.anchoredPosition3D = new Vector3(5f, 6f, 7f);
        m_Rect.sizeDelta = new Vector2(100f, 50f);
        m_Material = new Material(Shader.Find(ShaderLibrary.UNLIT)!);
    }

    public void Dispose() => m_Rig.Dispose();

    /// <summary>
    /// Joins the numbers with spaces, at most three decimals and no trailing zeros: 1.5 and 2 give
    /// "1.5 2". The invariant culture keeps the decimal point the same on every machine, and the
    /// rounding hides small float errors.
    /// </summary>
    private static string F(params float[] values)
    {
        var parts = new string[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            parts[i] = values[i].ToString("0.###", CultureInfo.InvariantCulture);
        }
        return string.Join(' ', parts);
    }

    private static string F(Vector3 v) => F(v.x, v.y, v.z);

    private static string F(Color c) => F(c.r, c.g, c.b, c.a);

    /// <summary>
    /// Rounds to whole degrees, because converting a quaternion back to angles is not exact.
    /// </summary>
    private static string Euler(Quaternion q) => F(Mathf.Round(q.eulerAngles.x), Mathf.Round(q.eulerAngles.y), Mathf.Round(q.eulerAngles.z));

    /// <summary>
    /// Each row names a shortcut and the text its reader must give at the end. The single-axis rows
    /// show that the other axes stay: CDOMoveY gives "15 1 7" in world space, CDOLocalMoveY "5 1 7"
    /// in local space. CDOAnchorPos takes two numbers and leaves z at 7.
    /// </summary>
    [Theory]
    [InlineData("CDOLocalMove", "1 2 3")]
    [InlineData("CDOLocalMoveX", "1 6 7")]
    [InlineData("CDOLocalMoveY", "5 1 7")]
    [InlineData("CDOLocalMoveZ", "5 6 1")]
    [InlineData("CDOMove", "1 2 3")]
    [InlineData("CDOMoveX", "1 6 7")]
    [InlineData("CDOMoveY", "15 1 7")]
    [InlineData("CDOMoveZ", "15 6 1")]
    [InlineData("CDORotate", "0 90 0")]
    [InlineData("CDORotateQuaternion", "0 90 0")]
    [InlineData("CDOLocalRotate", "0 45 0")]
    [InlineData("CDOLocalRotateQuaternion", "0 45 0")]
    [InlineData("CDOScale vector", "1 2 3")]
    [InlineData("CDOScale float", "1.5 1.5 1.5")]
    [InlineData("CDOScaleX", "1 3 4")]
    [InlineData("CDOScaleY", "2 1 4")]
    [InlineData("CDOScaleZ", "2 3 1")]
    [InlineData("CDOSizeDelta", "30 40")]
    [InlineData("CDOAnchorPos", "30 40 7")]
    [InlineData("CDOAnchorPosX", "30 6 7")]
    [InlineData("CDOAnchorPosY", "5 30 7")]
    [InlineData("CDOAnchorPos3D", "30 40 50")]
    [InlineData("CDOAnchorPos3DX", "30 6 7")]
    [InlineData("CDOAnchorPos3DY", "5 30 7")]
    [InlineData("CDOAnchorPos3DZ", "5 6 30")]
    [InlineData("CDOFade graphic", "0.2 0.3 0.4 0.5")]
    [InlineData("CDOFade canvas group", "0.25")]
    [InlineData("CDOColor graphic", "1 0 0 1")]
    [InlineData("CDOColor material", "0 1 0 1")]
    [InlineData("CDOFillAmount", "0.25")]
    [InlineData("CDOVector id", "1 2 3 4")]
    [InlineData("CDOVector name", "1 2 3 4")]
    [InlineData("CDOValue", "0.75")]
    [InlineData("CDOText", "done")]
    public void Shortcuts_EndOnTheirValue_WithOutSineOnceAndNoDelay(string shortcut, string end)
    {
        (CTween t, object bound, Func<string> read) = Make(shortcut);

        Assert.Equal(Ease.OutSine, t.Method);
        Assert.Equal(LoopType.Once, t.Style);
        Assert.Equal(0f, t.Delay);
        // A material is no component, so its tween carries it as TargetId and leaves ComTarget
        // empty; other targets go into ComTarget. The kill calls search by these fields.
        if (bound is Material)
        {
            Assert.Same(bound, t.TargetId);
            Assert.Null(t.ComTarget);
        }
        else
        {
            Assert.Same(bound, t.ComTarget);
        }
        // The capital axis letter marks the single-axis shortcuts. The test is case-sensitive,
        // which matters: the small letters in CDOText and CDOSizeDelta must not match, and a text
        // tween would fail the cast.
        if (shortcut.Contains('X') || shortcut.Contains('Y') || shortcut.Contains('Z'))
        {
            Assert.NotEqual(Vector3CTween.AxisConstraint.None, ((Vector3CTween)t).m_AxisConstraint);
        }
        // The one-second tween reaches its end value in the fourth quarter-second frame and
        // completes in the fifth; the next frame takes it off the active list.
        m_Rig.Frame(5);
        Assert.Equal(end, read());
        m_Rig.Frame();
        Assert.Equal(0, TweenRig.Active);
    }

    /// <summary>
    /// Starts the named shortcut for one second and returns it with its bound object and a reader.
    /// The reader is a closure that looks at the property when called, so it must be called after
    /// the frames have run. The words after a space in a name choose between overloads, and an
    /// unknown name throws, so a misspelt row fails instead of passing unnoticed.
    /// </summary>
    private (CTween Tween, object Bound, Func<string> Read) Make(string shortcut)
    {
        Transform tr = m_Transform;
        RectTransform rt = m_Rect;
        switch (shortcut)
        {
            case "CDOLocalMove":
                return (tr.CDOLocalMove(new Vector3(1, 2, 3), 1f), tr, () => F(tr.localPosition));
            case "CDOLocalMoveX":
                return (tr.CDOLocalMoveX(1f, 1f), tr, () => F(tr.localPosition));
            case "CDOLocalMoveY":
                return (tr.CDOLocalMoveY(1f, 1f), tr, () => F(tr.localPosition));
            case "CDOLocalMoveZ":
                return (tr.CDOLocalMoveZ(1f, 1f), tr, () => F(tr.localPosition));
            case "CDOMove":
                return (tr.CDOMove(new Vector3(1, 2, 3), 1f), tr, () => F(tr.position));
            case "CDOMoveX":
                return (tr.CDOMoveX(1f, 1f), tr, () => F(tr.position));
            case "CDOMoveY":
                return (tr.CDOMoveY(1f, 1f), tr, () => F(tr.position));
            case "CDOMoveZ":
                return (tr.CDOMoveZ(1f, 1f), tr, () => F(tr.position));
            case "CDORotate":
                return (tr.CDORotate(new Vector3(0, 90, 0), 1f), tr, () => Euler(tr.rotation));
            case "CDORotateQuaternion":
                return (tr.CDORotateQuaternion(Quaternion.Euler(0, 90, 0), 1f), tr, () => Euler(tr.rotation));
            case "CDOLocalRotate":
                return (tr.CDOLocalRotate(new Vector3(0, 45, 0), 1f), tr, () => Euler(tr.localRotation));
            case "CDOLocalRotateQuaternion":
                return (tr.CDOLocalRotateQuaternion(Quaternion.Euler(0, 45, 0), 1f), tr, () => Euler(tr.localRotation));
            case "CDOScale vector":
                return (tr.CDOScale(new Vector3(1, 2, 3), 1f), tr, () => F(tr.localScale));
            case "CDOScale float":
                return (tr.CDOScale(1.5f, 1f), tr, () => F(tr.localScale));
            case "CDOScaleX":
                return (tr.CDOScaleX(1f, 1f), tr, () => F(tr.localScale));
            case "CDOScaleY":
                return (tr.CDOScaleY(1f, 1f), tr, () => F(tr.localScale));
            case "CDOScaleZ":
                return (tr.CDOScaleZ(1f, 1f), tr, () => F(tr.localScale));
            case "CDOSizeDelta":
                // sizeDelta has two components, so they are passed singly and the text has two
                // numbers.
                return (rt.CDOSizeDelta(new Vector2(30, 40), 1f), rt, () => F(rt.sizeDelta.x, rt.sizeDelta.y));
            case "CDOAnchorPos":
                return (rt.CDOAnchorPos(new Vector2(30, 40), 1f), rt, () => F(rt.anchoredPosition3D));
            case "CDOAnchorPosX":
                return (rt.CDOAnchorPosX(30f, 1f), rt, () => F(rt.anchoredPosition3D));
            case "CDOAnchorPosY":
                return (rt.CDOAnchorPosY(30f, 1f), rt, () => F(rt.anchoredPosition3D));
            case "CDOAnchorPos3D":
                return (rt.CDOAnchorPos3D(new Vector3(30, 40, 50), 1f), rt, () => F(rt.anchoredPosition3D));
            case "CDOAnchorPos3DX":
                return (rt.CDOAnchorPos3DX(30f, 1f), rt, () => F(rt.anchoredPosition3D));
            case "CDOAnchorPos3DY":
                return (rt.CDOAnchorPos3DY(30f, 1f), rt, () => F(rt.anchoredPosition3D));
            case "CDOAnchorPos3DZ":
                return (rt.CDOAnchorPos3DZ(30f, 1f), rt, () => F(rt.anchoredPosition3D));
            case "CDOFade graphic":
                {
                    Image image = rt.gameObject.AddComponent<Image>();
                    // Only alpha starts at 1; the three distinct colour parts must come out
                    // unchanged beside the faded 0.5.
                    image.color = new Color(0.2f, 0.3f, 0.4f, 1f);
                    return (image.CDOFade(0.5f, 1f)!, image, () => F(image.color));
                }
            case "CDOFade canvas group":
                {
                    CanvasGroup group = rt.gameObject.AddComponent<CanvasGroup>();
                    return (group.CDOFade(0.25f, 1f)!, group, () => F(group.alpha));
                }
            case "CDOColor graphic":
                {
                    Image image = rt.gameObject.AddComponent<Image>();
                    return (image.CDOColor(new Color(1, 0, 0, 1), 1f), image, () => F(image.color));
                }
            case "CDOColor material":
                return (m_Material.CDOColor(new Color(0, 1, 0, 1), 1f), m_Material, () => F(m_Material.color));
            case "CDOFillAmount":
                {
                    Image image = rt.gameObject.AddComponent<Image>();
                    return (image.CDOFillAmount(0.25f, 1f), image, () => F(image.fillAmount));
                }
            case "CDOVector id":
                {
                    // The id and the name lead to the same property, so this case and the next
                    // expect the same vector.
                    int id = ShaderPropertyIds.ToId("_Offset");
                    return (m_Material.CDOVector(new Vector4(1, 2, 3, 4), id, 1f), m_Material, () => Vec(m_Material.GetVector(id)));
                }
            case "CDOVector name":
                return (m_Material.CDOVector(new Vector4(1, 2, 3, 4), "_Offset", 1f), m_Material, () => Vec(m_Material.GetVector("_Offset")));
            case "CDOValue":
                {
                    Slider slider = rt.gameObject.AddComponent<Slider>();
                    // Snapping is on, yet the expected end is 0.75 rather than a whole number.
                    return (slider.CDOValue(0.75f, 1f, true), slider, () => F(slider.value));
                }
            case "CDOText":
                {
                    Text text = rt.gameObject.AddComponent<Text>();
                    return (text.CDOText("done", 1f)!, text, () => text.text);
                }
        }
        throw new ArgumentException(shortcut);
    }

    private static string Vec(Vector4 v) => F(v.x, v.y, v.z, v.w);

    /// <summary>
    /// After 0.1 s of 0.5 s the OutSine factor is sin(18°), about 0.31: strictly between 0 and 1
    /// and not whole, although snapping was asked for.
    /// </summary>
    [Fact]
    public void CDOValue_MovesSmoothly_WhateverTheSnappingFlag()
    {
        Slider slider = m_Rect.gameObject.AddComponent<Slider>();
        slider.CDOValue(1f, 0.5f, true);
        m_Rig.StepTime = 0.1f;
        m_Rig.Frame();
        Assert.True(slider.value > 0f && slider.value < 1f && slider.value != MathF.Round(slider.value));
    }

    /// <summary>
    /// A count is not kept: 3 and 0 both give Once, even when a loop type is passed. A count of -1
    /// loops for ever in the given type, or in Restart when none is given.
    /// </summary>
    [Theory]
    [InlineData(3, LoopType.Yoyo, LoopType.Once)]
    [InlineData(-1, LoopType.Yoyo, LoopType.Yoyo)]
    [InlineData(-1, null, LoopType.Restart)]
    [InlineData(0, LoopType.Restart, LoopType.Once)]
    public void SetLoops_HasNoCount_OnlyForever(int loops, LoopType? given, LoopType style)
    {
        CTween t = m_Transform.CDOScale(2f, 1f);
        CTween same = given is null ? t.SetLoops(loops) : t.SetLoops(loops, given.Value);
        Assert.Same(t, same);
        Assert.Equal(style, t.Style);
    }

    /// <summary>
    /// Each setter returns its tween, so the calls can be chained. SetId writes StringId or IntId
    /// depending on the argument's type, so the second call does not replace the first, and the
    /// delay of 150 is stored as 100.
    /// </summary>
    [Fact]
    public void ChainedSetters_SetTheirOption_AndAutoKillChangesNothing()
    {
        CTweenCallBack noop = () => { };
        var key = new object();
        CTween t = m_Transform.CDOScale(2f, 1f).SetEase(Ease.InBack).SetStyle(LoopType.Yoyo).SetDelay(150f).SetTarget(key).SetId("k").SetId(4)
            .SetRelative().OnStart(noop).OnUpdate(noop).OnStepComplete(noop).OnComplete(noop).SetAutoKill(false).SetAutoKill();
        Assert.Equal((Ease.InBack, LoopType.Yoyo, 100f, key, "k", 4, true), (t.Method, t.Style, t.Delay, t.TargetId, t.StringId, t.IntId, t.Relative));
        Assert.Same(noop, t.onStart);
        Assert.Same(noop, t.onComplete);

        // A quarter-second tween writes its end in frame 1, completes in frame 2 and is pooled in
        // frame 3, in spite of SetAutoKill(false).
        CTween once = m_Transform.CDOMoveX(1f, 0.25f).SetAutoKill(false);
        m_Rig.Frame(3);
        Assert.Equal(TweenPlace.Pooled, once.m_Place);
    }

    [Fact]
    public void Fade_OfAMissingTarget_GivesNoTween()
    {
        int before = TweenRig.Active;
        Assert.Null(((Graphic?)null).CDOFade(0f, 1f));
        Assert.Null(((CanvasGroup?)null).CDOFade(0f, 1f));
        // A missing target gives null, and the setters accept null in turn, so a chain on a
        // missing target runs through without an exception.
        Assert.Null(((Graphic?)null).CDOFade(0f, 1f).SetEase(Ease.Linear));
        Image image = m_Rect.gameObject.AddComponent<Image>();
        // A destroyed component is still a non-null C# reference, so this covers a different case
        // from the plain nulls above.
        Engine.Object.DestroyImmediate(image);
        Assert.Null(image.CDOFade(0f, 1f));
        Assert.Equal(before, TweenRig.Active);
    }

    [Fact]
    public void FadeOfAGraphic_KeepsAConcurrentColourChange()
    {
        Image image = m_Rect.gameObject.AddComponent<Image>();
        image.color = Color.white;
        image.CDOFade(0f, 1f, 0f, null, Ease.Linear);
        m_Rig.Frame();
        // Turns the image red between two frames while keeping the alpha of 0.75 the fade has
        // reached. The next write must take the current colour and change alpha alone, which gives
        // "1 0 0 0.5"; a fade that stored the starting colour would bring back white.
        image.color = new Color(1f, 0f, 0f, image.color.a);
        m_Rig.Frame();
        Assert.Equal("1 0 0 0.5", F(image.color));
    }

    [Fact]
    public void KillOnAMaterial_StopsOnlyItsNewestTween_KillOnAComponentStopsAllOfIt()
    {
        CTween older = m_Material.CDOColor(Color.red, 1f);
        CTween newer = m_Material.CDOColor(Color.blue, 1f);
        // A material is found through TargetId, and such a kill ends one tween, the newest; the
        // older one goes on. The component below is matched through ComTarget, where both tweens
        // stop.
        m_Material.CDOKill();
        Assert.Equal(TweenPlace.Active, older.m_Place);
        Assert.NotEqual(TweenPlace.Active, newer.m_Place);

        CTween a = m_Transform.CDOScale(2f, 1f);
        CTween b = m_Transform.CDOMove(Vector3.one, 1f);
        m_Transform.CDOKill();
        Assert.NotEqual(TweenPlace.Active, a.m_Place);
        Assert.NotEqual(TweenPlace.Active, b.m_Place);
    }

    /// <summary>
    /// The two tweens are bound to different components of one scene object, its RectTransform and
    /// its Image, and a kill on the object ends both. The tween of another object stays.
    /// </summary>
    [Fact]
    public void KillOnASceneObject_ReachesItsTransformsTweens()
    {
        Image image = m_Rect.gameObject.AddComponent<Image>();
        CTween moved = m_Rect.CDOAnchorPos(Vector2.one, 1f);
        CTween faded = image.CDOFade(0f, 1f)!;
        CTween other = m_Transform.CDOScale(2f, 1f);
        m_Rect.gameObject.CDOKill();
        Assert.NotEqual(TweenPlace.Active, moved.m_Place);
        Assert.NotEqual(TweenPlace.Active, faded.m_Place);
        // The calls on null that follow have no assertion: they pass by returning without an
        // exception.
        Assert.Equal(TweenPlace.Active, other.m_Place);
        ((Component?)null).CDOKill();
        ((GameObject?)null).CDOKill();
        ((Material?)null).CDOKill();
        ((CTween?)null).CKill();
    }

    [Fact]
    public void DestroyingTheTargetOfAMove_EndsItWithoutCompletion_KillWithCompletionAppliesTheEnd()
    {
        int completed = 0;
        Transform doomed = new GameObject("doomed").transform;
        doomed.CDOMove(Vector3.one, 1f, 0f, () => completed++);
        m_Transform.CDOMove(new Vector3(9, 9, 9), 1f, 0f, () => completed++);
        m_Rig.Frame();
        Engine.Object.Destroy(doomed.gameObject);
        // Gives the driver frames in which to find the destroyed target and drop its tween; the
        // completion callback must not run, and the other move remains active.
        m_Rig.Frame(2);
        Assert.Equal(0, completed);
        Assert.Equal(1, TweenRig.Active);

        // The move is half a second into its one second; completing writes the end position in
        // world space and runs the callback at once, with no further frame.
        m_Transform.CDOKill(true);
        Assert.Equal(1, completed);
        Assert.Equal("9 9 9", F(m_Transform.position));
    }

    [Fact]
    public void MoveXMadeRelative_MovesOnlyXByTheAmount()
    {
        // Made relative, the 2 is an amount to add: world x goes from 15 to 17 while y and z stay.
        // Half a second takes two frames of movement and one to complete.
        m_Transform.CDOMoveX(2f, 0.5f).SetRelative();
        m_Transform.localPosition = new Vector3(5f, 6f, 7f);
        m_Rig.Frame(3);
        Assert.Equal("17 6 7", F(m_Transform.position));
    }

    /// <summary>
    /// The Euler shortcuts use Fast without the slerp flag, the quaternion shortcuts FastBeyond360
    /// with it. The name decides the expected flag, so a new row must have "Quaternion" in its name
    /// exactly when it sets the flag.
    /// </summary>
    [Theory]
    [InlineData("CDORotate", RotateMode.Fast)]
    [InlineData("CDOLocalRotate", RotateMode.Fast)]
    [InlineData("CDORotateQuaternion", RotateMode.FastBeyond360)]
    [InlineData("CDOLocalRotateQuaternion", RotateMode.FastBeyond360)]
    public void RotationShortcuts_TakeTheirMode(string shortcut, RotateMode mode)
    {
        var t = (QuaternionCTween)Make(shortcut).Tween;
        Assert.Equal(mode, t.m_RotateMode);
        Assert.Equal(shortcut.Contains("Quaternion", StringComparison.Ordinal), t.m_QuaternionSlerp);
    }

    [Fact]
    public void ShakeAndPunchShortcuts_AreBoundToTheirTarget_WithOutSine()
    {
        // All these tweens overlap on two targets. They are made before the first frame, while
        // both targets are at rest, so the shared properties must come back to their rest values
        // whatever the order of the writes.
        var made = new List<CTween>
        {
            m_Transform.CDOShakeScale(0.5f),
            m_Transform.CDOShakeScale(0.5f, new Vector3(1, 0, 0)),
            m_Rect.CDOShakeAnchorPos(0.5f),
            m_Rect.CDOShakeAnchorPos(0.5f, new Vector3(5, 5, 0)),
            m_Transform.CDOShkePosition(0.5f),
            m_Transform.CDOShakePosition(0.5f, Vector3.one),
            m_Transform.CDOShakeRotation(0.5f),
            m_Transform.CDOShakeRotation(0.5f, Vector3.one),
            m_Rect.CDOPunchAnchorPos(Vector2.one, 0.5f),
            m_Transform.CDOPunchPosition(Vector3.one, 0.5f),
            m_Transform.CDOPunchRotation(Vector3.one, 0.5f),
            m_Transform.CDOPunchScale(Vector3.one, 0.5f),
        };
        foreach (CTween t in made)
        {
            Assert.IsType<ShakeCTween>(t);
            Assert.Equal(Ease.OutSine, t.Method);
            Assert.True(ReferenceEquals(t.ComTarget, m_Transform) || ReferenceEquals(t.ComTarget, m_Rect));
        }
        // Two frames cover the half second, the third completes and the fourth empties the list.
        m_Rig.Frame(4);
        Assert.Equal(0, TweenRig.Active);
        Assert.Equal("5 6 7", F(m_Transform.localPosition));
        Assert.Equal("2 3 4", F(m_Transform.localScale));
    }
}
