namespace Glimwell.Desktop;

// TEMPORARY: stands in for the engine's data-directory service until it lands; replace this file with it.

/// <summary>Where the player's preferences and logs live.</summary>
public sealed record LocalDataDirectory(string Path)
{
    /// <summary>
    /// The directory given on the command line, else $XDG_DATA_HOME/Glimwell, else
    /// ~/.local/share/Glimwell. A relative XDG_DATA_HOME is not valid and is ignored.
    /// </summary>
    public static LocalDataDirectory Resolve(string? overridePath)
    {
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return new LocalDataDirectory(System.IO.Path.GetFullPath(overridePath));
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)
            ? xdg
            : System.IO.Path.Combine(
                Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return new LocalDataDirectory(System.IO.Path.Combine(baseDir, "Glimwell"));
    }
}
