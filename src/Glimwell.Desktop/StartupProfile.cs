using System.Runtime;

namespace Glimwell.Desktop;

/// <summary>
/// The runtime's start-up profile: each run notes the methods it has to compile (precompiled code cannot cover
/// generic code over the game's own types), and the next run compiles them ahead on a background thread while the
/// main thread opens the window. It lives in the user's cache folder, <c>$XDG_CACHE_HOME/Glimwell</c> or
/// <c>~/.cache/Glimwell</c>: it is no player data, and every data directory's run gains from it. The runtime ignores
/// a profile that is stale or damaged, and a run that cannot keep one starts as it would without.
/// </summary>
internal static class StartupProfile
{
    public const string FileName = "startup.jitprofile";

    /// <summary>The folder the profile lives in, or null when the environment names none.</summary>
    public static string? Folder(Func<string, string?> environment)
    {
        // As with the data directory, a relative base directory does not count.
        var xdg = environment("XDG_CACHE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, Engine.Services.DataDirectory.FolderName);
        }

        var home = environment("HOME");
        return string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)
            ? null
            : Path.Combine(home, ".cache", Engine.Services.DataDirectory.FolderName);
    }

    /// <summary>Plays the last run's profile ahead and records this run's for the next.</summary>
    public static void Start()
    {
        if (Folder(Environment.GetEnvironmentVariable) is not { } folder)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Only the start-up is slower without it.
            return;
        }

        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }
}
