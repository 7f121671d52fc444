/*
 * Exercises the per-host slot store: creation on first Get, lookup through the current host,
 * disposal order and Reset. The nested disposable types write their names to one static list,
 * which the tests then compare with the expected order. That list is shared, so each test that
 * reads it clears it first.
 */
using System;
using System.Collections.Generic;
using TestKit;
using Xunit;

namespace Engine.Tests.Core;

[Collection("Engine")]
public class HostSlotsTests
{
    private static readonly List<string> s_Disposed = new();

    private sealed class First : IDisposable
    {
        public void Dispose() => s_Disposed.Add(nameof(First));
    }

    /// <summary>
    /// Throws instead of recording its name, to show that one failing slot does not stop the rest.
    /// </summary>
    private sealed class Second : IDisposable
    {
        public void Dispose() => throw new InvalidOperationException("second fails");
    }

    private sealed class Third : IDisposable
    {
        public void Dispose() => s_Disposed.Add(nameof(Third));
    }

    private sealed class Dependent : IDisposable
    {
        /// <summary>
        /// Fetches First while Dependent is still under construction, which makes First the earlier
        /// of the two to be finished.
        /// </summary>
        public Dependent() => HostSlots.Require().Get<First>();

        public void Dispose() => s_Disposed.Add(nameof(Dependent));
    }

    private sealed class Counter
    {
        public int Value;
    }

    [Fact]
    public void ValueIsMadeOnceAndBelongsToItsHost()
    {
        Counter first;
        using (var t = new HeadlessHost())
        {
            // TryGet only looks; it does not create the value, so the Get below is what makes it.
            Assert.False(t.Host.Slots.TryGet(out Counter? none));
            Assert.Null(none);
            first = t.Host.Slots.Get<Counter>();
            first.Value = 5;
            Assert.Same(first, t.Host.Slots.Get<Counter>());
            Assert.Same(first, HostSlots.Current!.Get<Counter>());
            Assert.Same(t.Host.Slots, HostSlots.Require());
            Assert.True(t.Host.Slots.TryGet(out Counter? found));
            Assert.Same(first, found);
        }
        Assert.Null(HostSlots.Current);
        Assert.Throws<InvalidOperationException>(() => HostSlots.Require());
        using (var t = new HeadlessHost())
        {
            // This overload takes a factory, used because the slot is empty in the new host. A
            // value of 1 and not 5 shows that nothing was carried over.
            Counter second = t.Host.Slots.Get(_ => new Counter { Value = 1 });
            Assert.NotSame(first, second);
            Assert.Equal(1, second.Value);
        }
    }

    [Fact]
    public void DisposeGoesInReverseOrderAndSurvivesAThrowingSlot()
    {
        s_Disposed.Clear();
        var t = new HeadlessHost();
        t.Host.Slots.Get<First>();
        t.Host.Slots.Get<Second>();
        t.Host.Slots.Get<Third>();
        Assert.Equal(3, t.Host.Slots.Count);
        // The sink is fetched before disposal so that what is logged during it can be read
        // afterwards.
        CaptureLogSink log = t.Log;
        t.Dispose();
        // Disposal runs Third, Second, First. Second throws, is logged as an exception and leaves
        // no name in the list.
        Assert.Equal(new[] { nameof(Third), nameof(First) }, s_Disposed);
        Assert.Contains(log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("second fails", StringComparison.Ordinal));
        Assert.Throws<ObjectDisposedException>(() => t.Host.Slots.Get<Counter>());
    }

    [Fact]
    public void AValueMadeWhileAnotherIsBuiltGoesAfterIt()
    {
        // A value that uses another while it is built (the UI its render state, say) goes first at disposal.
        s_Disposed.Clear();
        var t = new HeadlessHost();
        t.Host.Slots.Get<Dependent>();
        t.Dispose();
        // Dependent was asked for first but First was completed first, so reverse order disposes
        // Dependent while the value it uses is still alive.
        Assert.Equal(new[] { nameof(Dependent), nameof(First) }, s_Disposed);
    }

    [Fact]
    public void ResetDisposesAndTheNextGetMakesAFreshValue()
    {
        s_Disposed.Clear();
        using var t = new HeadlessHost();
        First a = t.Host.Slots.Get<First>();
        // Reset returns true when there was a value to dispose, and false below for Counter, which
        // was never made in this host.
        Assert.True(t.Host.Slots.Reset<First>());
        Assert.Equal(new[] { nameof(First) }, s_Disposed);
        Assert.NotSame(a, t.Host.Slots.Get<First>());
        Assert.False(t.Host.Slots.Reset<Counter>());
    }
}
