/*
 * Fails when the engine reports a null or empty EngineInfo.NAME.
 */
using Xunit;

namespace Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void EngineNameIsSet()
    {
        Assert.False(string.IsNullOrEmpty(EngineInfo.NAME));
    }
}
