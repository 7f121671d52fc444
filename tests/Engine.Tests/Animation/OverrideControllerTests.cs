/*
 * Checks how an AnimatorOverrideController swaps the clips of a controller without changing its
 * states. Each test starts from the two-state controller made by Template, sets replacements
 * through the indexer and reads the result back, either from the override's own lookups or from
 * the x position an animator writes. Each clip used for playback holds a distinct x, so that one
 * number tells which clip was played.
 */
using System.Collections.Generic;
using TestKit;
using Xunit;
using static Engine.Tests.Animation.AnimFixtures;

namespace Engine.Tests.Animation;

[Collection("Engine")]
public class OverrideControllerTests
{
    /// <summary>
    /// Idle comes first, so it is animationClips[0] and the state an animator starts in. Its
    /// original clip gives x = 1 and Temp's gives x = 2.
    /// </summary>
    private static AnimatorController Template() => Controller(
        State("Idle", HoldX("animation_idle", 1f)),
        State("Temp", HoldX("animation_temp", 2f)));

    [Fact]
    public void AReplacementByOriginalNameIsWhatTheStatePlays()
    {
        using var test = new HeadlessHost();
        AnimatorController template = Template();
        var overrides = new AnimatorOverrideController(template) { name = "copy" };
        AnimationClip attack = HoldX("attack_01", 7f);
        overrides["animation_temp"] = attack;
        var go = new GameObject("Hero");
        Animator animator = AnimatorOn(go, overrides);
        animator.Play("Temp");
        animator.Update(0.1f);
        Assert.Equal(7f, go.transform.localPosition.x);
        Assert.Same(attack, Assert.Single(animator.GetCurrentAnimatorClipInfo(0)).clip);

        // A replacement changed while playing is taken up at the next evaluation.
        overrides["animation_temp"] = HoldX("attack_02", 9f);
        animator.Update(0.1f);
        Assert.Equal(9f, go.transform.localPosition.x);

        // Removing it plays the original again.
        overrides["animation_temp"] = null;
        animator.Update(0.1f);
        Assert.Equal(2f, go.transform.localPosition.x);
    }

    [Fact]
    public void GetAndSetByNameFollowTheOriginalsAndRejectUnknownNames()
    {
        using var test = new HeadlessHost();
        AnimatorController template = Template();
        var overrides = new AnimatorOverrideController(template);
        AnimationClip idle = template.animationClips[0];
        Assert.Same(idle, overrides["animation_idle"]);
        Assert.Null(overrides["no_such_clip"]);

        // Setting an unknown name stores nothing and logs a warning that contains the name;
        // reading one, as above, just gives null.
        overrides["no_such_clip"] = HoldX("x", 0f);
        Assert.Empty(overrides.overrides);
        Assert.Contains(test.Log.Entries, e => e.Type == LogType.Warning && e.Message.Contains("no_such_clip"));

        AnimationClip replacement = HoldX("idle_2", 0f);
        overrides[idle] = replacement;
        Assert.Same(replacement, overrides["animation_idle"]);
        // The count covers the originals, not the replacements: it is 2 although only one clip has
        // been replaced.
        Assert.Equal(2, overrides.overridesCount);
        var list = new List<KeyValuePair<AnimationClip, AnimationClip?>>();
        overrides.GetOverrides(list);
        Assert.Equal(2, list.Count);
        Assert.Same(replacement, list[0].Value);
        // An original without a replacement is still listed, with a null value, and the list keeps
        // the template's clip order.
        Assert.Null(list[1].Value);
        // Here an original with no replacement stands for itself, so the array has no gaps.
        Assert.Equal(new[] { "idle_2", "animation_temp" }, System.Array.ConvertAll(overrides.animationClips, c => c.name));
    }

    [Fact]
    public void ACopyOfAnOverrideTemplateOverridesTheSameControllerAndKeepsItsReplacements()
    {
        using var test = new HeadlessHost();
        AnimatorController template = Template();
        var first = new AnimatorOverrideController(template);
        first["animation_idle"] = HoldX("hero_idle", 3f);
        var copy = new AnimatorOverrideController(first);
        // The copy points at the template and not at the first override, so no chain of overrides
        // builds up.
        Assert.Same(template, copy.runtimeAnimatorController);
        copy["animation_temp"] = HoldX("hero_attack", 4f);
        Assert.Equal("hero_idle", copy["animation_idle"]!.name);
        // The replacement just set on the copy must not show in the one it was made from; each has
        // its own set.
        Assert.Equal("animation_temp", first["animation_temp"]!.name);

        // Switching an animator to the copy and fading to a state of it plays the replacement.
        var go = new GameObject("Hero");
        Animator animator = AnimatorOn(go, template);
        animator.Update(0.1f);
        Assert.Equal(1f, go.transform.localPosition.x);
        animator.runtimeAnimatorController = copy;
        animator.CrossFade("Temp", 0.2f);
        animator.Update(0.05f);
        // The first update is 0.05 seconds into the 0.2 second fade; this one goes past its end,
        // so Temp alone sets x.
        animator.Update(1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Temp"));
        Assert.Equal(4f, go.transform.localPosition.x, 4);

        // Giving the animator its original controller back plays the original clips.
        animator.runtimeAnimatorController = template;
        animator.Update(0.1f);
        // The animator was in Temp before the switch, so x = 1 and not 2 shows that it starts
        // again in Idle.
        Assert.Equal(1f, go.transform.localPosition.x);
    }
}
