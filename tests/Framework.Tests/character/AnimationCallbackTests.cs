using System;
using System.Collections.Generic;
using Engine;
using Nemora.Tests.core;
using TestKit;
using Xunit;

namespace Nemora.Tests.character;

/// <summary>Callbacks at clip positions, through the receiver, the clip and the animator; one-off clips.</summary>
[Collection("Engine")]
public sealed class AnimationCallbackTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    private List<string> Warnings()
    {
        var lines = new List<string>();
        foreach (LogEntry entry in m_Host.Log.Entries)
        {
            if (entry.Type == LogType.Warning)
            {
                lines.Add(entry.Message);
            }
        }
        return lines;
    }

    internal static AnimationClip Clip(string name, float length, bool loop = true)
    {
        var clip = new AnimationClip { name = name, wrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetCurve("", typeof(Transform), "localPosition.x", AnimationCurve.Linear(0f, 0f, length, 1f));
        return clip;
    }

    internal static AnimatorController Controller(params AnimationClip[] clips)
    {
        var c = new AnimatorController { name = "controller" };
        var layer = new AnimatorControllerLayer { defaultState = clips[0].name };
        foreach (AnimationClip clip in clips)
        {
            layer.states.Add(new AnimatorState { name = clip.name, motion = clip });
        }
        c.layers.Add(layer);
        return c;
    }

    private static int TimelineEvents(AnimationClip clip)
    {
        int n = 0;
        foreach (AnimationEvent e in clip.events)
        {
            n += e.functionName == AnimationClipExtensions.TIMELINE_EVENT ? 1 : 0;
        }
        return n;
    }

    [Fact]
    public void TwoEndCallbacks_ShareOneEvent_UntilTheLastIsUnbound()
    {
        var go = new GameObject("Role");
        AnimationClip clip = Clip("Walk", 1.2f);
        int a = 0, b = 0;
        Action first = () => a++, second = () => b++;

        clip.BindCallback(go, clip.length, first);
        clip.BindCallback(go, clip.length, second);
        Assert.Equal(1, TimelineEvents(clip));
        Assert.Equal(clip.length, clip.events[0].floatParameter);

        AnimationEventReceiver receiver = go.GetComponent<AnimationEventReceiver>()!;
        receiver.OnTimelineEventRaised(clip.length);
        Assert.Equal((1, 1), (a, b));

        clip.UnbindCallback(go, clip.length, first);
        Assert.Equal(1, TimelineEvents(clip));
        clip.UnbindCallback(go, clip.length, second);
        Assert.Equal(0, TimelineEvents(clip));
        Assert.Empty(receiver.animationTimelineCallbacks);
        Assert.Empty(Warnings());
    }

    [Theory]
    [InlineData(true, "register", 1.5f, true, true)]
    [InlineData(true, "register", -0.1f, true, true)]
    [InlineData(false, "unregister", 1.5f, true, true)]
    [InlineData(true, "register", 0.5f, false, true)]
    [InlineData(false, "unregister", 0.5f, true, false)]
    public void BadBinds_WarnAndChangeNothing(bool bind, string verb, float position, bool withObject, bool withCallback)
    {
        var go = new GameObject("Role");
        AnimationClip clip = Clip("Attack", 1.2f);
        Action keep = () => { };
        clip.BindCallback(go, 0.5f, keep);

        clip.BindOrUnbindCallback(withObject ? go : null, position, withCallback ? () => { } : null, bind);

        string expected = !withObject ? $"Trying to {verb} callback for null animation event receiver game object"
            : !withCallback ? $"Trying to {verb} null callback for animation clip"
            : $"Trying to {verb} callback for position outside of clip timeline";
        Assert.Equal([expected], Warnings());
        Assert.Single(clip.events);
        Assert.Single(go.GetComponent<AnimationEventReceiver>()!.animationTimelineCallbacks[0.5f]);
    }

    [Fact]
    public void Receiver_WarnsOnUnknownPositionsAndCallbacks_AndFiresOnlyWhatItHeldAtTheStart()
    {
        var receiver = new GameObject("Role").AddComponent<AnimationEventReceiver>();
        receiver.OnTimelineEventRaised(0.3f);
        Assert.Equal(["Callbacks not registered for timeline position 0.3"], Warnings());

        var calls = new List<string>();
        Action twice = () => calls.Add("twice");
        Action? adder = null;
        adder = () =>
        {
            calls.Add("adder");
            receiver.RegisterTimelineCallback(0.3f, twice);
        };
        receiver.RegisterTimelineCallback(0.3f, twice);
        receiver.RegisterTimelineCallback(0.3f, adder);
        receiver.RegisterTimelineCallback(0.3f, twice);
        receiver.OnTimelineEventRaised(0.3f);
        Assert.Equal(["twice", "adder", "twice"], calls);

        Assert.False(receiver.UnregisterTimelineCallback(0.3f, twice));
        Assert.False(receiver.UnregisterTimelineCallback(0.7f, twice));
        Assert.False(receiver.UnregisterTimelineCallback(0.3f, () => { }));
        Assert.False(receiver.UnregisterTimelineCallback(0.3f, null));
        Assert.Equal(
            [
                "Trying to unregister animation timeline callback not registered at timeline position 0.7",
                "Failed to unregister animation timeline callback since it was not registered",
                "Trying to unregister null animation timeline callback",
            ],
            Warnings().GetRange(1, 3));
        Assert.False(receiver.UnregisterTimelineCallback(0.3f, adder));
        Assert.False(receiver.UnregisterTimelineCallback(0.3f, twice));
        Assert.True(receiver.UnregisterTimelineCallback(0.3f, twice));
        Assert.Empty(receiver.animationTimelineCallbacks);
    }

    [Fact]
    public void AnimatorExtensions_FindClipsByLayerOrController_AndRemoveAllClearsEverything()
    {
        var go = new GameObject("Role");
        AnimationClip walk = Clip("Walk", 1f), run = Clip("Run", 0.5f);
        Animator animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(walk, run);
        m_Host.Step();
        int n = 0;
        Action count = () => n++;

        // CallBack names look in the controller, Callback names in what the layer plays now.
        animator.AddClipEndCallBack("Run", count);
        Assert.Equal(1, TimelineEvents(run));
        animator.AddClipEndCallback(0, "Run", count);
        Assert.Equal(
            ["Clip with name Run not found in layer with index 0", "Failed to get animation clip for Animator component"],
            Warnings());
        animator.AddClipEndCallback(0, "Walk", count);
        animator.AddClipStartCallback(0, "Walk", count);
        animator.AddClipCallBackWithLength("Walk", 0.4f, count);
        Assert.Equal([0f, 0.4f, 1f], Array.ConvertAll(walk.events, e => e.time));
        animator.AddClipEndCallBack("Jump", count);
        Assert.Equal("Failed to get animation clip for Animator component by clipName", Warnings()[^1]);

        animator.RemoveClipStartCallback(0, "Walk", count);
        Assert.Equal([0.4f, 1f], Array.ConvertAll(walk.events, e => e.time));

        animator.RemoveAllClipCallBack("Walk");
        Assert.Empty(walk.events);
        Assert.Empty(go.GetComponent<AnimationEventReceiver>()!.animationTimelineCallbacks);
        // Every clip's callbacks went with the receiver; the other clip keeps its now idle event.
        Assert.Equal(1, TimelineEvents(run));
    }

    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 1)]
    public void EndCallback_RunsOncePerPassOfAPlayingClip(bool loop, int expected)
    {
        var go = new GameObject("Role");
        AnimationClip walk = Clip("Walk", 0.5f, loop);
        Animator animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = Controller(walk);
        m_Host.Step();
        int n = 0;
        // Bound while the clip plays: seen from its next pass.
        animator.AddClipEndCallback(0, "Walk", () => n++);
        m_Host.Step(95); // about 1.6 s
        Assert.Equal(expected, n);
        Assert.Empty(Warnings());
    }

    [Fact]
    public void LoadClip_LoadsIdleAndTemplateOnce_AndPlaysTheClipThroughATemplateCopy()
    {
        var go = new GameObject("Role");
        Animator animator = go.AddComponent<Animator>();
        AnimatorController original = Controller(Clip("Stand", 1f));
        animator.runtimeAnimatorController = original;
        AnimationEventControl control = go.AddComponent<AnimationEventControl>();
        Assert.Same(original, control.originalController);

        int before = ResourceManager.LoadingOperations.Count;
        control.LoadClip("Assets/Game/Anim/attack_01.anim");
        control.LoadClip("assets/game/anim/attack_02.anim");
        var loads = new List<string>();
        for (int i = before; i < ResourceManager.LoadingOperations.Count; i++)
        {
            loads.Add(ResourceManager.LoadingOperations[i].BundleName);
        }
        Assert.Equal(4, loads.Count);
        Assert.Contains(loads, l => l.Contains("assets/game/anim/idle.anim", StringComparison.Ordinal));
        Assert.Single(loads, l => l.Contains("idle", StringComparison.Ordinal));
        Assert.Single(loads, l => l.Contains("animatoroverridecontrollertemp", StringComparison.Ordinal));
        Assert.Contains(loads, l => l.Contains("assets/game/anim/attack_01.anim", StringComparison.Ordinal));

        // The loads arrive.
        AnimationClip idle = Clip("idle", 1f), attack = Clip("attack_01", 0.5f, loop: false);
        AnimationClip tempSlot = Clip("animation_temp", 1f), idleSlot = Clip("animation_idle", 1f);
        AnimatorController templateBase = Controller(idleSlot, tempSlot);
        templateBase.layers[0].states[0].name = "Idle";
        templateBase.layers[0].states[1].name = "Temp";
        templateBase.layers[0].defaultState = "Idle";
        var template = new AnimatorOverrideController(templateBase) { name = "temp" };
        control.LoadClipEnd(idle);
        control.LoadClipEnd(attack);
        control.LoadClipEnd(attack);
        control.LoadControllerEnd(template);
        Assert.Same(idle, control.idleClip);
        Assert.Same(attack, control.newClip);
        AnimationEvent end = Assert.Single(attack.events);
        Assert.Equal((AnimationEventControl.END_EVENT, 0.5f), (end.functionName, end.time));
        Assert.NotSame(template, control.targetController);

        control.PlayAnimatorClip();
        Assert.Equal((attack, (AnimationClip?)null), (control.tempClip, control.newClip));
        Assert.Same(control.targetController, animator.runtimeAnimatorController);
        Assert.Same(idle, control.targetController!["animation_idle"]);
        Assert.Same(attack, control.targetController["animation_temp"]);
        Assert.Null(template.GetOverride("animation_temp"));
        m_Host.Step(20);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Temp"));

        // The clip's end event clears it.
        m_Host.Step(30);
        Assert.Null(control.tempClip);

        control.AnimatorToOriginal();
        m_Host.Step();
        Assert.Same(original, animator.runtimeAnimatorController);
        Assert.True(control.IsDestroyed);
    }
}
