namespace Tovrik.Client.Tests.Content;

/// <summary>
/// Tests that run an engine loop: the running loop is process-wide, so they run alone, one after
/// another. The one definition of the "Engine" collection in this project.
/// </summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
