using System.Threading.Tasks;
using ContentServer;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>A content server whose patch is the demo content as it is: for window tests that read the world's own colours.</summary>
public sealed class UnpatchedContentServerFixture : IAsyncLifetime
{
    public LocalContentServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await LocalContentServer.StartAsync(new ContentServerOptions
    {
        Port = 0,
        ContentFolder = DemoContent.Folder,
        PatchFolder = DemoContent.NewTempFolder(),
    });

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
