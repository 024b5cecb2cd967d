using System.Globalization;
using Engine;
using Engine.Services;
using Glimwell.Data;

namespace Glimwell.Managers;

/// <summary>
/// The player's place in the level sequence: one ever-growing counter, stored in the preferences, mapped
/// onto the playable levels of the catalogue (back to the first after the last), and the booster unlock
/// reward when the player reaches a booster's level.
/// </summary>
/// <remarks>
/// The counter is loaded on this component's first frame. Put the component ahead of the registry's
/// component in the boot configuration, so the load runs before the first scene opens and that scene
/// already sees the stored level.
/// </remarks>
public class ProgressionManager : Component
{
    public const string SaveKeyCurrentIndex = "Progression_CurrentIndex";

    // Read by unlocked checks for boosters the catalogue does not name: such a booster stays locked.
    private const int NeverUnlocked = int.MaxValue;

    [Configured] private LevelCatalog? levels;
    [Configured] private BoosterCatalog? boosterCatalog;

    private Level[] playableLevels = [];

    // Until the stored counter is read (or set on purpose), the counter is only its default of 0, and
    // storing it would send the player back to the first level.
    private bool counterKnown;

    /// <summary>Raised after each advance with the new counter.</summary>
    public event Action<int>? OnLevelUp;

    /// <summary>The level counter from 0; it only grows in play, across passes through the catalogue.</summary>
    public int CurrentLevelIndex { get; private set; }

    /// <summary>The level number the player sees.</summary>
    public int CurrentLevelDisplayIndex => CurrentLevelIndex + 1;

    public int BoosterExpandChamberUnlockLevel { get; private set; }

    public int BoosterEmptyChamberUnlockLevel { get; private set; }

    public int BoosterFillCapsuleUnlockLevel { get; private set; }

    public int BoosterAddQueueUnlockLevel { get; private set; }

    public bool IsBoosterExpandChamberUnlocked => Reached(BoosterExpandChamberUnlockLevel);

    public bool IsBoosterEmptyChamberUnlocked => Reached(BoosterEmptyChamberUnlockLevel);

    public bool IsBoosterFillCapsuleUnlocked => Reached(BoosterFillCapsuleUnlockLevel);

    public bool IsBoosterAddQueueUnlocked => Reached(BoosterAddQueueUnlockLevel);

    /// <summary>The level catalogue, as configured.</summary>
    public LevelCatalog? Levels => levels;

    /// <summary>The booster catalogue, as configured.</summary>
    public BoosterCatalog? BoosterCatalog => boosterCatalog;

    /// <summary>
    /// Sets both catalogues: on a template before it is instantiated (the boot configuration), or on a
    /// live component, which then takes the new levels at once.
    /// </summary>
    public void Configure(LevelCatalog levels, BoosterCatalog boosterCatalog)
    {
        this.levels = levels ?? throw new ArgumentNullException(nameof(levels));
        this.boosterCatalog = boosterCatalog ?? throw new ArgumentNullException(nameof(boosterCatalog));
        if (World is not null)
        {
            BuildPlayableLevels();
        }
    }

    /// <summary>
    /// <see cref="Configure"/> with the shipped catalogues, "LevelCatalog" and "BoosterCatalog" under
    /// <see cref="Resources.Root"/>; <paramref name="resolveChamber"/> finds chamber templates by name.
    /// </summary>
    public void ConfigureFromResources(Func<string, GameObject?>? resolveChamber = null) =>
        Configure(LevelCatalogLoader.LoadFromDirectory(Resources.Root, resolveChamber), BoosterCatalogLoader.LoadFromResources());

    protected override void OnCreate() => BuildPlayableLevels();

    protected override void OnFirstFrame() => LoadData();

    /// <summary>The playable level at <paramref name="index"/>, counting round the catalogue.</summary>
    public Level GetLevel(int index) => playableLevels[Mod(index)];

    public Level GetCurrentLevel() => GetLevel(CurrentLevelIndex);

    /// <summary>
    /// The number <paramref name="level"/> shows in the current pass; a level that is not playable gives the
    /// counter at the start of the pass.
    /// </summary>
    public int GetLevelDisplayIndex(Level level) =>
        Array.IndexOf(playableLevels, level) + PassStart(CurrentLevelIndex) + 1;

    /// <summary>For the debug tools: moves the counter (never below 0) and stores it.</summary>
    public void SetCurrentLevelIndex(int index)
    {
        CurrentLevelIndex = Math.Max(index, 0);
        counterKnown = true;
        SaveData();
    }

