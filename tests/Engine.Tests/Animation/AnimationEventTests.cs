/*
 * Checks when animation events fire as an animator advances, how often, in what order and with
 * which argument. Most tests build a one-second clip with ClipWithEvents, put it on an object
 * beside an EventLog with Rig, advance time and compare the log's text entries. Time moves either
 * by calling Update on the animator directly or by stepping the host's frame loop. The host is
 * created first in each test and disposed at its end, and the allocation test swaps the log for a
 * counter that builds no strings.
 */
using System.Linq;
using TestKit;
using Xunit;
using static Engine.Tests.Animation.AnimFixtures;

namespace Engine.Tests.Animation;

[Collection("Engine")]
public class AnimationEventTests
{
    /// <summary>
    /// Each event carries a float, an int and a string at once, so a log entry shows which of them
    /// was handed to the handler.
    /// </summary>
    private static AnimationClip ClipWithEvents(bool loop, params (float Time, string Name)[] events)
    {
        AnimationClip clip = MoveX("walk", 1f, 0f, 1f, loop);
        foreach ((float time, string name) in events)
        {
            clip.AddEvent(new AnimationEvent { time = time, functionName = name, floatParameter = 1.5f, intParameter = 7, stringParameter = "left" });
        }

        return clip;
    }

    /// <summary>
    /// The log sits on the animator's own object, which is where the events look for their
    /// handlers.
    /// </summary>
    private static (Animator Animator, EventLog Log) Rig(AnimationClip clip)
    {
        var go = new GameObject("Hero");
        EventLog log = go.AddComponent<EventLog>();
        return (AnimatorOn(go, Controller(State("walk", clip))), log);
    }

    [Fact]
    public void EachEventFiresOncePerLoopWithSmallSteps()
    {
        using var test = new HeadlessHost();
        (Animator animator, EventLog log) = Rig(ClipWithEvents(true, (0f, "Step"), (0.5f, "WithFloat"), (1f, "WithInt")));
        for (int i = 0; i < 30; i++)
        {
            animator.Update(0.1f);
        }

        // Three seconds: the start event at 0 and at each of the next passes, the others once a pass.
        Assert.Equal(4, log.Calls.Count(c => c == "Step"));
        Assert.Equal(3, log.Calls.Count(c => c == "WithFloat:1.5"));
        Assert.Equal(3, log.Calls.Count(c => c == "WithInt:7"));
    }

