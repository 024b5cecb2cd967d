/*
 * Drives CurrencyManager through balance changes, listeners, saving and loading, starting each
 * test with coins at 30 and hearts at 5. Notifications are collected as text in heard, which tests
 * clear after subscribing because AddListener itself triggers a notification. Stored state is read
 * from Prefs under the word Currency followed by the account name. The constructor loads once
 * after setting the accounts, since saves and resets write nothing until a load has taken place.
 */
using Engine;
using Engine.Services;

namespace MirelCommon.Tests.Currency;

/// <summary>Accounts, listeners and the stored form. The preference store is process-wide, hence the collection.</summary>
[Collection("Statics")]
public sealed class CurrencyManagerTests : IDisposable
{
    private readonly World world = new();
    private readonly CurrencyManager manager;
    private readonly List<string> heard = [];

    public CurrencyManagerTests()
    {
        Prefs.Reset();
        manager = world.CreateObject("Currency").AddComponent<CurrencyManager>();
        manager.CurrencyAccounts =
        [
            new CurrencyManager.CurrencyAccount("coins", 30),
            new CurrencyManager.CurrencyAccount("hearts", 5),
        ];

        // As the registry's first frame does: nothing is stored yet, so the configured balances hold.
        manager.LoadFromDisk();
    }

    public void Dispose() => Prefs.Reset();

    /// <summary>
    /// The prefix tells listeners apart, so the entries show both who was called and in which
    /// order.
    /// </summary>
    private void Listen(string account, string who) => manager.AddListener(account, b => heard.Add($"{who}:{b}"));

    /// <summary>
    /// Each row starts from 30. Adding accepts a negative amount and may go below zero (30 - 50 =
    /// -20). Taking is all or nothing: 30 empties the account, 50 is refused and leaves it alone.
    /// Removing stops at zero, so 50 gives 0 and not -20.
    /// </summary>
    [Theory]
    [InlineData("add", 50, 80, true)]
    [InlineData("add", -50, -20, true)]
    [InlineData("take", 30, 0, true)]
    [InlineData("take", 50, 30, false)]
    [InlineData("remove", 10, 20, true)]
    [InlineData("remove", 50, 0, true)]
    public void Balance_operations_change_and_notify_only_when_they_act(string op, int amount, int expected, bool notified)
    {
        Listen("coins", "a");
        heard.Clear();

        // Stays null for add and remove, so the return value is checked only for take, where
        // success and notification must agree.
        bool? taken = null;
        switch (op)
        {
            case "add": manager.AddCurrency("coins", amount); break;
            case "take": taken = manager.TakeCurrency("coins", amount); break;
            default: manager.RemoveCurrency("coins", amount); break;
        }

        Assert.Equal(expected, manager.GetBalance("coins"));
        Assert.Equal(notified ? [$"a:{expected}"] : [], heard);
        if (taken is { } t)
        {
            Assert.Equal(notified, t);
        }

        // Nothing here stores anything.
        Assert.False(Prefs.HasKey("Currencycoins"));
    }

    [Fact]
    public void Resetting_one_account_notifies_it_and_stores_every_account()
    {
        Listen("coins", "a");
        heard.Clear();

        manager.ResetCurrency("coins");

        Assert.Equal(["a:0"], heard);
        Assert.Equal("""{"Name":"coins","Balance":0}""", Prefs.GetString("Currencycoins"));
        // Hearts was not reset, yet it is written with its unchanged balance because a reset saves
        // the whole list.
        Assert.Equal("""{"Name":"hearts","Balance":5}""", Prefs.GetString("Currencyhearts"));
    }

    [Fact]
    public void Resetting_all_save_data_zeroes_every_balance_silently_and_stores_them()
    {
        Listen("coins", "a");
        heard.Clear();

        manager.ResetSaveData();

        // The coins balance drops from 30 to 0 here, so an empty list shows that this reset skips
        // the listeners, unlike the reset of a single account.
        Assert.Empty(heard);
        Assert.Equal("""{"Name":"hearts","Balance":0}""", Prefs.GetString("Currencyhearts"));
    }

    [Fact]
    public void A_missing_name_logs_an_error_for_balance_operations_and_is_silent_for_listeners()
    {
        using var log = new LogCapture();

        Assert.Equal(0, manager.GetBalance("gems"));
        manager.AddCurrency("gems", 1);
        Assert.False(manager.TakeCurrency("gems", 1));
        manager.RemoveCurrency("gems", 1);
        manager.ResetCurrency("gems");
        Assert.False(manager.GetAccount("gems", out var account));
        Assert.Null(account);

        // One error for each of the six calls above, GetAccount included.
        Assert.Equal(6, log.Of(LogType.Error).Count(m => m == "Could not find currency account: gems!"));
        // A reset of an unknown account ends before the save that a successful one performs.
        Assert.False(Prefs.HasKey("Currencycoins"));

        manager.AddListener("gems", _ => heard.Add("x"));
        manager.RemoveListener("gems", _ => { });
        Assert.False(manager.TryAddCurrency("gems", 1));
        Assert.True(manager.TryAddCurrency("coins", 1));
        Assert.Equal(31, manager.GetBalance("coins"));
        Assert.Empty(heard);
        // The total is still six, so the listener calls and TryAddCurrency logged nothing.
        // TryAddCurrency reports a missing account through its return value alone.
        Assert.Equal(6, log.Messages.Count);
    }

