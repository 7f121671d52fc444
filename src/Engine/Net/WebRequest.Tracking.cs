using System.Collections.Generic;

namespace Engine.Net;

// Interim main-thread pump until the frame loop's operation tracking is wired in.
public sealed partial class WebRequest
{
    private static readonly List<WebRequest> s_Running = new();

    internal static int RunningCount => s_Running.Count;

    internal static void PumpAll()
    {
        for (int i = s_Running.Count - 1; i >= 0; i--)
        {
            if (s_Running[i].Step())
            {
                s_Running.RemoveAt(i);
            }
        }
    }

    private void StartTracking() => s_Running.Add(this);
}