    /// <summary>
    /// Stores the counter and flushes the preference store, which also commits balances written before.
    /// Before the stored counter has been loaded only the flush happens: the stored one stays as it is.
    /// </summary>
    public virtual void SaveData()
    {
        if (counterKnown)
        {
            Prefs.SetInt(SaveKeyCurrentIndex, CurrentLevelIndex);
        }
        else
        {
            Log.Info("ProgressionManager: level counter not saved, the stored one was never loaded.");
        }

        Prefs.Save();
    }

    /// <summary>Reads the stored counter and the booster unlock levels.</summary>
    public void LoadData()
    {
        int stored = Prefs.GetInt(SaveKeyCurrentIndex, 0);
        if (stored < 0)
        {
            Log.Warning($"Stored level counter {stored.ToString(CultureInfo.InvariantCulture)} is below 0; starting from the first level.");
            stored = 0;
        }

        CurrentLevelIndex = stored;
        counterKnown = true;
        BoosterAddQueueUnlockLevel = UnlockLevelOf(CurrencyType.BoosterAddQueue);
        BoosterEmptyChamberUnlockLevel = UnlockLevelOf(CurrencyType.BoosterEmptyChamber);
        BoosterExpandChamberUnlockLevel = UnlockLevelOf(CurrencyType.BoosterExpandChamber);
        BoosterFillCapsuleUnlockLevel = UnlockLevelOf(CurrencyType.BoosterFillCapsule);
    }

    /// <summary>
    /// Advances the counter past <paramref name="level"/>, grants the unlock reward of a booster the next
    /// level unlocks, then stores the balances and the counter in one flush.
    /// </summary>
    /// <remarks>
    /// A level listed more than once counts at its first place; a level that is not playable sets the
    /// counter back to the start of the current pass.
    /// </remarks>
    public void MarkLevelCompeted(Level level)
    {
        int i = CurrentLevelIndex;
        CurrentLevelIndex = Array.IndexOf(playableLevels, level) + PassStart(i) + 1;
        LevelUp();

        // Balances first, so the flush below commits whatever the win granted.
        ManagerSystem.CurrencyManager?.SaveToDisk();
        SaveData();
    }

    public void MarkCurrentLevelCompleted() => MarkLevelCompeted(GetLevel(CurrentLevelIndex));

    /// <summary>
    /// The whole bookkeeping of a win: the level's coins, then <see cref="MarkLevelCompeted"/>, so the coins
    /// reach the disk with the new counter.
    /// </summary>
    public void MarkLevelWon(Level level)
    {
        Currency.AddCurrency(CurrencyType.Coins, Currency.CoinsPerLevelUp);
        MarkLevelCompeted(level);
    }

    private void LevelUp()
    {
        OnLevelUp?.Invoke(CurrentLevelIndex);

        var entry = boosterCatalog?.EntryUnlockingAt(CurrentLevelIndex + 1);
        if (entry is null)
        {
            return;
        }

        var account = Currency.CurrencyAccountForType(entry.boosterDataType);
        if (account is null)
        {
            Log.Error($"No currency account for {entry.boosterDataType}; its unlock reward is not granted.");
            return;
        }

        account.Balance += Currency.BoostersRewardedOnUnlock;
        account.InvokeBalanceChanged();
    }

    private int UnlockLevelOf(CurrencyType type)
    {
        var entry = boosterCatalog?.EntryFor(type);
        if (entry is null)
        {
            Log.Error($"The booster catalogue has no entry for {type}; the booster stays locked.");
            return NeverUnlocked;
        }

        return entry.unlockLevel;
    }

    private bool Reached(int unlockLevel) => (long)CurrentLevelIndex + 1 >= unlockLevel;

    private void BuildPlayableLevels()
    {
        playableLevels = levels is null ? [] : Array.FindAll(levels.levels, l => l is not null && !l.disabled);
        if (playableLevels.Length == 0)
        {
            Log.Error(NoPlayableLevel);
        }
    }

    private string NoPlayableLevel => levels is null
        ? "ProgressionManager has no level catalogue."
        : "The level catalogue has no playable level: every level is disabled or the catalogue is empty.";

    // Counters are never negative, but the lookup must not index with a negative remainder either.
    private int Mod(int index)
    {
        int n = playableLevels.Length;
        if (n == 0)
        {
            throw new InvalidOperationException(NoPlayableLevel);
        }

        int r = index % n;
        return r < 0 ? r + n : r;
    }

    private int PassStart(int index) => index - Mod(index);
}
