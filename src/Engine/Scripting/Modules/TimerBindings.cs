/*
 * Exposes TimerWheel and TimeoutNode to Lua: each function reads its arguments from the stack,
 * turns seconds into whole ticks, calls the wheel and returns the number of results it pushed. The
 * wheel knows nothing of userdata; it only lists the nodes that left it in Released, and DropPins
 * later clears their entries in the user value table, which is keyed by node Id. Wheel methods
 * other than del start with Self, which does this cleanup first, while del and get also run it
 * after their own change. Pending and all copy userdata into a Lua table that SnapshotNext then
 * walks.
 */
using System;
using System.Collections.Generic;

namespace Engine.Scripting.Modules;

/// <summary>
/// The script side of timer wheels and timeouts, shared by the "timeouts" and "timeout" modules. A wheel's userdata
/// keeps the userdata of every timeout it holds in a table of its own (its user value), so that a timeout
/// scheduled and forgotten by the script still comes back from <c>get</c> as the same object.
/// </summary>
internal static class TimerBindings
{
    public static readonly BoxType WheelType = new("timeouts");
    public static readonly BoxType TimeoutType = new("timeout");

    /// <summary>
    /// Scratch list reused by Snapshot, one per thread so that states running on different threads
    /// don't share it.
    /// </summary>
    [ThreadStatic]
    private static List<TimeoutNode>? s_Snapshot;

    /// <summary>
    /// Both modules call this from Build, so loading either one registers both types; add needs the
    /// two together. The number beside each function equals the count of values it returns.
    /// </summary>
    public static void Register(LuaEnv env, IntPtr L)
    {
        WheelType.Register(env, L, new[]
        {
            new BoxMember("add", Add, 1),
            new BoxMember("del", Del, 1),
            new BoxMember("update", Update, 1),
            new BoxMember("step", Step, 1),
            new BoxMember("get", Get, 1),
            new BoxMember("timeout", NextTimeout, 1),
            new BoxMember("expired", Expired, 2),
            new BoxMember("pending", Pending, 3),
            new BoxMember("all", All, 3),
            new BoxMember("empty", Empty, 1),
            new BoxMember("now", Now, 1),
            new BoxMember("hz", Hz, 1),
            new BoxMember("check", Check, 1),
        }, new[] { new BoxMember("__snapshot", SnapshotNext, 1) });
        TimeoutType.Register(env, L, new[]
        {
            new BoxMember("pending", TimeoutPending, 1),
            new BoxMember("expired", TimeoutExpired, 1),
            new BoxMember("del", TimeoutDel, 1),
            new BoxMember("expires", TimeoutExpires, 1),
        }, default);
    }

    /// <summary>
    /// Takes the optional hz and pushes the wheel's userdata with an empty pin table as user value
    /// 1, which add, get, Snapshot and DropPins expect to find there.
    /// </summary>
    public static int NewWheel(IntPtr L)
    {
        const string FN = "timeouts.new";
        double hz = Args.OptNumber(L, 1, FN, 1000);
        // Written as a negated range test so that NaN, for which both comparisons are false, is
        // rejected too.
        if (!(hz >= 1 && hz <= 1e9))
        {
            throw Args.Bad(FN, 1, "hz must be between 1 and 1e9");
        }
        WheelType.Push(L, new TimerWheel(hz), 1);
        LuaApi.lua_createtable(L, 0, 0);
        ModuleApi.lua_setiuservalue(L, -2, 1);
        return 1;
    }

    public static int NewTimeout(IntPtr L)
    {
        const string FN = "timeout.new";
        long flags = Args.OptInteger(L, 1, FN, 0);
        // The combination 3 is refused as well, so a timeout is either repeating or absolute, not
        // both.
        if (flags < 0 || flags > 2)
        {
            throw Args.Bad(FN, 1, "flags must be 0, timeout.INT or timeout.ABS");
        }
        TimeoutType.Push(L, new TimeoutNode((int)flags));
        return 1;
    }

