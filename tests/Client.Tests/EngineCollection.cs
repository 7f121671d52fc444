using Xunit;

namespace Nemora.Client.Tests;

/// <summary>Tests that create an engine host run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
