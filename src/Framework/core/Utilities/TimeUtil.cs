using System;

namespace Nemora;

/// <summary>Unix time in milliseconds.</summary>
public static class TimeUtil
{
    private const long TICKS_PER_MILLISECOND = TimeSpan.TicksPerMillisecond;

    /// <summary>
    /// Milliseconds from 1970-01-01 00:00:00 UTC to <paramref name="date"/>, rounded to the nearest (ties to even).
    /// A date of local or unspecified kind is taken as local time.
    /// </summary>
    public static long ToUnixTime(DateTime date)
    {
        DateTime utc = date.Kind == DateTimeKind.Utc ? date : date.ToUniversalTime();
        long ticks = utc.Ticks - DateTime.UnixEpoch.Ticks;
        // Integer rounding: a double has too few digits for today's tick counts to see a tie.
        long milliseconds = Math.DivRem(ticks, TICKS_PER_MILLISECOND, out long rest);
        if (rest < 0)
        {
            milliseconds--;
            rest += TICKS_PER_MILLISECOND;
        }
        long half = TICKS_PER_MILLISECOND / 2;
        if (rest > half || (rest == half && (milliseconds & 1) != 0))
        {
            milliseconds++;
        }
        return milliseconds;
    }

    /// <summary>The current Unix time in milliseconds.</summary>
    public static long GetCurUnixTime() => ToUnixTime(DateTime.Now);

    /// <summary>The Unix time in milliseconds of today's local midnight.</summary>
    public static long GetTodayUnixTime() => ToUnixTime(DateTime.Today);
}
