using System.Text.Encodings.Web;
using System.Text.Json;
using Engine;
using Engine.Services;

/// <summary>
/// The player's integer balances as named accounts. Every change notifies the account's listeners; each
/// account is kept in the preference store as <c>{"Name":"coins","Balance":123}</c> under "Currency" + name.
/// </summary>
/// <remarks>
/// Lookups take the first account of a name (ordinal). Balance operations on a missing name log an error
/// and change nothing; listener operations on a missing name do nothing.
/// </remarks>
public class CurrencyManager : Component
{
    public const string SaveKeyPrefix = "Currency";

    /// <summary>The accounts in configured order, each with its starting balance.</summary>
    public List<CurrencyAccount> CurrencyAccounts = [];

    // Until the stored balances are read, the accounts hold only their configured starting balances:
    // writing those back would wipe the player's real ones (a quit during start-up, a start-up that failed).
    private bool loadedFromDisk;

    /// <summary>True once <see cref="LoadFromDisk"/> has run; before that, <see cref="SaveToDisk"/> writes nothing.</summary>
    public bool IsLoadedFromDisk => loadedFromDisk;

    public int GetBalance(string accountName) => GetAccount(accountName, out var account) ? account.Balance : 0;

    /// <summary>The first account of that name; false (with an error logged) when there is none.</summary>
    public bool GetAccount(string accountName, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out CurrencyAccount? account)
    {
        account = Find(accountName);
        if (account is null)
        {
            Log.Error("Could not find currency account: " + accountName + "!");
            return false;
        }

        return true;
    }

    /// <summary>Adds any amount, negative too, without clamping.</summary>
    public void AddCurrency(string accountName, int amount)
    {
        if (GetAccount(accountName, out var account))
        {
            account.Balance += amount;
            account.InvokeBalanceChanged();
        }
    }

    /// <summary>Subtracts <paramref name="amount"/> when the balance covers it; otherwise changes and tells nothing.</summary>
    public bool TakeCurrency(string accountName, int amount)
    {
        if (!GetAccount(accountName, out var account) || account.Balance < amount)
        {
            return false;
        }

        account.Balance -= amount;
        account.InvokeBalanceChanged();
        return true;
    }

    /// <summary>Subtracts <paramref name="amount"/>, stopping at 0.</summary>
    public void RemoveCurrency(string accountName, int amount)
    {
        if (GetAccount(accountName, out var account))
        {
            account.Balance = Math.Max(0, account.Balance - amount);
            account.InvokeBalanceChanged();
        }
    }

    /// <summary>Sets the balance to 0, notifies, then stores every account.</summary>
    public void ResetCurrency(string accountName)
    {
        if (GetAccount(accountName, out var account))
        {
            account.Balance = 0;
            account.InvokeBalanceChanged();
            SaveToDisk();
        }
    }

    /// <summary>Adds when the account exists; false, silently, when it does not.</summary>
    public bool TryAddCurrency(string accountName, int amount)
    {
        if (Find(accountName) is null)
        {
            return false;
        }

        AddCurrency(accountName, amount);
        return true;
    }

    /// <summary>Registers the listener, then tells every listener of the account its current balance.</summary>
    public void AddListener(string accountName, Action<int> onBalanceChanged)
    {
        if (Find(accountName) is { } account)
        {
            account.OnBalanceChanged.Add(onBalanceChanged);
            account.InvokeBalanceChanged();
        }
    }

    public void RemoveListener(string accountName, Action<int> onBalanceChanged)
    {
        Find(accountName)?.OnBalanceChanged.Remove(onBalanceChanged);
    }

    /// <summary>Every balance to 0, without notifications, then stores every account.</summary>
    public void ResetSaveData()
    {
        foreach (var account in CurrencyAccounts)
        {
            account.Balance = 0;
        }

        SaveToDisk();
    }

    /// <summary>
    /// Writes every account to the preference store; the store's next flush puts them on disk. Before the
    /// stored balances have been loaded it writes nothing, so they cannot be overwritten unread.
    /// </summary>
    public virtual void SaveToDisk()
    {
        if (!loadedFromDisk)
        {
            Log.Info("CurrencyManager: balances not saved, the stored ones were never loaded.");
            return;
        }

        foreach (var account in CurrencyAccounts)
        {
            Prefs.SetString(SaveKeyPrefix + account.Name, account.ToJson());
        }
    }

