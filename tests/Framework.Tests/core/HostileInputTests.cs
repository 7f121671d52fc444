using System;
using System.Collections.Generic;
using Xunit;

namespace Nemora.Tests.core;

/// <summary>
/// The hostile fixtures of every reader in a process whose heap is limited to 512 MiB: each would cost gigabytes
/// (or block for ever) if believed; every one must end in its reader's failure result and the process exit normally.
/// </summary>
public sealed class HostileInputTests
{
    [Fact]
    public void EveryHostileFixture_IsRefusedUnderAHeapLimitAndTheProcessExitsNormally()
    {
        (int exitCode, string output) = TestProgram.RunScenario("export DOTNET_GCHeapHardLimit=0x20000000", TimeSpan.FromMinutes(3), "hostile-input");

        Assert.True(exitCode == 0, "exit code " + exitCode + ":\n" + output);
        var lines = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            if (colon > 0)
            {
                lines[line[..colon]] = line[(colon + 2)..];
            }
        }

        foreach (string name in HostileInputScenario.CASES)
        {
            Assert.True(lines.TryGetValue(name, out string? result), name + " did not report:\n" + output);
            Assert.True(result!.StartsWith("refused: ", StringComparison.Ordinal), name + ": " + result);
        }

        long kept = long.Parse(lines["kept after a large result"].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(kept < 8 << 20, "the module kept " + kept + " bytes after its call");
    }
}
