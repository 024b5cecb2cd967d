using Engine;

namespace Glimwell.Data;

/// <summary>Names, descriptions, icons and unlock levels of the four boosters.</summary>
public sealed class BoosterCatalog
{
    /// <summary>The name the catalogue is loaded by.</summary>
    public const string ResourceName = "BoosterCatalog";

    /// <summary>One entry per booster type is expected; lookups take the first match.</summary>
    public BoosterCatalogEntry[] boosters = [];

    /// <summary>The first entry describing <paramref name="type"/>, or null.</summary>
    public BoosterCatalogEntry? EntryFor(CurrencyType type) => Array.Find(boosters, b => b.boosterDataType == type);

    /// <summary>The first entry that unlocks at the displayed level <paramref name="displayedLevel"/>, or null.</summary>
    public BoosterCatalogEntry? EntryUnlockingAt(int displayedLevel) => Array.Find(boosters, b => b.unlockLevel == displayedLevel);
}

/// <summary>One booster as the pop-ups and the progression see it.</summary>
public sealed class BoosterCatalogEntry
{
    public string name = string.Empty;

    public string description = string.Empty;

    public Texture2D? icon;

    public CurrencyType boosterDataType;

    /// <summary>The displayed level number (counter + 1) from which the booster can be used.</summary>
    public int unlockLevel;
}
