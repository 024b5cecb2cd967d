using Engine;
using Engine.Services;
using Glimwell.Data;
using Glimwell.Managers;
using Mirel.Common;

namespace Glimwell.Tests.Economy;

/// <summary>A wall clock that only moves when a test moves it.</summary>
internal sealed class FakeClock(DateTimeOffset now) : TimeProvider
{
    public static readonly DateTimeOffset Start = new(2025, 3, 14, 9, 26, 53, TimeSpan.Zero);

    public FakeClock()
        : this(Start)
    {
    }

    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A world with the game's six accounts published as the registry's currency manager, a fresh preference
/// store in memory, and helpers to make the economy's managers the way the boot configuration does.
/// </summary>
internal sealed class EconomyRig : IDisposable
{
    public EconomyRig()
    {
        ManagerSystem.ClearRegistry();
        Prefs.Reset();
        World = new World();
        var template = GameObject.CreateTemplate("Currency");
        template.AddComponent<CurrencyManager>().CurrencyAccounts = Currency.CreateStartingAccounts();
        Accounts = World.Instantiate(template).GetComponent<CurrencyManager>()!;

        // As the registry's first frame does; balances that were never loaded are never saved.
        Accounts.LoadFromDisk();
        CommonManagers.CurrencyManager = Accounts;
    }

    public World World { get; }

    public CurrencyManager Accounts { get; }

    public FakeClock Clock { get; } = new();

    public static Level[] Levels(int count) => [.. Enumerable.Range(0, count).Select(_ => new Level())];

    public static BoosterCatalog Boosters(params (CurrencyType Type, int UnlockLevel)[] entries) => new()
    {
        boosters = [.. entries.Select(e => new BoosterCatalogEntry { name = e.Type.ToString(), boosterDataType = e.Type, unlockLevel = e.UnlockLevel })],
    };

    public static BoosterCatalog AllBoosters() => Boosters(
        (CurrencyType.BoosterEmptyChamber, 3),
        (CurrencyType.BoosterExpandChamber, 5),
        (CurrencyType.BoosterFillCapsule, 8),
        (CurrencyType.BoosterAddQueue, 12));

    /// <summary>A progression manager made from a configured template and run through its first frame.</summary>
    public ProgressionManager Progression(Level[] levels, BoosterCatalog? boosters = null)
    {
        var template = GameObject.CreateTemplate("Progression");
        template.AddComponent<ProgressionManager>().Configure(new LevelCatalog { levels = levels }, boosters ?? AllBoosters());
        var progression = World.Instantiate(template).GetComponent<ProgressionManager>()!;
        Step();
        return progression;
    }

    /// <summary>A heart manager on the fake clock, started as the registry starts it.</summary>
    public HeartManager Hearts()
    {
        var hearts = World.CreateObject("Hearts").AddComponent<HeartManager>();
        hearts.Clock = Clock;
        hearts.OnCurrencyLoaded();
        return hearts;
    }

    public int Balance(CurrencyType type) => Accounts.GetBalance(Currency.AccountName(type)!);

    public void SetBalance(CurrencyType type, int balance) => Currency.CurrencyAccountForType(type)!.Balance = balance;

    public void Step() => World.Step(1 / 60f);

    public void Dispose()
    {
        ManagerSystem.ClearRegistry();
        Prefs.Reset();
    }
}
