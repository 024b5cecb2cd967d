namespace Engine.Services;

/// <summary>
/// Where the game keeps what must outlive a run (preferences, logs): an explicit override (the
/// <c>--data-dir</c> option), else <c>$XDG_DATA_HOME/Glimwell</c>, else <c>~/.local/share/Glimwell</c>.
/// </summary>
public static class DataDirectory
{
    public const string FolderName = "Glimwell";

    /// <summary>Resolves the directory from the process environment without creating it.</summary>
    public static string Resolve(string? overridePath = null) =>
        Resolve(overridePath, Environment.GetEnvironmentVariable);

    /// <summary>Resolves the directory from <paramref name="environment"/> (a variable lookup) without creating it.</summary>
    public static string Resolve(string? overridePath, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(overridePath))
        {
            return System.IO.Path.GetFullPath(overridePath);
        }

        if (InBaseDirectory("XDG_DATA_HOME", environment) is { } data)
        {
            return data;
        }

        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        if (string.IsNullOrEmpty(home))
        {
            throw new InvalidOperationException(
                "Cannot find a data directory: neither XDG_DATA_HOME nor HOME is set; pass --data-dir.");
        }

        return System.IO.Path.Combine(home, ".local", "share", FolderName);
    }

    /// <summary>
    /// The game's folder in the base directory <paramref name="variable"/> names (such as XDG_DATA_HOME), or null when
    /// it names none. The base-directory convention ignores relative values, so a stray relative setting cannot make
    /// the files wander with the working directory.
    /// </summary>
    public static string? InBaseDirectory(string variable, Func<string, string?> environment)
    {
        var root = environment(variable);
        return !string.IsNullOrEmpty(root) && System.IO.Path.IsPathRooted(root) ? System.IO.Path.Combine(root, FolderName) : null;
    }

    /// <summary>Resolves and creates the directory, and makes it <see cref="PersistentData.Path"/>.</summary>
    public static string Prepare(string? overridePath = null)
    {
        PersistentData.Path = Resolve(overridePath);
        return PersistentData.Path;
    }
}

/// <summary>The persistent data directory the game's code reads; the host sets it at start-up.</summary>
public static class PersistentData
{
    private static readonly object Gate = new();
    private static string? path;

    /// <summary>
    /// The directory, created when set. Unset, it falls back to the default location, created on first
    /// read; the host and tests set it explicitly.
    /// </summary>
    public static string Path
    {
        get
        {
            lock (Gate)
            {
                if (path is null)
                {
                    path = DataDirectory.Resolve();
                    Directory.CreateDirectory(path);
                }

                return path;
            }
        }

        set
        {
            ArgumentException.ThrowIfNullOrWhiteSpace(value);
            var full = System.IO.Path.GetFullPath(value);
            Directory.CreateDirectory(full);
            lock (Gate)
            {
                path = full;
            }
        }
    }

    /// <summary>Forgets the set directory, so the next read falls back to the default (for tests).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            path = null;
        }
    }
}
