using System;
using System.Collections.Generic;
using System.Numerics;

namespace Engine.Scripting.Modules;

/// <summary>
/// A hierarchical timing wheel over a 64-bit tick clock: 11 levels of 64 slots. A pending timeout sits at the level
/// of the highest bit in which its expiry differs from the clock, in the slot of its expiry's digit there; advancing
/// the clock takes out the slots it passed and places their timeouts again, lower or in the expired set. Expired
/// timeouts come out in expiry order (ties in the order they were added). Insert, remove and expiry are O(1)
/// apart from the expired set's O(log n).
/// </summary>
internal sealed class TimerWheel : IDisposable
{
    private const int BITS = 6;
    private const int SLOTS = 1 << BITS;
    private const int LEVELS = (64 + BITS - 1) / BITS;

    private readonly TimeoutNode?[] m_Slots = new TimeoutNode?[LEVELS * SLOTS];
    private readonly ulong[] m_Occupied = new ulong[LEVELS];
    private readonly SortedSet<TimeoutNode> m_Expired = new(ExpiryOrder.Instance);
    private readonly List<TimeoutNode> m_Moving = new();
    private long m_Sequence;
    private int m_Pending;

    public TimerWheel(double hz)
    {
        Hz = hz;
    }

    /// <summary>Ticks per second of script time.</summary>
    public double Hz { get; }

    public ulong Now { get; private set; }

    public int PendingCount => m_Pending;

    public int ExpiredCount => m_Expired.Count;

    /// <summary>Timeouts that left this wheel since the script side last dropped their pins.</summary>
    public List<TimeoutNode> Released { get; } = new();

    /// <summary>Schedules <paramref name="node"/> to expire at tick <paramref name="expires"/>.</summary>
    public void Add(TimeoutNode node, ulong expires)
    {
        node.Wheel?.Remove(node);
        node.Wheel = this;
        node.Expires = expires;
        node.Sequence = ++m_Sequence;
        Place(node);
    }

    public void Remove(TimeoutNode node)
    {
        if (node.Wheel != this)
        {
            return;
        }
        if (node.IsExpired)
        {
            m_Expired.Remove(node);
            node.IsExpired = false;
        }
        else
        {
            Unlink(node);
        }
        node.Wheel = null;
        Released.Add(node);
    }

    /// <summary>Moves the clock forward to <paramref name="now"/> (a clock never goes back).</summary>
    public void Update(ulong now)
    {
        if (now <= Now)
        {
            return;
        }
        ulong old = Now;
        for (int level = 0; level < LEVELS; level++)
        {
            ulong occupied = m_Occupied[level];
            if (occupied == 0)
            {
                continue;
            }
            int shift = level * BITS;
            int upper = shift + BITS;
            bool wrapped = upper < 64 && (old >> upper) != (now >> upper);
            ulong take;
            if (wrapped)
            {
                take = occupied;
            }
            else
            {
                int oldDigit = (int)((old >> shift) & (SLOTS - 1));
                int newDigit = (int)((now >> shift) & (SLOTS - 1));
                take = occupied & UpTo(newDigit) & ~UpTo(oldDigit);
            }
            while (take != 0)
            {
                int slot = BitOperations.TrailingZeroCount(take);
                take &= take - 1;
                int at = level * SLOTS + slot;
                for (TimeoutNode? n = m_Slots[at]; n != null; n = n.Next)
                {
                    m_Moving.Add(n);
                }
                m_Slots[at] = null;
                m_Occupied[level] &= ~(1UL << slot);
            }
        }
        Now = now;
        foreach (TimeoutNode n in m_Moving)
        {
            n.Prev = n.Next = null;
            n.Level = -1;
            m_Pending--;
            Place(n);
        }
        m_Moving.Clear();
    }

    // Bits 0..digit set.
    private static ulong UpTo(int digit) => digit >= 63 ? ulong.MaxValue : (2UL << digit) - 1;

    /// <summary>Takes the earliest expired timeout; an interval timeout is scheduled again.</summary>
    public TimeoutNode? Get()
    {
        if (m_Expired.Count == 0)
        {
            return null;
        }
        TimeoutNode node = m_Expired.Min!;
        m_Expired.Remove(node);
        node.IsExpired = false;
        if (node.IsInterval && node.Interval > 0)
        {
            ulong next = node.Expires + node.Interval;
            if (next <= Now)
            {
                next = Now + (node.Interval - (Now - node.Expires) % node.Interval);
            }
            node.Expires = next;
            node.Sequence = ++m_Sequence;
            Place(node);
        }
        else
        {
            node.Wheel = null;
            Released.Add(node);
        }
        return node;
    }

