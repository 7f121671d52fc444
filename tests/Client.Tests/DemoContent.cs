using System;
using System.IO;

namespace Nemora.Client.Tests;

/// <summary>The repository's demo content and a fresh temp folder per use.</summary>
internal static class DemoContent
{
    public static string Folder => Program.DefaultContentFolder() ?? throw new InvalidOperationException("the demo content folder was not found above " + AppContext.BaseDirectory);

    public static string NewTempFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "nemora-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
