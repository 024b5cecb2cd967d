/*
 * Builds a page of balance labels, two dropdowns and amount buttons over the accounts of the
 * currency manager. Build takes a snapshot of the account names, and the currency dropdown, the
 * bulk buttons and the label refresh all work from it. The buttons lead to AdjustCurrency, which
 * changes one account through the manager and then rewrites the labels.
 */
using System.Globalization;
using Zandrel.DeveloperMenu.Domain;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Mirel.Common;

/// <summary>A developer-menu page that shows and changes every currency account; nothing links to it in the game.</summary>
public sealed class CurrencyDebugMenu : DeveloperMenuPage, IDeveloperMenuUpdate, IDisposable
{
    public static readonly string[] Actions = ["Add", "Remove"];

    public string[] CurrencyAccountNames = [];
    private DeveloperMenuDropdown? currencyDropdown;
    private DeveloperMenuDropdown? actionDropdown;
    private readonly List<DeveloperMenuLabel> currencyValueLabels = [];

    public CurrencyDebugMenu(string name, string id)
        : base(name, id)
    {
    }

    public CurrencyDebugMenu(string name)
        : base(name)
    {
    }

    public void Update()
    {
    }

    public void Dispose()
    {
    }

    protected override void Build()
    {
        // Without a manager the list is empty, leaving no balance labels and nothing for the
        // amount buttons to act on.
        var accounts = CommonManagers.CurrencyManager?.CurrencyAccounts ?? [];
        CurrencyAccountNames = [.. accounts.Select(a => a.Name ?? string.Empty)];

        AddHeader("All");
        AddButton("All +10k", () => AdjustAll("Add"));
        AddButton("All -10k", () => AdjustAll("Remove"));

        AddHeader("Current balances");
        // Labels left from an earlier build would break the index pairing with
        // CurrencyAccountNames that AdjustCurrency relies on.
        currencyValueLabels.Clear();
        foreach (var account in accounts)
        {
            currencyValueLabels.Add(AddLabel(account.Name ?? string.Empty, account.Balance.ToString(CultureInfo.InvariantCulture)));
        }

        AddHeader("Modify");
        currencyDropdown = AddDropdown("Currency", 0, CurrencyAccountNames, null);
        actionDropdown = AddDropdown("Action", 0, Actions, null);

        AddHeader("Amounts");
        foreach (var (label, amount) in new[] { ("1", 1), ("10", 10), ("100", 100), ("1k", 1000), ("10k", 10000) })
        {
            AddButton(label, () =>
            {
                // Both dropdowns are read at click time, so the current selection counts.
                if (currencyDropdown.Options.Count > 0)
                {
                    AdjustCurrency(currencyDropdown.SelectedOption, actionDropdown.SelectedOption, amount);
                }
            });
        }
    }

    /// <summary>Adds to or removes from (stopping at 0) one account, then shows every balance again.</summary>
    public void AdjustCurrency(string accountId, string action, int amount)
    {
        var manager = CommonManagers.CurrencyManager;
        // Matches the texts in Actions exactly; any other action changes no balance but still
        // refreshes the labels.
        if (action == "Add")
        {
            manager?.AddCurrency(accountId, amount);
        }
        else if (action == "Remove")
        {
            manager?.RemoveCurrency(accountId, amount);
        }

        for (int i = 0; i < currencyValueLabels.Count && i < CurrencyAccountNames.Length; i++)
        {
            currencyValueLabels[i].SetValue((manager?.GetBalance(CurrencyAccountNames[i]) ?? 0).ToString(CultureInfo.InvariantCulture));
        }
    }

    private void AdjustAll(string action)
    {
        // Each call refreshes every label, so 5 accounts cause 25 label writes.
        foreach (var name in CurrencyAccountNames)
        {
            AdjustCurrency(name, action, 10000);
        }
    }
}
