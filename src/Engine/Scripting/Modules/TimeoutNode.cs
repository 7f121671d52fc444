namespace Engine.Scripting.Modules;

/// <summary>One timeout: its flags, its place in a wheel (slot list links) or in the wheel's expired set.</summary>
internal sealed class TimeoutNode
{
    public const int INTERVAL = 1;
    public const int ABSOLUTE = 2;

    private static long s_NextId;

    public TimeoutNode(int flags)
    {
        Flags = flags;
        Id = ++s_NextId;
    }

    public long Id { get; }

    public int Flags { get; }

    public bool IsInterval => (Flags & INTERVAL) != 0;

    public bool IsAbsolute => (Flags & ABSOLUTE) != 0;

    /// <summary>The wheel it is in (pending or expired), or null.</summary>
    public TimerWheel? Wheel { get; set; }

    public bool IsExpired { get; set; }

    public ulong Expires { get; set; }

    public ulong Interval { get; set; }

    /// <summary>Order among timeouts with the same expiry: the later add comes later.</summary>
    public long Sequence { get; set; }

    public int Level { get; set; } = -1;

    public int Slot { get; set; }

    public TimeoutNode? Prev { get; set; }

    public TimeoutNode? Next { get; set; }
}
