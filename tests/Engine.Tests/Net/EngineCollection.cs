/*
 * Keeps tests in the "Engine" collection from running in parallel with other collections.
 */
using Xunit;

namespace Engine.Tests;

[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