    /// <summary>
    /// Checks argument 1 and clears the pins left over from earlier removals. The wheel must be at
    /// stack index 1, because DropPins reads its user value there.
    /// </summary>
    private static TimerWheel Self(IntPtr L, string function)
    {
        TimerWheel wheel = WheelType.Check<TimerWheel>(L, 1, function);
        DropPins(L, wheel);
        return wheel;
    }

    /// <summary>Forgets the userdata of timeouts that left the wheel at stack index 1.</summary>
    private static void DropPins(IntPtr L, TimerWheel wheel)
    {
        if (wheel.Released.Count == 0)
        {
            return;
        }
        ModuleApi.lua_getiuservalue(L, 1, 1);
        foreach (TimeoutNode n in wheel.Released)
        {
            // A node can be in Released and yet belong to this wheel again: adding it a second
            // time first removes it, which lists it, and then places it. Its pin must stay in that
            // case.
            if (n.Wheel != wheel)
            {
                LuaApi.lua_pushnil(L);
                LuaApi.lua_rawseti(L, -2, n.Id);
            }
        }
        wheel.Released.Clear();
        LuaApi.Pop(L, 1);
    }

    /// <summary>
    /// Converts the argument at index to ticks, rejecting NaN, negative and too large values before
    /// the cast to ulong.
    /// </summary>
    private static ulong Ticks(IntPtr L, TimerWheel wheel, int index, string function)
    {
        double seconds = Args.Number(L, index, function);
        // Rounds to the nearest tick: at 1000 hz, 0.0126 seconds is 12.6 and becomes 13 ticks,
        // while 0.0004 becomes 0.
        double ticks = Math.Round(seconds * wheel.Hz);
        if (double.IsNaN(ticks) || ticks < 0)
        {
            throw Args.Bad(function, index, "time must not be negative");
        }
        // Catches positive infinity too, and keeps the cast below within the range of ulong.
        if (ticks >= 4.6e18)
        {
            throw Args.Bad(function, index, "time out of range");
        }
        return (ulong)ticks;
    }

    private static double Seconds(TimerWheel wheel, ulong ticks) => ticks / wheel.Hz;

    private static int Add(IntPtr L)
    {
        const string FN = "timeouts:add";
        TimerWheel wheel = Self(L, FN);
        TimeoutNode node = TimeoutType.Check<TimeoutNode>(L, 2, FN);
        ulong t = Ticks(L, wheel, 3, FN);
        ulong expires;
        // An absolute time at or before the clock is accepted; the wheel then puts the timeout
        // straight into its expired set.
        if (node.IsAbsolute)
        {
            expires = t;
        }
        else
        {
            // Tested by subtraction because the sum itself would wrap around and give an expiry in
            // the past.
            if (t > ulong.MaxValue - wheel.Now)
            {
                throw Args.Bad(FN, 3, "time out of range");
            }
            expires = wheel.Now + t;
        }
        if (node.IsInterval)
        {
            // Tested on ticks, not seconds, so a positive time that rounds to 0 is refused as
            // well. Get reschedules only when Interval is above 0.
            if (t == 0)
            {
                throw Args.Bad(FN, 3, "an interval timeout needs a positive interval");
            }
            node.Interval = t;
        }
        // Takes the node out of whatever wheel holds it first. If that is another wheel, its old
        // pin goes when that wheel next runs DropPins.
        wheel.Add(node, expires);
        // Pins the userdata under the node's Id, so that get and the snapshots can find it from
        // the node alone.
        ModuleApi.lua_getiuservalue(L, 1, 1);
        LuaApi.lua_pushvalue(L, 2);
        LuaApi.lua_rawseti(L, -2, node.Id);
        LuaApi.Pop(L, 1);
        LuaApi.lua_pushvalue(L, 2);
        return 1;
    }

