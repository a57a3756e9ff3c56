namespace Volkari.Game.Tests;

/// <summary>Tests that touch process-wide engine state run one after another.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
