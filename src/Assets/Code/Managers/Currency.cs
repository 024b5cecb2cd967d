using Engine;

namespace Glimwell.Data;

/// <summary>The game's view of the currency accounts: which account holds which currency, and the fixed prices and rewards.</summary>
public static class Currency
{
    /// <summary>Boosters granted when a booster unlocks.</summary>
    public const int BoostersRewardedOnUnlock = 3;

    /// <summary>Coins granted for a won level.</summary>
    public const int CoinsPerLevelUp = 20;

    public const int BoostersPerPurchase = 1;

    public const int BoosterPurchaseCoinPrice = 300;

    private static readonly Dictionary<CurrencyType, string> CurrencyAccountMapping = new()
    {
        [CurrencyType.Coins] = "coins",
        [CurrencyType.BoosterEmptyChamber] = "booster-empty-chamber",
        [CurrencyType.BoosterExpandChamber] = "booster-expand-chamber",
        [CurrencyType.BoosterFillCapsule] = "booster-fill-capsule",
        [CurrencyType.BoosterAddQueue] = "booster-add-queue",
        [CurrencyType.Heart] = "hearts",
    };

    /// <summary>The name of the account that holds <paramref name="type"/>; null for a value that is no currency.</summary>
    public static string? AccountName(CurrencyType type) => CurrencyAccountMapping.GetValueOrDefault(type);

    /// <summary>The first account of the type's name; null when the currency manager has none.</summary>
    public static CurrencyManager.CurrencyAccount? CurrencyAccountForType(CurrencyType type)
    {
        var name = AccountName(type);
        var manager = ManagerSystem.CurrencyManager;
        if (name is null || manager is null)
        {
            return null;
        }

        foreach (var account in manager.CurrencyAccounts)
        {
            if (string.Equals(account.Name, name, StringComparison.Ordinal))
            {
                return account;
            }
        }

        return null;
    }

    /// <summary>Adds without clamping and notifies the account's listeners; a missing account is logged.</summary>
    public static void AddCurrency(CurrencyType type, int amount)
    {
        var name = AccountName(type);
        if (name is null)
        {
            Log.Error("No currency account is mapped to currency type " + type + ".");
            return;
        }

        ManagerSystem.CurrencyManager.AddCurrency(name, amount);
    }

    /// <summary>
    /// The six accounts the game needs, in a fresh list with their starting balances: no coins, no
    /// boosters (each arrives with its unlock) and a full set of hearts.
    /// </summary>
    public static List<CurrencyManager.CurrencyAccount> CreateStartingAccounts() =>
    [
        .. CurrencyAccountMapping.Select(m => new CurrencyManager.CurrencyAccount(
            m.Value,
            m.Key == CurrencyType.Heart ? Glimwell.Managers.HeartManager.MaxHearts : 0)),
    ];
}
