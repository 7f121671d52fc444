using Xunit;

namespace Nemora.Tests;

/// <summary>Tests that touch the engine host or other static state (the log front, the virtual file system) run here, one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
