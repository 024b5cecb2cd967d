using System.Globalization;
using Engine.Services;

namespace Glimwell.WindowTests;

/// <summary>Writes what a player would have stored, into a data directory a run then starts from.</summary>
internal static class StoredData
{
    public static string Progress(string data, int levelIndex, int coins)
    {
        Directory.CreateDirectory(data);
        var stored = PreferenceStore.Open(data);
        stored.SetInt("Progression_CurrentIndex", levelIndex);
        stored.SetString("Currencycoins", string.Create(CultureInfo.InvariantCulture, $$"""{"Name":"coins","Balance":{{coins}}}"""));
        stored.Save();
        return data;
    }
}
