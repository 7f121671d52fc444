using Xunit;

namespace Engine.Tests;

/// <summary>Tests that touch the engine host or other static state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
