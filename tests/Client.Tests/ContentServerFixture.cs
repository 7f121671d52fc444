namespace Nemora.Client.Tests;

/// <summary>A content server whose patch changes the demo's caption and ground.</summary>
public sealed class ContentServerFixture : DemoServerFixture
{
    public ContentServerFixture()
        : base(patched: true)
    {
    }
}
