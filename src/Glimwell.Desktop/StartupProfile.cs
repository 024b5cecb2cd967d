using System.Runtime;
using System.Text;

namespace Glimwell.Desktop;

/// <summary>
/// The runtime's start-up profile: each run notes the methods it has to compile (precompiled code cannot cover
/// generic code over the game's own types), and the next run compiles them ahead on a background thread while the
/// main thread opens the window. It lives in the user's cache folder, <c>$XDG_CACHE_HOME/Glimwell</c> or
/// <c>~/.cache/Glimwell</c>: it is no player data, and every data directory's run gains from it. Each installed copy
/// of the program keeps its own, so two builds started by turns do not spoil each other's; one left unused for a
/// month goes. The runtime ignores a profile that is stale or damaged, and a run that cannot keep one starts as it
/// would without.
/// </summary>
internal static class StartupProfile
{
    private const string Prefix = "startup-";
    private const string Extension = ".jitprofile";

    private static readonly TimeSpan KeptUnused = TimeSpan.FromDays(30);

    /// <summary>The folder the profiles live in, or null when the environment names none.</summary>
    public static string? Folder(Func<string, string?> environment)
    {
        if (Engine.Services.DataDirectory.InBaseDirectory("XDG_CACHE_HOME", environment) is { } cache)
        {
            return cache;
        }

        var home = environment("HOME");
        return string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)
            ? null
            : Path.Combine(home, ".cache", Engine.Services.DataDirectory.FolderName);
    }

    /// <summary>The profile's file name for the copy of the program in <paramref name="programFolder"/>.</summary>
    /// <remarks>
    /// The folder's 64-bit FNV-1a hash tells the copies apart: it only has to be stable and spread well, and a
    /// cryptographic hash would load the system's crypto library on the way to the first frame.
    /// </remarks>
    public static string FileName(string programFolder)
    {
        ulong hash = 14695981039346656037;
        foreach (byte b in Encoding.UTF8.GetBytes(Path.TrimEndingDirectorySeparator(programFolder)))
        {
            hash = (hash ^ b) * 1099511628211;
        }

        return Prefix + hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + Extension;
    }

    /// <summary>Plays the last run's profile ahead and records this run's for the next.</summary>
    public static void Start()
    {
        if (Folder(Environment.GetEnvironmentVariable) is not { } folder)
        {
            return;
        }

        var name = FileName(AppContext.BaseDirectory);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (IsFileFault(e))
        {
            // Only the start-up is slower without it.
            return;
        }

        try
        {
            foreach (var old in Directory.EnumerateFiles(folder, Prefix + "*" + Extension))
            {
                if (Path.GetFileName(old) != name && DateTime.UtcNow - File.GetLastWriteTimeUtc(old) > KeptUnused)
                {
                    File.Delete(old);
                }
            }
        }
        catch (Exception e) when (IsFileFault(e))
        {
            // Another copy's leftovers wait for the next start.
        }

        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(name);
    }

    private static bool IsFileFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;
}
