using Engine;

/// <summary>The player's integer balances as named accounts, stored in the preference store.</summary>
public class CurrencyManager : Component
{
    public List<CurrencyAccount> CurrencyAccounts = [];

    public virtual void LoadFromDisk()
    {
    }

    public virtual void SaveToDisk()
    {
    }

    /// <summary>One named balance and the callbacks told of its changes.</summary>
    [Serializable]
    public class CurrencyAccount
    {
        public string Name = string.Empty;
        public int Balance;

        [NonSerialized]
        public List<Action<int>> OnBalanceChanged = [];
    }
}
