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
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
        {
            return new LocalDataDirectory(System.IO.Path.Combine(xdg, "Glimwell"));
        }

        // Not verified: a home that does not exist yet must not turn into a path relative to the
        // working directory.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (!System.IO.Path.IsPathRooted(home))
        {
            throw new InvalidOperationException("No home directory is known; pass --data-dir.");
        }

        return new LocalDataDirectory(System.IO.Path.Combine(home, ".local", "share", "Glimwell"));
    }
}
