/*
 * Checks how device facts are read out of text in the Linux /proc style and from the running
 * machine. The parser tests feed literal meminfo and cpuinfo text to DeviceInfo, so their results
 * do not depend on the hardware. The id test compares hashes of known strings, and the last test
 * reads live values, where bounds can be checked but not exact figures.
 */
using System;
using Engine.Device;
using Xunit;

namespace Engine.Tests.Device;

public sealed class DeviceInfoTests
{
    /// <summary>
    /// The second case has no MemAvailable line, so the expected figure is the sum of free, buffers
    /// and cached: 500 + 100 + 300 = 900 kB, times 1024 for bytes. A value that is not a number
    /// gives 0, not an exception.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16314204 kB\nMemFree:         1000000 kB\nMemAvailable:    8157102 kB\nBuffers: 10 kB\n", 16314204UL * 1024, 8157102UL * 1024)]
    [InlineData("MemTotal: 2000 kB\nMemFree: 500 kB\nBuffers: 100 kB\nCached: 300 kB\n", 2000UL * 1024, 900UL * 1024)]
    [InlineData("garbage\n\nMemTotal: x kB\n", 0UL, 0UL)]
    public void MeminfoGivesTotalAndAvailableBytes(string text, ulong total, ulong available)
    {
        MemoryFigures m = DeviceInfo.ParseMeminfo(text);
        Assert.Equal(total, m.totalBytes);
        Assert.Equal(available, m.availableBytes);
    }

    [Theory]
    [InlineData("processor\t: 0\nvendor_id\t: GenuineIntel\nmodel name\t: Intel(R) Core(TM) i7-8700 CPU @ 3.20GHz\ncpu MHz\t\t: 800.000\n"
        + "processor\t: 1\ncpu MHz\t\t: 4600.123\n", "Intel(R) Core(TM) i7-8700 CPU @ 3.20GHz", 4600.123f)]
    [InlineData("processor\t: 0\nBogoMIPS\t: 48.00\nHardware\t: Qualcomm Technologies, Inc SDM660\n", "Qualcomm Technologies, Inc SDM660", 0f)]
    [InlineData("", "", 0f)]
    public void CpuinfoGivesProcessorTextAndFrequency(string text, string type, float mhz)
    {
        // The model name is preferred, the Hardware line serves when there is none, and empty text
        // gives an empty string.
        Assert.Equal(type, DeviceInfo.ParseProcessorType(text));
        // With 800.000 and 4600.123 in the text the second figure must come back, compared to
        // three decimals. Text without a "cpu MHz" line gives 0.
        Assert.Equal(mhz, DeviceInfo.ParseCpuinfoMhz(text), 3);
    }

    [Fact]
    public void UniqueIdIsStableAndDoesNotExposeTheMachineId()
    {
        const string MACHINE_ID = "0123456789abcdef0123456789abcdef";
        // The trailing newline must not change the hash, as text read from a file often ends in
        // one.
        string id = DeviceInfo.HashId(MACHINE_ID + "\n");
        Assert.Equal(id, DeviceInfo.HashId(MACHINE_ID));
        Assert.Equal(40, id.Length);
        Assert.DoesNotContain(MACHINE_ID, id);
        Assert.NotEqual(id, DeviceInfo.HashId("fedcba9876543210fedcba9876543210"));
        Assert.Equal(40, DeviceInfo.deviceUniqueIdentifier.Length);
    }

    [Fact]
    public void LiveFiguresAreSane()
    {
        Assert.True(DeviceInfo.processorCount > 0);
        MemoryFigures m = DeviceInfo.ReadMemory();
        Assert.True(m.totalBytes > 0 && m.availableBytes <= m.totalBytes);
        Assert.True(DeviceInfo.systemMemorySize > 0);
        Assert.False(string.IsNullOrEmpty(DeviceInfo.operatingSystem));
        Assert.False(string.IsNullOrEmpty(DeviceInfo.deviceModel));
        Assert.True(DeviceInfo.processorFrequency >= 0);
        Assert.True(DeviceInfo.nativeDisplayWidth >= 0 && DeviceInfo.nativeDisplayHeight >= 0);
    }
}
