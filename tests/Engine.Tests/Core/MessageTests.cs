/*
 * Covers the two ways of calling a method by name: SendMessage and its upward and broadcast forms,
 * which run at once, and MessageQueue.Post, which holds the call until the next frame. Small
 * components record what reaches them, so the tests can compare order, overload and receiver. The
 * queue tests also use RunOnMainThread and call Step to let a frame deliver what is waiting.
 */
using System.Collections.Generic;
using System.Threading;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class MessageTests
{
    private class Receiver : GameBehaviour
    {
        public readonly List<string> got = new();

        /// <summary>
        /// Private on purpose for the tests: reflection on a derived type does not list private
        /// methods of its base, so reaching this through DerivedReceiver needs a search up the base
        /// types.
        /// </summary>
        private void Ping() => got.Add(name + " Ping()");

        public void Hit(int damage) => got.Add(name + " Hit(" + damage + ")");

        public void Hit(string how) => got.Add(name + " Hit(\"" + how + "\")");

        public void Text(string? s) => got.Add(name + " Text(" + (s ?? "null") + ")");
    }

    private sealed class DerivedReceiver : Receiver
    {
    }

    private sealed class Other : GameBehaviour
    {
        /// <summary>
        /// A plain counter, as building a string here would add allocations to the count in
        /// CachedSendAllocatesNothing.
        /// </summary>
        public int pings;

        public void Ping() => pings++;
    }

    [Fact]
    public void SendMessagePicksTheOverloadByArgumentAndReachesEveryComponent()
    {
        using var t = new HeadlessHost();
        var go = new GameObject("a");
        Receiver r = go.AddComponent<DerivedReceiver>();
        Other o = go.AddComponent<Other>();
        go.SendMessage("Ping");
        go.SendMessage("Hit", 5);
        go.SendMessage("Hit", "hard");
        // null carries no type to choose by; Text has a single overload, whose string parameter
        // accepts it.
        go.SendMessage("Text", null);
        Assert.Equal(["a Ping()", "a Hit(5)", "a Hit(\"hard\")", "a Text(null)"], r.got);
        Assert.Equal(1, o.pings);
        Assert.Equal(0, t.Log.CountOf(LogType.Error));
    }

    [Fact]
    public void MissingReceiverLogsOnlyWhenRequired()
    {
        using var t = new HeadlessHost();
        var go = new GameObject("a");
        go.SendMessage("Nothing", SendMessageOptions.DontRequireReceiver);
        Assert.Equal(0, t.Log.CountOf(LogType.Error));
        go.SendMessage("Nothing");
        Assert.True(t.Log.Contains(LogType.Error, "Nothing"));
    }

    /// <summary>
    /// Both forms include the object they start from. Upwards from leaf gives 1 to leaf, mid and
    /// root; the broadcast from root gives 2 to the same three, so each list ends with 1 then 2.
    /// </summary>
    [Fact]
    public void UpwardsAndBroadcastWalkTheHierarchy()
    {
        using var t = new HeadlessHost();
        Receiver root = new GameObject("root").AddComponent<Receiver>();
        Receiver mid = new GameObject("mid").AddComponent<Receiver>();
        Receiver leaf = new GameObject("leaf").AddComponent<Receiver>();
        mid.transform.SetParent(root.transform);
        leaf.transform.SetParent(mid.transform);

        leaf.SendMessageUpwards("Hit", 1);
        root.BroadcastMessage("Hit", 2);
        Assert.Equal(["root Hit(1)", "root Hit(2)"], root.got);
        Assert.Equal(["mid Hit(1)", "mid Hit(2)"], mid.got);
        Assert.Equal(["leaf Hit(1)", "leaf Hit(2)"], leaf.got);
    }

    [Fact]
    public void CachedSendAllocatesNothing()
    {
        using var t = new HeadlessHost();
        var go = new GameObject("a");
        Other o = go.AddComponent<Other>();
        // The first send may allocate while it fills the cache, so it stays outside the measured
        // part. With the 100 sends in the loop it makes the 101 pings expected below.
        go.SendMessage("Ping");
        long before = System.GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            go.SendMessage("Ping");
        }
        Assert.Equal(0, System.GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, o.pings);
    }

    [Fact]
    public void PostedMessagesArriveAtTheStartOfTheNextFrameInOrder()
    {
        using var t = new HeadlessHost();
        Receiver r = new GameObject("SDKProxyManager").AddComponent<Receiver>();
        var order = new List<string>();
        var threads = new List<Thread>();
        for (int i = 0; i < 4; i++)
        {
            // A for loop shares one variable between its closures, so each thread needs its own
            // copy of the number.
            int n = i;
            threads.Add(new Thread(() =>
            {
                for (int k = 0; k < 50; k++)
                {
                    MessageQueue.Post("SDKProxyManager", "Text", n + ":" + k);
                }
            }));
        }
        threads.ForEach(th => th.Start());
        threads.ForEach(th => th.Join());
        t.Host.RunOnMainThread(() => order.Add("action " + Time.frameCount));
        // All four threads have finished, so 4 x 50 = 200 messages are waiting, and none may
        // arrive before Step.
        Assert.Empty(r.got);

        t.Host.AddFrameHook(FramePhase.Time, () => order.Add("hook " + Time.frameCount));
        t.Step();
        Assert.Equal(200, r.got.Count);
        // The queued action runs before the hook of the Time phase, yet already sees frame 1, so
        // the frame count advances before the queue is emptied.
        Assert.Equal(["action 1", "hook 1"], order);
        // Each thread's messages keep their order.
        for (int n = 0; n < 4; n++)
        {
            // Starting at -1 lets message 0 pass. From "SDKProxyManager Text(2:17)" the split
            // leaves "17)" and the trim 17. Order between different threads is not checked.
            int last = -1;
            foreach (string s in r.got)
            {
                if (s.StartsWith("SDKProxyManager Text(" + n + ":"))
                {
                    int k = int.Parse(s.Split(':')[1].TrimEnd(')'));
                    Assert.True(k > last);
                    last = k;
                }
            }
        }
    }

    [Fact]
    public void MessageForMissingObjectIsDroppedWithAWarning()
    {
        using var t = new HeadlessHost();
        MessageQueue.Post("nobody", "Ping", null);
        t.Step();
        Assert.True(t.Log.Contains(LogType.Warning, "nobody"));
    }

    /// <summary>
    /// The action queues itself again each time it runs, so 3 steps must give 3 runs. A queue
    /// emptied until nothing is left would never finish the first step.
    /// </summary>
    [Fact]
    public void MessagePostedDuringDeliveryWaitsForTheNextFrame()
    {
        using var t = new HeadlessHost();
        int runs = 0;
        void Again()
        {
            runs++;
            t.Host.RunOnMainThread(Again);
        }
        t.Host.RunOnMainThread(Again);
        t.Step(3);
        Assert.Equal(3, runs);
    }
}
