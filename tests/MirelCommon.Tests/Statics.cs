namespace MirelCommon.Tests;

/// <summary>This assembly's member of the one collection for tests that change process-wide statics.</summary>
[CollectionDefinition(StaticsCollection.Name, DisableParallelization = true)]
public sealed class Statics : StaticsCollection;