    [Fact]
    public void Adding_a_listener_tells_every_listener_the_current_balance_and_removal_takes_the_first_equal_one()
    {
        // Kept in a variable because removal looks for an equal delegate, and a second lambda with
        // the same body would not be equal.
        Action<int> b = v => heard.Add($"b:{v}");
        Listen("coins", "a");
        manager.AddListener("coins", b);
        heard.Clear();

        Listen("coins", "c");
        // Adding c repeats the balance to a and b as well, so listeners must cope with hearing an
        // unchanged value.
        Assert.Equal(["a:30", "b:30", "c:30"], heard);

        heard.Clear();
        manager.RemoveListener("coins", b);
        manager.AddCurrency("coins", 1);
        Assert.Equal(["a:31", "c:31"], heard);
    }

    [Fact]
    public void A_listener_added_during_a_notification_hears_the_same_pass()
    {
        manager.GetAccount("coins", out var coins);
        // Adding straight to the list bypasses AddListener and its immediate notification, so
        // heard stays empty until the explicit call below.
        coins!.OnBalanceChanged.Add(v =>
        {
            heard.Add($"first:{v}");
            // The count is 1 only on the first call, which keeps the late listener from being
            // added again.
            if (coins.OnBalanceChanged.Count == 1)
            {
                coins.OnBalanceChanged.Add(w => heard.Add($"late:{w}"));
            }
        });

        coins.InvokeBalanceChanged();

        // The pass has to reach entries appended while it runs; iterating over a snapshot would
        // miss the late one.
        Assert.Equal(["first:30", "late:30"], heard);
    }

    /// <summary>
    /// The expected texts are raw literals, so their backslashes belong to the JSON. Quotes,
    /// backslashes, tabs and line feeds are escaped, while é is written as it is. The key uses the
    /// name unescaped.
    /// </summary>
    [Theory]
    [InlineData("coins", 123, """{"Name":"coins","Balance":123}""")]
    [InlineData("coins", -45, """{"Name":"coins","Balance":-45}""")]
    [InlineData("a\"b\\cé", 7, """{"Name":"a\"b\\cé","Balance":7}""")]
    [InlineData("tab\tline\n", 0, """{"Name":"tab\tline\n","Balance":0}""")]
    public void Accounts_are_stored_as_compact_json_under_currency_and_their_name_and_read_back(string name, int balance, string json)
    {
        manager.CurrencyAccounts = [new CurrencyManager.CurrencyAccount(name, balance)];

        manager.SaveToDisk();
        Assert.Equal(json, Prefs.GetString("Currency" + name));

        // A fresh account with 999 replaces the saved one, so the balance found after loading can
        // only come from the store.
        manager.CurrencyAccounts = [new CurrencyManager.CurrencyAccount(name, 999)];
        manager.LoadFromDisk();
        var loaded = Assert.Single(manager.CurrencyAccounts);
        Assert.Equal(name, loaded.Name);
        Assert.Equal(balance, loaded.Balance);
    }

    [Fact]
    public void Until_the_stored_balances_are_loaded_nothing_is_saved_over_them()
    {
        var fresh = world.CreateObject("Fresh").AddComponent<CurrencyManager>();
        fresh.CurrencyAccounts = [new CurrencyManager.CurrencyAccount("coins", 0)];
        Prefs.SetString("Currencycoins", """{"Name":"coins","Balance":60}""");

        // Each of these three calls would overwrite the stored 60 with 0 if saving were allowed
        // before the first load.
        fresh.SaveToDisk();
        fresh.ResetCurrency("coins");
        fresh.ResetSaveData();
        Assert.False(fresh.IsLoadedFromDisk);
        Assert.Equal("""{"Name":"coins","Balance":60}""", Prefs.GetString("Currencycoins"));

        fresh.LoadFromDisk();
        fresh.AddCurrency("coins", 5);
        fresh.SaveToDisk();
        // 60 loaded plus 5 added; the load has unlocked saving.
        Assert.Equal("""{"Name":"coins","Balance":65}""", Prefs.GetString("Currencycoins"));
    }

