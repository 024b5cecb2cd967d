namespace Glimwell.Data;

/// <summary>Every level in play order.</summary>
public sealed class LevelCatalog
{
    /// <summary>The name the catalogue is loaded by.</summary>
    public const string ResourceName = "LevelCatalog";

    public Level[] levels = [];
}
