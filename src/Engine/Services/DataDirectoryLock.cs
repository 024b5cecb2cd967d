namespace Engine.Services;

/// <summary>
/// Keeps a data directory to one running program: an exclusive lock on a file in it, held while this object
/// lives. The operating system drops the lock with the process, so a program that was killed leaves nothing
/// that blocks the next start.
/// </summary>
public sealed class DataDirectoryLock : IDisposable
{
    public const string FileName = "glimwell.lock";

    private readonly FileStream? stream;

    private DataDirectoryLock(FileStream? stream, string? problem)
    {
        this.stream = stream;
        Problem = problem;
    }

    /// <summary>Why the directory could not be locked (it is read-only, say); null when it is locked.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Locks <paramref name="directory"/>; null when another program holds it. Where the lock file cannot be
    /// made at all, the directory is not refused but left unlocked, with <see cref="Problem"/> saying why.
    /// </summary>
    public static DataDirectoryLock? TryAcquire(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        string path = Path.Combine(directory, FileName);
        try
        {
            // An exclusive share is an exclusive lock on the file, which a second open then fails on.
            return new DataDirectoryLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), null);
        }
        catch (IOException) when (File.Exists(path))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new DataDirectoryLock(null, e.Message);
        }
    }

    public void Dispose() => stream?.Dispose();
}
