/*
 * Checks the starting accounts and the shipped booster catalogue against the rules the economy
 * relies on, then feeds the catalogue loader small JSON texts. BoosterCatalogLoader.Load takes the
 * icon lookup as a function, so those tests need no resource files.
 */
using Engine;
using Glimwell.Data;
using Glimwell.Managers;
using Glimwell.Tests.Data;

namespace Glimwell.Tests.Economy;

public class ShippedEconomyTests
{
    /// <summary>
    /// The order counts, because the catalogue is compared with it as a sequence.
    /// </summary>
    private static readonly CurrencyType[] BoosterTypes =
        [CurrencyType.BoosterEmptyChamber, CurrencyType.BoosterExpandChamber, CurrencyType.BoosterFillCapsule, CurrencyType.BoosterAddQueue];

    [Fact]
    public void The_six_accounts_start_with_no_coins_no_boosters_and_full_hearts()
    {
        var accounts = Currency.CreateStartingAccounts();

        Assert.Equal(
            ["coins:0", "booster-empty-chamber:0", "booster-expand-chamber:0", "booster-fill-capsule:0", "booster-add-queue:0", "hearts:5"],
            accounts.Select(a => $"{a.Name}:{a.Balance}"));
        // A currency type added without an account would fail here.
        Assert.All(Enum.GetValues<CurrencyType>(), t => Assert.Contains(accounts, a => a.Name == Currency.AccountName(t)));
        // Each call returns a new list, so changes to one do not show in the next.
        Assert.NotSame(accounts, Currency.CreateStartingAccounts());
    }

    [Fact]
    public void The_booster_catalogue_names_each_booster_once_with_its_icon_and_a_distinct_early_unlock()
    {
        var catalog = BoosterCatalogLoader.LoadFromResources();
        // Disabled levels do not count, since a pass skips them.
        int playable = LevelCatalogLoader.LoadFromDirectory(ShippedCatalogTests.ContentResources()).levels.Count(l => !l.disabled);

        Assert.Equal(BoosterTypes, catalog.boosters.Select(b => b.boosterDataType));
        // EntryUnlockingAt returns a single entry, so two boosters sharing a level could not both
        // be found by it.
        Assert.Equal(catalog.boosters.Length, catalog.boosters.Select(b => b.unlockLevel).Distinct().Count());
        Assert.All(catalog.boosters, b =>
        {
            Assert.False(string.IsNullOrWhiteSpace(b.name));
            Assert.False(string.IsNullOrWhiteSpace(b.description));

            // Reached in the first pass, and never granted to a player who has not played a level yet.
            Assert.InRange(b.unlockLevel, 2, playable);
            Assert.NotNull(b.icon);
            Assert.Equal((16, 16), (b.icon.Width, b.icon.Height));
            Assert.True(b.icon.PointFilter);
            // At least one pixel is not fully transparent, so a blank icon fails.
            Assert.Contains(b.icon.Pixels.ToArray(), c => c.A > 0);
        });
    }

    [Theory]
    [InlineData("""{"boosters":[{"boosterDataType":"Coins","unlockLevel":3}]}""", "not a booster")]
    [InlineData("""{"boosters":[{"boosterDataType":"BoosterAddQueue"}]}""", "unlockLevel")]
    [InlineData("""{"boosters":[{"boosterDataType":"BoosterAddQueue","unlockLevel":3,"icon":"Boosters/none"}]}""", "not found")]
    [InlineData("""{"boosters":[{"boosterDataType":"BoosterAddQueue","unlockLevel":3,"colour":1}]}""", "colour")]
    [InlineData("""{"items":[]}""", "items")]
    [InlineData("""[]""", "BoosterCatalog")]
    public void A_catalogue_that_cannot_be_used_is_refused_naming_the_fault(string json, string mentioned)
    {
        // The lookup finds no icon at all, which is what makes the "Boosters/none" row fail. The
        // other rows are refused for the JSON itself: a wrong type, a missing or unknown property,
        // or a root that is not an object.
        var e = Assert.Throws<BoosterCatalogException>(() => BoosterCatalogLoader.Load(json, _ => null));

        Assert.Contains(mentioned, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Types_may_be_given_by_number_and_entries_without_an_icon_have_none()
    {
        // The lookup throws, so the test also shows that it is not called for an entry without an
        // icon. Type 4 is BoosterAddQueue.
        var catalog = BoosterCatalogLoader.Load("""{"boosters":[{"name":"Q","boosterDataType":4,"unlockLevel":9}]}""", _ => throw new InvalidOperationException());

        var entry = Assert.Single(catalog.boosters);
        Assert.Equal(CurrencyType.BoosterAddQueue, entry.boosterDataType);
        Assert.Null(entry.icon);
        Assert.Same(entry, catalog.EntryFor(CurrencyType.BoosterAddQueue));
        Assert.Same(entry, catalog.EntryUnlockingAt(9));
        Assert.Null(catalog.EntryFor(CurrencyType.BoosterFillCapsule));
    }
}