    private static int Del(IntPtr L)
    {
        const string FN = "timeouts:del";
        // Uses Check rather than Self, since DropPins runs after the removal and clears older
        // releases along with this one.
        TimerWheel wheel = WheelType.Check<TimerWheel>(L, 1, FN);
        TimeoutNode node = TimeoutType.Check<TimeoutNode>(L, 2, FN);
        wheel.Remove(node);
        DropPins(L, wheel);
        LuaApi.lua_pushvalue(L, 1);
        return 1;
    }

    private static int Update(IntPtr L)
    {
        const string FN = "timeouts:update";
        TimerWheel wheel = Self(L, FN);
        // A time at or before the clock is no error; the wheel ignores it.
        wheel.Update(Ticks(L, wheel, 2, FN));
        LuaApi.lua_pushvalue(L, 1);
        return 1;
    }

    private static int Step(IntPtr L)
    {
        const string FN = "timeouts:step";
        TimerWheel wheel = Self(L, FN);
        ulong dt = Ticks(L, wheel, 2, FN);
        if (dt > ulong.MaxValue - wheel.Now)
        {
            throw Args.Bad(FN, 2, "time out of range");
        }
        wheel.Update(wheel.Now + dt);
        LuaApi.lua_pushvalue(L, 1);
        return 1;
    }

    private static int Get(IntPtr L)
    {
        TimerWheel wheel = Self(L, "timeouts:get");
        TimeoutNode? node = wheel.Get();
        if (node == null)
        {
            LuaApi.lua_pushnil(L);
            return 1;
        }
        ModuleApi.lua_getiuservalue(L, 1, 1);
        // The userdata must be fetched before DropPins below, which erases the pin of a timeout
        // that is not rescheduled.
        LuaApi.lua_rawgeti(L, -1, node.Id);
        // Swaps the pin table and the userdata, so that the pop removes the table and leaves the
        // result on top.
        LuaApi.lua_rotate(L, -2, 1);
        LuaApi.Pop(L, 1);
        DropPins(L, wheel);
        return 1;
    }

    private static int NextTimeout(IntPtr L)
    {
        TimerWheel wheel = Self(L, "timeouts:timeout");
        ulong? next = wheel.NextExpiry();
        // NextExpiry counts from the clock: with the clock at 1200, an expiry at 1500 and 1000 hz,
        // it gives 300 ticks, so 0.3 seconds.
        LuaApi.lua_pushnumber(L, next.HasValue ? Seconds(wheel, next.Value) : double.PositiveInfinity);
        return 1;
    }

    /// <summary>
    /// Returns get itself as the iterator and the wheel as its state, so the loop calls get(wheel)
    /// until it returns nil. Timeouts that expire while the loop runs are therefore delivered too.
    /// </summary>
    private static int Expired(IntPtr L)
    {
        Self(L, "timeouts:expired");
        WheelType.PushMember(L, "get", true);
        LuaApi.lua_pushvalue(L, 1);
        return 2;
    }

    private static int Pending(IntPtr L) => Snapshot(L, "timeouts:pending", true, false);

    private static int All(IntPtr L) => Snapshot(L, "timeouts:all", true, true);

    /// <summary>Returns an iterator over a copy of the wheel's timeouts: iterating while changing the wheel is safe.</summary>
    private static int Snapshot(IntPtr L, string function, bool pending, bool expired)
    {
        TimerWheel wheel = Self(L, function);
        List<TimeoutNode> list = s_Snapshot ??= new List<TimeoutNode>();
        list.Clear();
        // Expired timeouts are collected first, in expiry order; pending ones follow in slot
        // order, which need not be expiry order.
        if (expired)
        {
            wheel.CollectExpired(list);
        }
        if (pending)
        {
            wheel.CollectPending(list);
        }
        WheelType.PushMember(L, "__snapshot", false);
        LuaApi.lua_checkstack(L, 4);
        // Room for the entries 1 to Count, plus one hash field for the position kept at key 0.
        LuaApi.lua_createtable(L, list.Count, 1);
        ModuleApi.lua_getiuservalue(L, 1, 1);
        for (int i = 0; i < list.Count; i++)
        {
            // The pin table is at the top and the snapshot table below it; once the userdata is
            // pushed, the snapshot is at -3. A node without a pin would leave nil here and end the
            // iteration early.
            LuaApi.lua_rawgeti(L, -1, list[i].Id);
            LuaApi.lua_rawseti(L, -3, i + 1);
        }
        LuaApi.Pop(L, 1);
        // Drops the references so that the thread's list doesn't keep nodes alive between calls.
        list.Clear();
        LuaApi.lua_pushnil(L);
        return 3;
    }

