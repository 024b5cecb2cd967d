/*
 * Checks where the data directory is placed, how it is prepared and how it is locked against a
 * second user. Resolve only works out a path from an override and a variable look-up, Prepare
 * creates the directory and publishes it in PersistentData, and DataDirectoryLock guards it.
 */
using Engine.Services;

namespace Engine.Tests.Services;

public class DataDirectoryTests
{
    /// <summary>
    /// An empty variable or override counts as unset, and a relative XDG path is passed over for
    /// the home directory. The override is used as it stands, with no application folder added.
    /// </summary>
    [Theory]
    [InlineData("/srv/override", "/xdg", "/home/ann", "/srv/override")]
    [InlineData(null, "/xdg", "/home/ann", "/xdg/Glimwell")]
    [InlineData("", "/xdg", "/home/ann", "/xdg/Glimwell")]
    [InlineData(null, null, "/home/ann", "/home/ann/.local/share/Glimwell")]
    [InlineData(null, "", "/home/ann", "/home/ann/.local/share/Glimwell")]
    [InlineData(null, "relative/xdg", "/home/ann", "/home/ann/.local/share/Glimwell")]
    public void Resolution_prefers_the_override_then_xdg_then_home(
        string? overridePath, string? xdg, string? home, string expected)
    {
        // The look-up is passed in as a function, so the cases never touch the real environment of
        // the process.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataDirectory.Resolve(overridePath, name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void A_relative_override_is_taken_from_the_working_directory()
    {
        var resolved = DataDirectory.Resolve("data", _ => null);
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "data"), resolved);
    }
}

/// <summary>
/// PersistentData is static, and xUnit does not run tests of one collection in parallel with each
/// other.
/// </summary>
[Collection("Statics")]
public sealed class PersistentDataTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose()
    {
        // Clears the published path, which would otherwise outlast the directory it points to.
        PersistentData.Reset();
        dir.Dispose();
    }

    [Fact]
    public void Prepare_creates_the_directory_and_publishes_it()
    {
        var target = Path.Combine(dir.Path, "nested", "data");
        Assert.Equal(target, DataDirectory.Prepare(target));
        Assert.True(Directory.Exists(target));
        Assert.Equal(target, PersistentData.Path);
    }
}

/// <summary>
/// TryAcquire has three outcomes: null when the lock is already held, an object with no Problem
/// when it was taken, and an object with a Problem when no lock could be made.
/// </summary>
public class DataDirectoryLockTests
{
    [Fact]
    public void A_locked_data_directory_refuses_a_second_lock_until_the_first_is_released()
    {
        using var dir = new TempDir();
        var first = DataDirectoryLock.TryAcquire(dir.Path);
        Assert.NotNull(first);
        Assert.Null(first.Problem);

        Assert.Null(DataDirectoryLock.TryAcquire(dir.Path));

        // The file stays behind, as after a killed program; only the lock counts.
        first.Dispose();
        Assert.True(File.Exists(dir.File(DataDirectoryLock.FileName)));
        using var again = DataDirectoryLock.TryAcquire(dir.Path);
        Assert.NotNull(again);
        Assert.Null(again.Problem);
    }

    [Fact]
    public void Where_no_lock_file_can_be_made_the_directory_is_left_unlocked_with_the_reason()
    {
        using var dir = new TempDir();
        // A plain file stands where the directory should be, so no lock file can be created inside
        // it.
        var notADirectory = dir.File("plain-file");
        File.WriteAllText(notADirectory, "");

        using var unlocked = DataDirectoryLock.TryAcquire(notADirectory);

        Assert.NotNull(unlocked);
        Assert.False(string.IsNullOrEmpty(unlocked.Problem));
    }
}
