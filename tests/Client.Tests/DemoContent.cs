using System;
using System.IO;

namespace Nemora.Client.Tests;

/// <summary>The repository's demo content and a fresh temp folder per use.</summary>
internal static class DemoContent
{
    public static string Folder => Program.DefaultContentFolder() ?? throw new InvalidOperationException("the demo content folder was not found above " + AppContext.BaseDirectory);

    /// <summary>The folder the local content server lays over the content to make its patch.</summary>
    public static string PatchFolder => Path.Combine(Path.GetDirectoryName(Folder)!, "content-patches");

    public static string NewTempFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "nemora-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
