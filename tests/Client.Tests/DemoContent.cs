using System;
using System.IO;
using System.Threading.Tasks;
using ContentServer;

namespace Nemora.Client.Tests;

/// <summary>The repository's demo content and a fresh temp folder per use.</summary>
internal static class DemoContent
{
    public static string Folder => Program.DefaultContentFolder() ?? throw new InvalidOperationException("the demo content folder was not found above " + AppContext.BaseDirectory);

    /// <summary>The folder the local content server lays over the content to make its patch.</summary>
    public static string PatchFolder => Path.Combine(Path.GetDirectoryName(Folder)!, "content-patches");

    /// <summary>
    /// A local content server of the demo content on <paramref name="port"/> (0: a free one), its patch laid over from
    /// <see cref="PatchFolder"/> or, unpatched, the content as it is.
    /// </summary>
    public static Task<LocalContentServer> StartServerAsync(bool patched, int port = 0) => LocalContentServer.StartAsync(new ContentServerOptions
    {
        Port = port,
        ContentFolder = Folder,
        PatchFolder = patched ? PatchFolder : NewTempFolder(),
    });

    public static string NewTempFolder()
    {
        string path = Path.Combine(Path.GetTempPath(), "nemora-client-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
