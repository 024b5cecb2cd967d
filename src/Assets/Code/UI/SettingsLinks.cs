/// <summary>The game's legal pages, in one place for the settings panel and the age gate.</summary>
public static class SettingsLinks
{
    public const string PrivacyPolicy = "https://glimwell.example/privacy";

    public const string Licence = "https://glimwell.example/licence";
}