    [Fact]
    public void Loading_replaces_stored_accounts_keeps_their_listeners_and_leaves_the_others_alone()
    {
        Prefs.SetString("Currencyhearts", """{"Name":"hearts","Balance":2}""");
        Listen("coins", "coins");
        Listen("hearts", "hearts");
        // The account and its listener list are held from before the load, so their identity can
        // be compared afterwards.
        var oldHearts = manager.CurrencyAccounts[1];
        var listeners = oldHearts.OnBalanceChanged;
        heard.Clear();

        manager.LoadFromDisk();

        // Only hearts has a stored entry, so only its listener is told. Coins keeps 30 and stays
        // quiet.
        Assert.Equal(["hearts:2"], heard);
        Assert.Equal(30, manager.GetBalance("coins"));
        Assert.NotSame(oldHearts, manager.CurrencyAccounts[1]);
        // Loading puts a new account object in the slot but hands it the same listener list. A
        // reference to the old account goes stale, whereas subscriptions carry over.
        Assert.Same(listeners, manager.CurrencyAccounts[1].OnBalanceChanged);

        heard.Clear();
        manager.AddCurrency("hearts", 1);
        Assert.Equal(["hearts:3"], heard);
    }

    [Fact]
    public void Loading_keeps_the_configured_name_and_takes_only_the_stored_balance()
    {
        Prefs.SetString("Currencycoins", """{"Name":"COINS","Balance":64}""");

        manager.LoadFromDisk();

        // The lookup key comes from the configured name, so the name inside the stored text has no
        // say.
        Assert.Equal("coins", manager.CurrencyAccounts[0].Name);
        Assert.Equal(64, manager.GetBalance("coins"));
    }

    /// <summary>
    /// The rows run from text that is no JSON object to objects whose balance is missing,
    /// fractional, quoted or beyond the range of an int. Each must be rejected as a whole, not
    /// rounded or converted.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("""{"Name":"coins"}""")]
    [InlineData("""{"Name":"coins","Balance":1.5}""")]
    [InlineData("""{"Name":"coins","Balance":"12"}""")]
    [InlineData("""{"Name":"coins","Balance":99999999999}""")]
    public void An_unreadable_entry_is_reported_keeps_its_balance_and_the_next_account_still_loads(string stored)
    {
        Prefs.SetString("Currencycoins", stored);
        // Hearts comes second in the list, so its balance of 1 shows that a failure on coins does
        // not end the loop.
        Prefs.SetString("Currencyhearts", """{"Name":"hearts","Balance":1}""");
        Listen("coins", "coins");
        heard.Clear();
        using var log = new LogCapture();

        manager.LoadFromDisk();

        Assert.Equal(30, manager.GetBalance("coins"));
        Assert.Equal(1, manager.GetBalance("hearts"));
        // Only coins has a listener, so this shows that a rejected entry raises no notification.
        Assert.Empty(heard);
        var warning = Assert.Single(log.Of(LogType.Warning));
        Assert.Contains("coins", warning, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_stored_as_a_number_is_unreadable_too()
    {
        Prefs.SetInt("Currencycoins", 50);
        using var log = new LogCapture();

        manager.LoadFromDisk();

        Assert.Equal(30, manager.GetBalance("coins"));
        // A value of the wrong kind gives a warning, unlike an absent key, which loading passes
        // over.
        Assert.Single(log.Of(LogType.Warning));
    }

    [Fact]
    public void Two_accounts_of_one_name_act_on_the_first_save_the_later_last_and_both_load_the_stored_value()
    {
        manager.CurrencyAccounts =
        [
            new CurrencyManager.CurrencyAccount("coins", 1),
            new CurrencyManager.CurrencyAccount("coins", 2),
        ];

        manager.AddCurrency("coins", 10);
        // The lookup stops at the first match: 1 + 10 = 11, and the second account keeps its 2.
        Assert.Equal(11, manager.GetBalance("coins"));
        manager.SaveToDisk();
        // Both accounts write to the same key in list order, so the 2 of the second replaces the
        // 11 of the first.
        Assert.Equal("""{"Name":"coins","Balance":2}""", Prefs.GetString("Currencycoins"));

        manager.LoadFromDisk();
        // Both read that single entry, and the first account loses its 11.
        Assert.All(manager.CurrencyAccounts, a => Assert.Equal(2, a.Balance));
    }

    [Fact]
    public void An_instantiated_configuration_gets_accounts_of_its_own_without_the_templates_listeners()
    {
        var template = GameObject.CreateTemplate("Boot");
        var configured = template.AddComponent<CurrencyManager>();
        configured.CurrencyAccounts = [new CurrencyManager.CurrencyAccount("coins", 4)];
        configured.CurrencyAccounts[0].OnBalanceChanged.Add(_ => heard.Add("template"));

        var first = world.Instantiate(configured);
        var second = world.Instantiate(configured);
        first.AddCurrency("coins", 1);

        Assert.Equal(5, first.GetBalance("coins"));
        Assert.Equal(4, second.GetBalance("coins"));
        // The copies do not share account objects: 4 + 1 = 5 in the first leaves the second and
        // the template at 4.
        Assert.Equal(4, configured.CurrencyAccounts[0].Balance);
        // The change on the first copy would have recorded an entry if the template's listener had
        // come along.
        Assert.Empty(heard);
    }
}
