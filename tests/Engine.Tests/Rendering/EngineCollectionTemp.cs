/*
 * Defines the xUnit collection "Engine", which runs in parallel with no other.
 */
using Xunit;

namespace Engine.Tests.Rendering;

[CollectionDefinition("Engine", DisableParallelization = true)]
public class EngineCollectionTemp
{
}
