using System;
using System.Diagnostics;
using System.Threading;
using Engine.Net;

namespace Engine.Tests.Net;

/// <summary>Steps frames with a real pause between them until a condition holds or the budget runs out.</summary>
internal static class NetFrames
{
    public const int DEFAULT_BUDGET_SECONDS = 30;

    /// <summary>Returns the number of frames stepped; throws when the budget ran out first.</summary>
    public static int RunUntil(Func<bool> done, int frameMs = 5, int budgetSeconds = DEFAULT_BUDGET_SECONDS)
    {
        var clock = Stopwatch.StartNew();
        int frames = 0;
        while (!done())
        {
            if (clock.Elapsed.TotalSeconds > budgetSeconds)
            {
                throw new TimeoutException("condition not met within " + budgetSeconds + " s (" + frames + " frames)");
            }
            Step();
            frames++;
            if (!done())
            {
                Thread.Sleep(frameMs);
            }
        }
        return frames;
    }

    public static int Run(WebRequest request, int frameMs = 5, int budgetSeconds = DEFAULT_BUDGET_SECONDS)
    {
        return RunUntil(() => request.isDone, frameMs, budgetSeconds);
    }

    /// <summary>One frame of the current host.</summary>
    public static void Step() => EngineHost.Current!.Step(1f / 60f);
}
