/*
 * Checks conversion of dates to Unix milliseconds: rounding, the handling of date kinds, the
 * current time and the start of today. The last depends on the time zone, so its test runs
 * PrintToday as a child scenario under a fixed zone and parses the printed line.
 */
using System;
using System.Globalization;
using Xunit;

namespace Nemora.Tests.core;

public sealed class TimeUtilTests
{
    /// <summary>
    /// A tick is 100 ns, so 10,000 make a millisecond. 10,005,000 ticks are 1000.5 ms and go to the
    /// even 1000, while 10,015,000 are 1001.5 and go to 1002.
    /// </summary>
    [Theory]
    [InlineData(0L, 0L)]
    [InlineData(10_004_000L, 1000L)]
    [InlineData(10_005_000L, 1000L)]
    [InlineData(10_015_000L, 1002L)]
    [InlineData(10_015_001L, 1002L)]
    [InlineData(10_014_999L, 1001L)]
    [InlineData(-5_000L, 0L)]
    [InlineData(-15_000L, -2L)]
    [InlineData(-15_001L, -2L)]
    // Around 2024-06-01 12:00:00 UTC, one tick either side of a tie: more digits than a double holds.
    [InlineData(17_172_432_000_015_000L, 1_717_243_200_002L)]
    [InlineData(17_172_432_000_014_999L, 1_717_243_200_001L)]
    [InlineData(17_172_432_000_025_001L, 1_717_243_200_003L)]
    public void ToUnixTime_RoundsTicksToTheNearestMillisecond_TiesToEven(long ticksSinceEpoch, long expected)
    {
        var date = new DateTime(DateTime.UnixEpoch.Ticks + ticksSinceEpoch, DateTimeKind.Utc);

        Assert.Equal(expected, TimeUtil.ToUnixTime(date));
    }

    [Fact]
    public void ToUnixTime_TakesLocalAndUnspecifiedDatesAsLocalTime()
    {
        var utc = new DateTime(2024, 3, 10, 8, 30, 0, DateTimeKind.Utc);
        DateTime local = utc.ToLocalTime();

        Assert.Equal(1_710_059_400_000L, TimeUtil.ToUnixTime(utc));
        Assert.Equal(1_710_059_400_000L, TimeUtil.ToUnixTime(local));
        // Stripping the kind leaves the same clock reading, which must still be taken as local
        // time and give the same instant.
        Assert.Equal(1_710_059_400_000L, TimeUtil.ToUnixTime(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)));
    }

    [Fact]
    public void GetCurUnixTime_IsNowInMilliseconds()
    {
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        long now = TimeUtil.GetCurUnixTime();
        long after = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        // ToUnixTimeMilliseconds cuts off fractions while the tested method rounds to nearest, so
        // the result may lie one above the later reading.
        Assert.InRange(now, before, after + 1);
    }

    [Fact]
    public void GetTodayUnixTime_AtUtcPlus8_IsEightHoursBeforeTheUtcMidnightOfThatDate()
    {
        (int exitCode, string output) = TestProgram.RunScenario("export TZ=Asia/Shanghai", "timeutil-today");

        Assert.True(exitCode == 0, output);
        string[] parts = output.Trim().Split(' ');
        long today = long.Parse(parts[0], CultureInfo.InvariantCulture);
        DateTime localDate = DateTime.ParseExact(parts[1], "yyyy-MM-dd", CultureInfo.InvariantCulture);
        long utcMidnight = new DateTimeOffset(localDate, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // Midnight at UTC+8 is 16:00 UTC of the previous day, which is 28,800,000 ms before UTC
        // midnight of the same date.
        Assert.Equal(utcMidnight - 8 * 3600 * 1000, today);
    }

    /// <summary>Child scenario: prints today's Unix time and the local calendar date.</summary>
    internal static int PrintToday(string[] args)
    {
        long today = TimeUtil.GetTodayUnixTime();
        // The test splits this line at the space and parses both halves with the invariant
        // culture, so order and formats must match there.
        Console.WriteLine(today.ToString(CultureInfo.InvariantCulture) + " " + DateTime.Today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
        return 0;
    }
}
