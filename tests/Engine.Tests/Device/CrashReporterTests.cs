/*
 * Checks that crash reports are written for handed-over exceptions and for lost task exceptions,
 * and that failure to write gives null instead of a new exception. CrashReporter is static, so
 * each test enables it on a folder of its own and Dispose disables it again before deleting that
 * folder. Throw and LoseFaultedTask are helpers that produce a real stack trace and an unobserved
 * task failure.
 */
using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;
using Engine.Device;
using Xunit;

namespace Engine.Tests.Device;

[Collection("Engine")]
public sealed class CrashReporterTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder name. The folder
    /// itself is not created here.
    /// </summary>
    private readonly string m_Folder = Path.Combine(Path.GetTempPath(), "crash-tests-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Disabled first, so that no late report is written into the folder while it is being
        // deleted.
        CrashReporter.Disable();
        if (Directory.Exists(m_Folder))
        {
            Directory.Delete(m_Folder, true);
        }
    }

    [Fact]
    public void ReportHoldsTheExceptionChainAndDeviceFigures()
    {
        CrashReporter.Enable(Path.Combine(m_Folder, "reports"));
        Exception error;
        try
        {
            Throw();
            // Not reached, as Throw never returns normally, but the compiler needs it to accept
            // that error is assigned below.
            return;
        }
        catch (Exception e)
        {
            error = e;
        }

        string? path = CrashReporter.WriteReport(error, "Test crash");

        Assert.NotNull(path);
        Assert.StartsWith(Path.Combine(m_Folder, "reports"), path);
        Assert.StartsWith(CrashReporter.FILE_PREFIX, Path.GetFileName(path));
        string text = File.ReadAllText(path!);
        Assert.Contains("Kind: Test crash", text);
        Assert.Contains("outer failure", text);
        Assert.Contains("inner cause", text);
        // The method name can come only from the stack trace, which is why the exception is really
        // thrown and not just constructed.
        Assert.Contains(nameof(Throw), text);
        Assert.Contains("OS: ", text);
        // No temporary file may stay beside the finished report.
        Assert.Empty(Directory.GetFiles(Path.Combine(m_Folder, "reports"), "*" + LocalFile.TEMP_SUFFIX));
    }

    [Fact]
    public void NothingIsWrittenWhileDisabledOrWhenTheFolderIsUnusable()
    {
        // Relies on the reporter being off at the start, which Dispose ensures after each test
        // here.
        Assert.Null(CrashReporter.WriteReport(new InvalidOperationException("x")));

        Directory.CreateDirectory(m_Folder);
        string blocker = Path.Combine(m_Folder, "file");
        // A file now stands where the report folder should be, so the folder cannot be created.
        File.WriteAllText(blocker, "");
        CrashReporter.Enable(blocker);
        Assert.Null(CrashReporter.WriteReport(new InvalidOperationException("x")));
    }

    [Fact]
    public void UnobservedTaskExceptionsAreReported()
    {
        CrashReporter.Enable(m_Folder);
        LoseFaultedTask();
        // Other tests may lose tasks too: collect until ours is reported.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The runtime raises the unobserved event only when the lost task's exception holder is
        // finalized, so collecting and waiting for finalizers is repeated until the report appears
        // or 30 seconds pass.
        while (!Array.Exists(Reports(), f => File.ReadAllText(f).Contains("lost in a task")) && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Thread.Sleep(10);
        }
        // Exactly one report may carry the message, even if reports of other lost tasks lie beside
        // it.
        string report = Assert.Single(Directory.GetFiles(m_Folder, CrashReporter.FILE_PREFIX + "*"),
            f => File.ReadAllText(f).Contains("lost in a task"));
        Assert.Contains("Kind: Unobserved task exception", File.ReadAllText(report));
    }

    /// <summary>
    /// Empty while the folder does not exist, so the loop can poll before the first report.
    /// </summary>
    private string[] Reports() => Directory.Exists(m_Folder) ? Directory.GetFiles(m_Folder, CrashReporter.FILE_PREFIX + "*") : [];

    /// <summary>
    /// Not inlined, so the task reference ends with this frame and does not stay alive in the
    /// caller, where it would block collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LoseFaultedTask()
    {
        // The wait below uses the handle because Task.Wait would rethrow the exception and mark it
        // as observed, and no report would follow.
        Task t = Task.Run(() => throw new InvalidOperationException("lost in a task"));
        // Ended, so that nothing but this frame holds it (a busy pool may start it late).
        ((IAsyncResult)t).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(60));
    }

    /// <summary>
    /// Not inlined, so that its name stays in the stack trace the report is searched for.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Throw()
    {
        try
        {
            throw new FormatException("inner cause");
        }
        catch (FormatException e)
        {
            throw new InvalidOperationException("outer failure", e);
        }
    }
}