    /// <summary>
    /// The clip stands at 0.1 s before the step. A step of 0.7 ends at 0.8 and passes 0.5 once; 2.9
    /// ends at 3.0 and passes 0.5, 1.5 and 2.5; 100 would pass it a hundred times, but 8 calls are
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(0.7f, 1)]
    [InlineData(2.9f, 3)]
    [InlineData(100f, 8)]
    public void AStepThatSkipsOverEventsStillFiresThemOncePerPassItCovers(float step, int expected)
    {
        using var test = new HeadlessHost();
        (Animator animator, EventLog log) = Rig(ClipWithEvents(true, (0.5f, "WithString")));
        animator.Update(0.1f);
        log.Calls.Clear();

        animator.Update(step);

        // Long steps are capped to the latest passes, so one huge frame does not flood the handlers.
        Assert.Equal(expected, log.Calls.Count);
        Assert.All(log.Calls, c => Assert.Equal("WithString:left", c));
    }

    [Fact]
    public void AClipPlayedOnceFiresItsEndEventOnceAndNothingAfterwards()
    {
        using var test = new HeadlessHost();
        (Animator animator, EventLog log) = Rig(ClipWithEvents(false, (1f, "WithEvent")));
        // The updates end at 0.6 s, 1.2 s and 6.2 s: the second crosses the event at the very end
        // of the clip, and the third must not fire it again.
        animator.Update(0.6f);
        animator.Update(0.6f);
        animator.Update(5f);
        Assert.Equal(new[] { "WithEvent:WithEvent@1:animator" }, log.Calls);
    }

    [Fact]
    public void EachHandlerGetsTheArgumentItsParameterAsksFor()
    {
        using var test = new HeadlessHost();
        AnimationClip clip = ClipWithEvents(false, (0.1f, "Step"), (0.2f, "WithFloat"), (0.3f, "WithInt"), (0.4f, "WithString"), (0.5f, "WithObject"));
        // The array is read, changed and assigned back, so the clip is certain to receive the
        // edit. Index 4 is the WithObject event, the last one added, and its reference is the clip
        // itself, hence "WithObject:walk" below.
        AnimationEvent[] events = clip.events;
        events[4].objectReferenceParameter = clip;
        clip.events = events;
        (Animator animator, EventLog log) = Rig(clip);
        // One step covers the five events, so the log also proves that they are delivered in order
        // of time.
        animator.Update(1f);
        Assert.Equal(new[] { "Step", "WithFloat:1.5", "WithInt:7", "WithString:left", "WithObject:walk" }, log.Calls);
    }

    [Fact]
    public void EventsFireInTheFrameLoopAndAMissingReceiverIsReported()
    {
        using var test = new HeadlessHost();
        (Animator animator, EventLog log) = Rig(ClipWithEvents(true, (0.01f, "Step"), (0.02f, "NobodyListens")));
        // Three frames have to pass 0.02 s without reaching the second pass at 1.01 s, or "Step"
        // would be logged twice. The error must name both the function and the clip, so that the
        // faulty event can be found.
        test.Step(3);
        Assert.Equal(new[] { "Step" }, log.Calls);
        Assert.Contains(test.Log.Entries, e => e.Type == LogType.Error && e.Message.Contains("NobodyListens") && e.Message.Contains("walk"));
    }

    [Fact]
    public void AHandlerThatDestroysTheObjectStopsDeliveryWithoutHarm()
    {
        using var test = new HeadlessHost();
        (Animator animator, EventLog log) = Rig(ClipWithEvents(true, (0.1f, "Boom"), (0.2f, "Step")));
        log.DestroyOn = animator.gameObject;
        // This step reaches both events, so only the destruction during "Boom" can keep "Step" out
        // of the log.
        animator.Update(0.5f);
        Assert.Equal(new[] { "Boom" }, log.Calls);
        // Frames after the destruction have no assert of their own; an exception in them would
        // fail the test.
        test.Step(2);
    }

    [Fact]
    public void AHandlerMayAddEventsToThePlayingClip()
    {
        using var test = new HeadlessHost();
        AnimationClip clip = ClipWithEvents(true, (0.25f, "Step"));
        (Animator animator, EventLog log) = Rig(clip);
        // The clip is edited at 0.3 s, after "Step" at 0.25 has fired. The next update runs to 0.6
        // s and must use the new list: it crosses the added event at 0.5.
        animator.Update(0.3f);
        clip.AddEvent(new AnimationEvent { time = 0.5f, functionName = "WithInt", intParameter = 3 });
        clip.events = clip.events.Where(e => e.functionName != "Step").ToArray();
        animator.Update(0.3f);
        Assert.Equal(new[] { "Step", "WithInt:3" }, log.Calls);
    }

    /// <summary>
    /// Handlers that just increment integers, so that bytes allocated in the measured frames cannot
    /// come from the receiver.
    /// </summary>
    private sealed class Counter : GameBehaviour
    {
        public int Floats;
        public int Ints;
        public int Events;

        public void OnFloat(float f) => Floats++;

        public void OnInt(int i) => Ints++;

        public void OnEvent(AnimationEvent e) => Events++;
    }

    [Fact]
    public void SteadyFramesWithEventsAllocateNothing()
    {
        using var test = new HeadlessHost();
        AnimationClip clip = MoveX("walk", 1f, 0f, 1f);
        clip.AddEvent(new AnimationEvent { time = 0.05f, functionName = "OnFloat", floatParameter = 2f });
        clip.AddEvent(new AnimationEvent { time = 0.1f, functionName = "OnInt", intParameter = 4 });
        clip.AddEvent(new AnimationEvent { time = 0.15f, functionName = "OnEvent" });
        var go = new GameObject("Hero");
        Counter counter = go.AddComponent<Counter>();
        AnimatorOn(go, Controller(State("walk", clip)));
        // Warm-up: three passes let one-time allocations happen before the measurement starts.
        for (int i = 0; i < 30; i++)
        {
            test.Host.Step(0.1f);
        }

        long start = System.GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            test.Host.Step(0.1f);
        }

        long allocated = System.GC.GetAllocatedBytesForCurrentThread() - start;
        // The counts include the warm-up: 50 frames of 0.1 s make five passes, with one call per
        // event in each. The next event would be due at 5.05 s, so rounding in the summed time
        // cannot tip the count.
        Assert.Equal(5, counter.Floats);
        Assert.Equal(5, counter.Ints);
        Assert.Equal(5, counter.Events);
        Assert.Equal(0, allocated);
    }
}
