namespace Kerlo.Tests;

/// <summary>Tests touching the engine's static state run one after another.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
