/*
 * Builds the root page of the debug menu from the state of GlimwellDebugSettings and the currency
 * accounts. Open asks for a rebuild before the base class shows the page, and Build then reads the
 * values afresh. Toggles and sliders write back through the registry's setters or the currency
 * manager. The row buttons, Reset Defaults and the cached-changes switch call RequestRebuild
 * afterwards, because rows and captions are fixed when Build runs.
 */
using Engine.Services;
using Glimwell.Data;
using Zandrel.DeveloperMenu.Domain;
using Zandrel.DeveloperMenu.Domain.Elements;
using Zandrel.DeveloperMenu.Presentation;

namespace Glimwell.DevMenu;

/// <summary>
/// The debug menu's root page: links to the tuning pages, the booster balances, the registry's switches,
/// the visibility switches and the list of changes from the defaults with a control for each.
/// </summary>
/// <remarks>Rebuilt each time it is shown, so the change rows are current.</remarks>
public sealed class DbgMenuHomePage : DeveloperMenuPage
{
    /// <summary>
    /// Display text only: nothing on this page reads the keys, so a changed speed key needs this
    /// string edited by hand.
    /// </summary>
    public const string SpeedKeysNote = "1=1x  2=2x  3=10x  4=0.1x  0=0x";
    public const string NoChangesNote = "<color=#FFFFFF>No changes from defaults.</color>";

    public DbgMenuHomePage(string name, string id)
        : base(name, id)
    {
    }

    public DbgMenuHomePage(string name)
        : base(name)
    {
    }

    public override void Open()
    {
        RequestRebuild();
        base.Open();
    }

    protected override void Build()
    {
        // Each build creates the subpages anew, and the Levels page looks up its catalogue in its
        // constructor.
        AddPage(new DbgMenuLevelsPage("Levels"));
        AddPage(new DbgMenuHosePage("Hose"));
        AddPage(new DbgMenuChamberPage("Chamber"));
        AddPage(new DbgMenuCapsulesPage("Capsules"));
        AddPage(new DbgMenuBoardPage("Board"));

        AddHeader("Boosters");
        AddCurrencySlider("Empty Chamber", Currency.AccountName(CurrencyType.BoosterEmptyChamber)!, 0, 5);
        AddCurrencySlider("Expand Chamber", Currency.AccountName(CurrencyType.BoosterExpandChamber)!, 0, 5);
        AddCurrencySlider("Fill Capsule", Currency.AccountName(CurrencyType.BoosterFillCapsule)!, 0, 5);
        AddCurrencySlider("Add Queue", Currency.AccountName(CurrencyType.BoosterAddQueue)!, 0, 5);
        AddToggle("Magnet Fills All Capsules", GlimwellDebugSettings.CachedFillAllCapsulesWithBooster, GlimwellDebugSettings.SetFillAllCapsulesWithBooster);

        AddHeader("Debug Settings");
        AddToggle("Use Cached Changes", GlimwellDebugSettings.UseCachedChanges, enabled =>
        {
            GlimwellDebugSettings.SetUseCachedChanges(enabled);
            // Rebuilding lets the controls and change rows start from what the registry reports
            // after the switch.
            RequestRebuild();
        });

        AddHeader("Speed Keys");
        AddToggle("Alternate Speed Keys", GlimwellDebugSettings.CachedAlternateSpeedKeysEnabled, GlimwellDebugSettings.SetAlternateSpeedKeysEnabled);
        AddLabel(string.Empty, SpeedKeysNote);

        AddHeader("Visibility");
        AddToggle("Game UI", GlimwellDebugSettings.GameUiVisible, GlimwellDebugSettings.SetGameUiVisible);
        AddToggle("Debug UI", GlimwellDebugSettings.DebugUiVisible, visible =>
        {
            GlimwellDebugSettings.SetDebugUiVisible(visible);
            if (!visible)
            {
                // The menu closes along with the rest of the debug UI; without an instance there
                // is nothing to close.
                DeveloperMenuComponent.Instance?.Close();
            }
        });

        AddHeader("Changes from Defaults");
        var changes = GlimwellDebugSettings.GetSettingChanges();
        if (changes.Length == 0)
        {
            AddLabel(string.Empty, NoChangesNote);
        }

        foreach (var change in changes)
        {
            // A button without an action, made non-interactable, serves as the text cell of the
            // three-part row.
            var description = new DeveloperMenuButton("<size=60%>" + change.Description + "</size>", null);
            description.SetInteractable(false);
            var use = new DeveloperMenuButton(change.TemporarilyEnabled ? "<size=70%>Use: On</size>" : "<size=70%>Use: Off</size>", () =>
            {
                // Writes the opposite of the state this row was built with; the rebuild then gives
                // the row a new entry and caption.
                GlimwellDebugSettings.SetChangeTemporarilyEnabled(change.Key, !change.TemporarilyEnabled);
                RequestRebuild();
            });
            var reset = new DeveloperMenuButton("<size=70%>Reset</size>", () =>
            {
                GlimwellDebugSettings.ResetChangeToDefault(change.Key);
                RequestRebuild();
            });
            AddButtonGroup(3, [description, use, reset]);
        }

        AddButtonGroup(2,
        [
            new DeveloperMenuButton("Copy Changes", () => Clipboard.Text = GlimwellDebugSettings.GetChangesReport()),
            new DeveloperMenuButton("Reset Defaults", () =>
            {
                GlimwellDebugSettings.ResetToDefaults();
                RequestRebuild();
            }),
        ]);
    }

    /// <summary>A slider over an account's balance; on release the account holds exactly the slider's value.</summary>
    public void AddCurrencySlider(string name, string accountName, int min, int max)
    {
        var currencies = ManagerSystem.CurrencyManager;
        // Without a currency manager the slider starts at 0 and releasing it changes nothing.
        int balance = currencies is null ? 0 : currencies.GetBalance(accountName);
        AddIntSlider(name, balance, min, max, SliderCallbackMode.OnRelease, value =>
        {
            var manager = ManagerSystem.CurrencyManager;
            // AddCurrency adds to what is there, so the account is emptied first: moving from 2 to
            // 4 would otherwise leave 6.
            manager?.ResetCurrency(accountName);
            manager?.AddCurrency(accountName, value);
        }, 1, 1);
    }
}
