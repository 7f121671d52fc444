using System.Threading.Tasks;
using ContentServer;
using Xunit;

namespace Nemora.Client.Tests;

/// <summary>One local content server of the demo content for a test class: building its patch is the slow part.</summary>
public abstract class DemoServerFixture : IAsyncLifetime
{
    private readonly bool m_Patched;

    protected DemoServerFixture(bool patched) => m_Patched = patched;

    public LocalContentServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await DemoContent.StartServerAsync(m_Patched);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