    /// <summary>
    /// Takes the stored balance of every account that has one and notifies its listeners; an account
    /// without a stored entry keeps its configured balance and notifies nobody.
    /// </summary>
    /// <remarks>
    /// The configured name is kept: the stored copy is only trusted for the balance. An entry that cannot
    /// be read is reported and skipped, so one damaged entry neither stops the start-up nor costs the
    /// other accounts their balances.
    /// </remarks>
    public virtual void LoadFromDisk()
    {
        loadedFromDisk = true;
        for (int i = 0; i < CurrencyAccounts.Count; i++)
        {
            var old = CurrencyAccounts[i];
            string key = SaveKeyPrefix + old.Name;
            if (!Prefs.HasKey(key))
            {
                continue;
            }

            if (!CurrencyAccount.TryReadBalance(Prefs.GetString(key, string.Empty), out int balance, out string problem))
            {
                Log.Warning($"Stored currency account {old.Name} could not be read ({problem}); it keeps its balance of {old.Balance.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
                continue;
            }

            // A fresh record in place of the old one, carrying the same listener list.
            var loaded = new CurrencyAccount(old.Name, balance) { OnBalanceChanged = old.OnBalanceChanged };
            CurrencyAccounts[i] = loaded;
            loaded.InvokeBalanceChanged();
        }
    }

    private CurrencyAccount? Find(string accountName)
    {
        foreach (var account in CurrencyAccounts)
        {
            if (string.Equals(account.Name, accountName, StringComparison.Ordinal))
            {
                return account;
            }
        }

        return null;
    }

    /// <summary>One named balance and the callbacks told of its changes. The listeners are never stored.</summary>
    [Serializable]
    public class CurrencyAccount : ITemplateValue
    {
        private static readonly JsonWriterOptions WriterOptions = new()
        {
            // Standard escaping only (quotes, backslashes, control characters); other text as written.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };

        public string Name = string.Empty;

        /// <summary>May be negative: only <see cref="RemoveCurrency"/> clamps.</summary>
        public int Balance;

        [NonSerialized]
        public List<Action<int>> OnBalanceChanged = [];

        public CurrencyAccount()
        {
        }

        public CurrencyAccount(string name, int balance)
        {
            Name = name;
            Balance = balance;
        }

        /// <summary>
        /// Calls every listener with the current balance, from the first; the count is read again before
        /// each call, so a listener added during the pass is called in the same pass.
        /// </summary>
        public void InvokeBalanceChanged()
        {
            for (int i = 0; i < OnBalanceChanged.Count; i++)
            {
                OnBalanceChanged[i](Balance);
            }
        }

        /// <summary>The stored form: a compact object of the name, then the balance.</summary>
        public string ToJson()
        {
            using var buffer = new MemoryStream();
            using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
            {
                writer.WriteStartObject();
                writer.WriteString("Name", Name);
                writer.WriteNumber("Balance", Balance);
                writer.WriteEndObject();
            }

            return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }

        /// <summary>Reads the balance of a stored account; false with the reason when the text is not one.</summary>
        internal static bool TryReadBalance(string json, out int balance, out string problem)
        {
            balance = 0;
            if (string.IsNullOrEmpty(json))
            {
                problem = "the entry is empty or not text";
                return false;
            }

            try
            {
                using var document = JsonDocument.Parse(json);
                var root = document.RootElement;
                if (root.ValueKind != JsonValueKind.Object)
                {
                    problem = "not a JSON object";
                    return false;
                }

                if (!root.TryGetProperty("Balance", out var value)
                    || value.ValueKind != JsonValueKind.Number
                    || !value.TryGetInt32(out balance))
                {
                    problem = "no whole-number Balance";
                    return false;
                }

                problem = string.Empty;
                return true;
            }
            catch (JsonException e)
            {
                problem = "not valid JSON: " + e.Message;
                return false;
            }
        }

        // Each instance of a configuration gets its own accounts; listeners belong to the running game.
        object ITemplateValue.CloneForInstance(Func<object?, object?> remap) => new CurrencyAccount(Name, Balance);
    }
}
