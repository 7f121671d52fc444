using System.IO;
using Xunit;

namespace Nemora.Tests.core;

public sealed class PhysFSWriteLimitTests
{
    [Fact]
    public void Stream_ShortWrite_ThrowsInsteadOfLosingTheRest()
    {
        string dir = TestProgram.TempDirectory();
        try
        {
            // A 2 KiB file size limit makes the system accept only part of one write; SIGXFSZ would kill otherwise.
            (int exitCode, string output) = TestProgram.RunScenario("export DOTNET_EnableWriteXorExecute=0; ulimit -f 2; trap '' XFSZ", "physfs-short-write", dir);

            Assert.True(exitCode == 0, output);
            Assert.Contains("PhysFSException: Short write: 2048 of 8192 bytes written", output);
            Assert.Equal(2048, new FileInfo(Path.Combine(dir, "big.bin")).Length);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