    // Iterator over a snapshot table: its field 0 holds the position.
    private static unsafe int SnapshotNext(IntPtr L)
    {
        if (LuaApi.lua_type(L, 1) != LuaApi.LUA_TTABLE)
        {
            throw Args.Bad("timeouts iterator", 1, "table expected");
        }
        LuaApi.lua_rawgeti(L, 1, 0);
        // Field 0 is unset on the first call and reads as 0, so i becomes 1. Past the last entry
        // the lookup yields nil, which ends the loop.
        long i = LuaApi.lua_tointegerx(L, -1, null) + 1;
        LuaApi.Pop(L, 1);
        LuaApi.lua_pushinteger(L, i);
        LuaApi.lua_rawseti(L, 1, 0);
        LuaApi.lua_rawgeti(L, 1, i);
        return 1;
    }

    private static int Empty(IntPtr L)
    {
        TimerWheel wheel = Self(L, "timeouts:empty");
        // Expired timeouts not yet taken out still count, so the wheel is empty only when both
        // counts are 0.
        LuaApi.lua_pushboolean(L, wheel.PendingCount == 0 && wheel.ExpiredCount == 0 ? 1 : 0);
        return 1;
    }

    private static int Now(IntPtr L)
    {
        TimerWheel wheel = Self(L, "timeouts:now");
        LuaApi.lua_pushnumber(L, Seconds(wheel, wheel.Now));
        return 1;
    }

    private static int Hz(IntPtr L)
    {
        LuaApi.lua_pushnumber(L, Self(L, "timeouts:hz").Hz);
        return 1;
    }

    private static int Check(IntPtr L)
    {
        LuaApi.lua_pushboolean(L, Self(L, "timeouts:check").Check() ? 1 : 0);
        return 1;
    }

    private static int TimeoutPending(IntPtr L)
    {
        TimeoutNode node = TimeoutType.Check<TimeoutNode>(L, 1, "timeout:pending");
        LuaApi.lua_pushboolean(L, node.Wheel != null && !node.IsExpired ? 1 : 0);
        return 1;
    }

    private static int TimeoutExpired(IntPtr L)
    {
        TimeoutNode node = TimeoutType.Check<TimeoutNode>(L, 1, "timeout:expired");
        LuaApi.lua_pushboolean(L, node.Wheel != null && node.IsExpired ? 1 : 0);
        return 1;
    }

    /// <summary>
    /// Works without the wheel's userdata, so the pin remains until a later call on that wheel. A
    /// timeout in no wheel is left as it is.
    /// </summary>
    private static int TimeoutDel(IntPtr L)
    {
        TimeoutNode node = TimeoutType.Check<TimeoutNode>(L, 1, "timeout:del");
        node.Wheel?.Remove(node);
        LuaApi.lua_pushvalue(L, 1);
        return 1;
    }

    private static int TimeoutExpires(IntPtr L)
    {
        TimeoutNode node = TimeoutType.Check<TimeoutNode>(L, 1, "timeout:expires");
        if (node.Wheel == null)
        {
            LuaApi.lua_pushnil(L);
        }
        else
        {
            // Ticks mean nothing without the hz of the wheel that holds the timeout. For an
            // interval timeout taken out with get, this is already the next expiry.
            LuaApi.lua_pushnumber(L, Seconds(node.Wheel, node.Expires));
        }
        return 1;
    }
}
