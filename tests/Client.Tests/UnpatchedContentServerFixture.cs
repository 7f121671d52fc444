namespace Nemora.Client.Tests;

/// <summary>A content server whose patch is the demo content as it is: for window tests that read the world's own colours.</summary>
public sealed class UnpatchedContentServerFixture : DemoServerFixture
{
    public UnpatchedContentServerFixture()
        : base(patched: false)
    {
    }
}
