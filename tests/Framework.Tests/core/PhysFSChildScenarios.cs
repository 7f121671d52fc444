using System;
using System.IO;

namespace Nemora.Tests.core;

/// <summary>Virtual file system scenarios run in a child process by <see cref="TestProgram"/>.</summary>
internal static class PhysFSChildScenarios
{
    /// <summary>Writes 8 KiB into args[0]; the parent limits file sizes, so the system takes only part of it.</summary>
    public static int ShortWrite(string[] args)
    {
        if (!PhysFS.Initialize() || !PhysFS.SetWriteDir(args[0]))
        {
            Console.WriteLine("setup failed");
            return 3;
        }
        using var stream = new PhysFSFileStream("big.bin", PhysFSFileMode.Write);
        try
        {
            stream.Write(new byte[8192], 0, 8192);
            Console.WriteLine("no exception");
            return 1;
        }
        catch (PhysFSException e)
        {
            Console.WriteLine("PhysFSException: " + e.Message);
            return 0;
        }
    }
}
