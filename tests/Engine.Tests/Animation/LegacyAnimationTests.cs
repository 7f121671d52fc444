/*
 * Steps a headless host by fixed amounts and checks how the legacy Animation component moves a
 * transform's x position and reports what is playing. Every test makes its own host, adds clips
 * whose x value reveals time or weight, then steps and compares. Three tests build the component
 * through Player, which turns automatic play off; the last sets it up by hand because automatic
 * play is its subject.
 */
using TestKit;
using Xunit;
using static Engine.Tests.Animation.AnimFixtures;

namespace Engine.Tests.Animation;

[Collection("Engine")]
public class LegacyAnimationTests
{
    private static Engine.Animation Player(GameObject go, params AnimationClip[] clips)
    {
        Engine.Animation player = go.AddComponent<Engine.Animation>();
        // With this off, a clip starts only when a test calls Play or CrossFade.
        player.playAutomatically = false;
        foreach (AnimationClip c in clips)
        {
            player.AddClip(c, c.name);
        }

        return player;
    }

    [Fact]
    public void AClipPlayedOnceReportsPlayingThenStopsOnItsLastFrame()
    {
        using var test = new HeadlessHost();
        var go = new GameObject("Fx");
        Engine.Animation player = Player(go, MoveX("swing", 0.5f, 0f, 5f, loop: false));
        Assert.False(player.isPlaying);
        Assert.True(player.Play("swing"));
        Assert.True(player.isPlaying);
        Assert.True(player.IsPlaying("swing"));

        // Half of the 0.5 second clip that runs from 0 to 5, hence x = 2.5.
        test.Host.Step(0.25f);
        Assert.Equal(2.5f, go.transform.localPosition.x, 4);
        Assert.True(player.isPlaying);
        // The total of 0.55 seconds passes the end at 0.5, so the clip stops with x held at 5
        // while its state's time returns to 0.
        test.Host.Step(0.3f);
        Assert.False(player.isPlaying);
        Assert.Equal(5f, go.transform.localPosition.x, 4);
        Assert.Equal(0f, player["swing"]!.time);

        Assert.False(player.Play("missing"));
    }

    [Fact]
    public void StopEndsEveryClipAndALoopingOneKeepsPlayingUntilThen()
    {
        using var test = new HeadlessHost();
        var go = new GameObject("Fx");
        Engine.Animation player = Player(go, MoveX("spin", 1f, 0f, 1f, loop: true));
        player.Play("spin");
        test.Host.Step(0.3f);
        test.Host.Step(0.3f);
        test.Host.Step(0.3f);
        // Four steps make 1.2 seconds of a one-second loop, so the time wraps to 0.2 and x, which
        // equals the time, follows.
        test.Host.Step(0.3f);
        Assert.True(player.isPlaying);
        Assert.Equal(0.2f, go.transform.localPosition.x, 3);

        player.Stop();
        Assert.False(player.isPlaying);
        test.Host.Step(0.3f);
        // A stopped clip leaves the pose where it was.
        Assert.Equal(0.2f, go.transform.localPosition.x, 3);
    }

    [Fact]
    public void ACrossFadeMovesTheWeightAndStopsTheClipFadedOut()
    {
        using var test = new HeadlessHost();
        var go = new GameObject("Fx");
        Engine.Animation player = Player(go, HoldX("a", 0f), HoldX("b", 10f));
        player.Play("a");
        test.Host.Step(0.1f);
        player.CrossFade("b", 0.2f);
        // Halfway through the 0.2 second fade both clips weigh 0.5: 0 * 0.5 + 10 * 0.5 = 5.
        test.Host.Step(0.1f);
        Assert.Equal(5f, go.transform.localPosition.x, 3);
        Assert.True(player.IsPlaying("a"));
        test.Host.Step(0.1f);
        Assert.False(player.IsPlaying("a"));
        Assert.True(player.IsPlaying("b"));
        Assert.Equal(10f, go.transform.localPosition.x, 3);
    }

    [Fact]
    public void TheDefaultClipPlaysAutomaticallyAndDisablingPauses()
    {
        using var test = new HeadlessHost();
        var go = new GameObject("Fx");
        // Kept inactive during setup, so that the clip, its event and the receiver are all in
        // place when activation starts automatic play.
        go.SetActive(false);
        Engine.Animation player = go.AddComponent<Engine.Animation>();
        player.clip = MoveX("auto", 1f, 0f, 1f);
        player.clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "WithEvent" });
        EventLog log = go.AddComponent<EventLog>();
        go.SetActive(true);
        Assert.True(player.isPlaying);
        test.Host.Step(0.25f);
        player.enabled = false;
        test.Host.Step(0.25f);
        Assert.Equal(0.25f, player["auto"]!.time, 4);
        player.enabled = true;
        // The 0.25 seconds spent disabled do not count: 0.25 + 0.3 = 0.55, which crosses the event
        // at 0.5 once.
        test.Host.Step(0.3f);
        Assert.Equal(0.55f, go.transform.localPosition.x, 4);
        Assert.Equal(new[] { "WithEvent:WithEvent@0.5:legacy" }, log.Calls);
        Assert.Equal(1, player.GetClipCount());
    }
}