    /// <summary>Ticks until the next expiry: 0 when one is waiting, null when nothing is scheduled.</summary>
    public ulong? NextExpiry()
    {
        if (m_Expired.Count > 0)
        {
            return 0;
        }
        for (int level = 0; level < LEVELS; level++)
        {
            ulong occupied = m_Occupied[level];
            if (occupied == 0)
            {
                continue;
            }
            // Every slot in use at a level lies ahead of the clock's digit, and lower levels expire first.
            int slot = BitOperations.TrailingZeroCount(occupied);
            ulong min = ulong.MaxValue;
            for (TimeoutNode? n = m_Slots[level * SLOTS + slot]; n != null; n = n.Next)
            {
                min = Math.Min(min, n.Expires);
            }
            return min - Now;
        }
        return null;
    }

    public void CollectPending(List<TimeoutNode> into)
    {
        for (int i = 0; i < m_Slots.Length; i++)
        {
            for (TimeoutNode? n = m_Slots[i]; n != null; n = n.Next)
            {
                into.Add(n);
            }
        }
    }

    public void CollectExpired(List<TimeoutNode> into) => into.AddRange(m_Expired);

    /// <summary>Checks the wheel's invariants (occupancy bits, placement); false on the first broken one.</summary>
    public bool Check()
    {
        int pending = 0;
        for (int level = 0; level < LEVELS; level++)
        {
            for (int slot = 0; slot < SLOTS; slot++)
            {
                TimeoutNode? head = m_Slots[level * SLOTS + slot];
                if ((head != null) != ((m_Occupied[level] & (1UL << slot)) != 0))
                {
                    return false;
                }
                for (TimeoutNode? n = head; n != null; n = n.Next)
                {
                    pending++;
                    if (n.Expires <= Now || n.Level != level || n.Slot != slot || n.Wheel != this || LevelOf(n.Expires) != level)
                    {
                        return false;
                    }
                }
            }
        }
        foreach (TimeoutNode n in m_Expired)
        {
            if (!n.IsExpired || n.Wheel != this)
            {
                return false;
            }
        }
        return pending == m_Pending;
    }

    private int LevelOf(ulong expires) => (63 - BitOperations.LeadingZeroCount(expires ^ Now)) / BITS;

    private void Place(TimeoutNode node)
    {
        if (node.Expires <= Now)
        {
            node.Level = -1;
            node.IsExpired = true;
            m_Expired.Add(node);
            return;
        }
        node.IsExpired = false;
        int level = LevelOf(node.Expires);
        int slot = (int)((node.Expires >> (level * BITS)) & (SLOTS - 1));
        int at = level * SLOTS + slot;
        node.Level = level;
        node.Slot = slot;
        node.Prev = null;
        node.Next = m_Slots[at];
        if (node.Next != null)
        {
            node.Next.Prev = node;
        }
        m_Slots[at] = node;
        m_Occupied[level] |= 1UL << slot;
        m_Pending++;
    }

    private void Unlink(TimeoutNode node)
    {
        if (node.Level < 0)
        {
            return;
        }
        int at = node.Level * SLOTS + node.Slot;
        if (node.Prev != null)
        {
            node.Prev.Next = node.Next;
        }
        else
        {
            m_Slots[at] = node.Next;
        }
        if (node.Next != null)
        {
            node.Next.Prev = node.Prev;
        }
        if (m_Slots[at] == null)
        {
            m_Occupied[node.Level] &= ~(1UL << node.Slot);
        }
        node.Prev = node.Next = null;
        node.Level = -1;
        m_Pending--;
    }

    /// <summary>Lets go of every timeout (the script dropped the wheel).</summary>
    public void Dispose()
    {
        var all = new List<TimeoutNode>();
        CollectPending(all);
        CollectExpired(all);
        foreach (TimeoutNode n in all)
        {
            Remove(n);
        }
        Released.Clear();
    }

    private sealed class ExpiryOrder : IComparer<TimeoutNode>
    {
        public static readonly ExpiryOrder Instance = new();

        public int Compare(TimeoutNode? a, TimeoutNode? b)
        {
            int c = a!.Expires.CompareTo(b!.Expires);
            return c != 0 ? c : a.Sequence.CompareTo(b.Sequence);
        }
    }
}
