using System.Globalization;
using Engine;
using Engine.UI;
using Glimwell.Data;
using Glimwell.Managers;

namespace Glimwell.UI;

/// <summary>
/// A booster's button on the game screen: its balance, and its locked face with the level it unlocks at
/// until progression reaches that level.
/// </summary>
public sealed class BoosterButton : Component
{
    /// <summary>Shown on the lock when the catalogue does not name the booster.</summary>
    public const int UnknownUnlockLevel = 99;

    [Configured]
    internal GameObject? unlockedGameObject;

    [Configured]
    internal GameObject? lockedGameObject;

    [Configured]
    internal Button? mainButton;

    [Configured]
    internal CurrencyType boosterType;

    [Configured]
    internal Text? counterText;

    [Configured]
    internal Text? lockedLevelText;

    [Configured]
    internal BoosterCatalog? boosterCatalog;

    private CurrencyManager.CurrencyAccount? listenedAccount;
    private Action<int>? balanceListener;

    public CurrencyType BoosterType => boosterType;

    /// <summary>The lock's text for a booster that unlocks at <paramref name="unlockLevel"/>.</summary>
    public static string LockedLevelLabel(int unlockLevel) => "Lv. " + unlockLevel.ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        // Straight onto the account's list: the account's other listeners are not called for this.
        listenedAccount = Currency.CurrencyAccountForType(boosterType);
        if (listenedAccount is not null)
        {
            balanceListener = OnBalanceChanged;
            listenedAccount.OnBalanceChanged.Add(balanceListener);
        }

        UpdateVisuals();
    }

    protected override void OnDisable()
    {
        if (listenedAccount is not null && balanceListener is not null)
        {
            listenedAccount.OnBalanceChanged.Remove(balanceListener);
        }

        listenedAccount = null;
        balanceListener = null;
    }

    public void OnBalanceChanged(int newBalance) => UpdateVisuals();

    public void UpdateVisuals()
    {
        if (counterText.Alive())
        {
            int balance = Currency.CurrencyAccountForType(boosterType)?.Balance ?? 0;
            counterText!.Content = balance.ToString(CultureInfo.InvariantCulture);
        }

        if (lockedLevelText.Alive())
        {
            lockedLevelText!.Content = LockedLevelLabel(boosterCatalog?.EntryFor(boosterType)?.unlockLevel ?? UnknownUnlockLevel);
        }

        UpdateLockedState();
    }

    public void UpdateLockedState()
    {
        var progression = ManagerSystem.ProgressionManager;
        bool unlocked = progression is not null && boosterType switch
        {
            CurrencyType.BoosterEmptyChamber => progression.IsBoosterEmptyChamberUnlocked,
            CurrencyType.BoosterExpandChamber => progression.IsBoosterExpandChamberUnlocked,
            CurrencyType.BoosterFillCapsule => progression.IsBoosterFillCapsuleUnlocked,
            CurrencyType.BoosterAddQueue => progression.IsBoosterAddQueueUnlocked,
            _ => false,
        };

        if (unlockedGameObject.Alive())
        {
            unlockedGameObject!.SetActive(unlocked);
        }

        if (mainButton.Alive())
        {
            mainButton!.Enabled = unlocked;
        }

        if (lockedGameObject.Alive())
        {
            lockedGameObject!.SetActive(!unlocked);
        }
    }
}
