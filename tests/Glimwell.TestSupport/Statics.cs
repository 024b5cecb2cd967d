namespace Glimwell.TestSupport;

/// <summary>
/// The collection of tests that change process-wide statics (registries, stores, platform services, switches,
/// paths): they run one at a time, apart from every other test. The test framework looks for collection
/// definitions only among a test assembly's own types and does not inherit them, so each test assembly declares
/// <c>[CollectionDefinition(StaticsCollection.Name, DisableParallelization = true)] public sealed class Statics : StaticsCollection;</c>
/// and nothing else about it.
/// </summary>
public abstract class StaticsCollection
{
    public const string Name = "Statics";
}
