/// <summary>
/// The game's legal pages, in one place for the settings panel and the age gate: documents shipped beside the
/// program (what the game stores and that it sends nothing; its licence), named from the program's folder.
/// </summary>
public static class SettingsLinks
{
    public const string PrivacyPolicy = "Legal/Privacy.txt";

    public const string Licence = "Legal/Licence.txt";

    /// <summary>The file address of a shipped document, as the browser opens it.</summary>
    public static string Address(string document) =>
        new Uri(Path.Combine(AppContext.BaseDirectory, document)).AbsoluteUri;
}
