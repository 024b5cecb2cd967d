/*
 * Checks PreferenceStore, a typed key and value store that keeps its entries in memory and writes
 * them to a JSON file on Save. Most tests open a store in a temporary directory, change it, save,
 * and open a second store there, since only a new one shows what reached the disk. The others
 * damage the file or block the directory first, then check what was kept, what was logged and what
 * was set aside. LogCapture has to be in place before the call whose message is wanted.
 */
using System.Globalization;
using System.Text.Json;
using Engine.Services;

namespace Engine.Tests.Services;

public class PreferenceStoreTests
{
    /// <summary>
    /// Picked to strain the file format: a third and the smallest positive float need every digit,
    /// NaN and infinity have no JSON number, and the strings hold quotes, backslashes, line breaks
    /// and JSON of their own.
    /// </summary>
    public static TheoryData<string, object> Values => new()
    {
        { "Progression_CurrentIndex", 42 },
        { "negative", int.MinValue },
        { "developerMenuPrefs-opacity", 0.8f },
        { "third", 1f / 3f },
        { "tiny", float.Epsilon },
        { "nan", float.NaN },
        { "inf", float.NegativeInfinity },
        { "Currencycoins", "{\"Name\":\"coins\",\"Balance\":123}" },
        { "unicode ключ ✓", "line\nbreak \"quoted\" \\ ∞" },
        { "empty", "" },
    };

    /// <summary>
    /// HasKey is checked apart from the value, so an entry that was lost is told from one that was
    /// read wrongly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void Each_type_survives_a_save_and_a_fresh_load(string key, object value)
    {
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.Path);
        Set(store, key, value);
        Assert.True(store.Save());

        var reloaded = PreferenceStore.Open(dir.Path);
        Assert.True(reloaded.HasKey(key));
        Assert.Equal(value, Get(reloaded, key, value));
    }

    /// <summary>
    /// Nothing is converted between types: the int 5 is not read as 5.0, nor the string "7" as 7. A
    /// mismatch is treated just like a missing key.
    /// </summary>
    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default()
    {
        var store = new PreferenceStore();
        store.SetInt("i", 5);
        store.SetFloat("f", 2.5f);
        store.SetString("s", "7");

        Assert.Equal(-1f, store.GetFloat("i", -1f));
        Assert.Equal("none", store.GetString("i", "none"));
        Assert.Equal(9, store.GetInt("f", 9));
        Assert.Equal(9, store.GetInt("s", 9));
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(string.Empty, store.GetString("missing"));

        // Writing another type replaces the entry and its type.
        store.SetString("i", "now text");
        Assert.Equal(0, store.GetInt("i"));
        Assert.Equal("now text", store.GetString("i"));
    }

    [Fact]
    public void Values_reach_the_disk_only_on_save_and_deletions_persist()
    {
        using var dir = new TempDir();
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        Assert.False(File.Exists(store.FilePath));

        Assert.True(store.Save());
        store.DeleteKey("a");
        store.SetInt("b", 3);
        // The change to 3 and the deletion are still in memory only, so a second store sees the 2
        // from the first save.
        Assert.Equal(2, PreferenceStore.Open(dir.Path).GetInt("b"));

        Assert.True(store.Save());
        var reloaded = PreferenceStore.Open(dir.Path);
        Assert.False(reloaded.HasKey("a"));
        Assert.Equal(3, reloaded.GetInt("b"));

        store.DeleteAll();
        Assert.True(store.Save());
        Assert.False(PreferenceStore.Open(dir.Path).HasKey("b"));
    }

    [Fact]
    public void Save_replaces_the_file_whole_and_leaves_no_temporary_file()
    {
        using var dir = new TempDir();
        // A temporary file left by a crash mid-write must not get in the way.
        File.WriteAllText(dir.File(PreferenceStore.DefaultFileName + ".tmp"), "{ torn");
        var store = PreferenceStore.Open(dir.Path);
        store.SetInt("a", 1);
        store.SetString("b", "x");
        Assert.True(store.Save());
        store.SetInt("a", 2);
        Assert.True(store.Save());

        // Just one file may remain: the stale temporary file must be gone along with any that the
        // two saves made.
        Assert.Equal([PreferenceStore.DefaultFileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        using var doc = JsonDocument.Parse(File.ReadAllText(store.FilePath!));
        // Each entry is an object holding its type beside its value, which is how a reload knows
        // an int from a float.
        Assert.Equal(2, doc.RootElement.GetProperty("a").GetProperty("value").GetInt32());
    }

    /// <summary>
    /// The cases are JSON cut off midway, an empty file, and valid JSON whose root is not an
    /// object.
    /// </summary>
    [Theory]
    [InlineData("{ \"a\": { \"type\": \"int\", \"value\": 1 ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    public void An_unreadable_file_is_kept_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        using var dir = new TempDir();
        var path = dir.File(PreferenceStore.DefaultFileName);
        File.WriteAllText(path, content);
        using var log = new LogCapture(dir.Path);

        var store = PreferenceStore.Open(dir.Path);

        Assert.False(store.HasKey("a"));
        Assert.Equal(7, store.GetInt("a", 7));
        // The file has been moved, not copied, so the directory holds only the renamed one and the
        // next save cannot overwrite its content.
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path));
        Assert.StartsWith(PreferenceStore.DefaultFileName + ".unreadable-", Path.GetFileName(aside), StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(log.Messages);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains(Path.GetFileName(aside), warning.Message, StringComparison.Ordinal);

        // Saving afterwards writes a fresh file and leaves the kept one alone.
        store.SetInt("a", 1);
        Assert.True(store.Save());
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, PreferenceStore.Open(dir.Path).GetInt("a"));
    }

    /// <summary>
    /// The bad entries have an unknown type, a value that does not match its type, a number above
    /// the int limit of 2147483647, no type, and no object at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"type\": \"bool\", \"value\": true }")]
    [InlineData("{ \"type\": \"int\", \"value\": \"one\" }")]
    [InlineData("{ \"type\": \"int\", \"value\": 99999999999 }")]
    [InlineData("{ \"value\": 1 }")]
    [InlineData("5")]
    public void Entries_that_cannot_be_read_are_left_out_and_the_rest_is_kept_with_a_copy_of_the_whole_file(string badEntry)
    {
        using var dir = new TempDir();
        var path = dir.File(PreferenceStore.DefaultFileName);
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert
        // badEntry. The bad entry sits between two good ones, so reading must carry on past it.
        string content = $$"""{ "Progression_CurrentIndex": { "type": "int", "value": 3 }, "a": {{badEntry}}, "name": { "type": "string", "value": "Ann" } }""";
        File.WriteAllText(path, content);
        using var log = new LogCapture(dir.Path);

        var store = PreferenceStore.Open(dir.Path);

        Assert.Equal((3, "Ann", false), (store.GetInt("Progression_CurrentIndex"), store.GetString("name"), store.HasKey("a")));
        // Here the original stays in place, since most of it was usable, and a copy is set aside;
        // the filter leaves the original out of the count.
        var aside = Assert.Single(Directory.GetFiles(dir.Path), f => f != path);
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(log.Messages);
        Assert.Equal(LogType.Warning, warning.Type);
        Assert.Contains("1 entry could not be read and is left out (entry 'a'", warning.Message, StringComparison.Ordinal);
        Assert.Contains(Path.GetFileName(aside), warning.Message, StringComparison.Ordinal);

        // The next save keeps what was read; the copy keeps what was not.
        Assert.True(store.Save());
        var reloaded = PreferenceStore.Open(dir.Path);
        Assert.Equal((3, "Ann", false), (reloaded.GetInt("Progression_CurrentIndex"), reloaded.GetString("name"), reloaded.HasKey("a")));
        Assert.Equal(content, File.ReadAllText(aside));
    }

    /// <summary>
    /// Both opens are likely to fall within one second, so the name of the kept file must differ by
    /// more than the time in seconds, or one file would be lost.
    /// </summary>
    [Fact]
    public void Two_unreadable_files_in_the_same_second_are_both_kept()
    {
        using var dir = new TempDir();
        var path = dir.File(PreferenceStore.DefaultFileName);
        File.WriteAllText(path, "first");
        _ = PreferenceStore.Open(dir.Path);
        File.WriteAllText(path, "second");
        _ = PreferenceStore.Open(dir.Path);

        // Sorted by content, because the order in which GetFiles lists files is not guaranteed.
        var kept = Directory.GetFiles(dir.Path).Select(File.ReadAllText).Order(StringComparer.Ordinal);
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_failed_save_reports_false_logs_an_error_and_keeps_the_values()
    {
        using var dir = new TempDir();
        // The store's directory is a plain file, so nothing can be written there.
        var blocker = dir.File("blocker");
        File.WriteAllText(blocker, "");
        var store = new PreferenceStore(Path.Combine(blocker, PreferenceStore.DefaultFileName));
        using var log = new LogCapture(blocker);
        store.SetInt("a", 1);

        Assert.False(store.Save());
        Assert.Equal(LogType.Error, Assert.Single(log.Messages).Type);
        // The value is still in memory after the failure, so the caller can try to save again.
        Assert.Equal(1, store.GetInt("a"));
    }

    /// <summary>
    /// German writes the decimal mark as a comma and groups digits with a point. Text written for
    /// that culture would read 1234,5, and parsing "1234.5" under it would give 12345.
    /// </summary>
    [Fact]
    public void Floats_are_written_and_read_invariantly_under_a_comma_decimal_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            using var dir = new TempDir();
            var store = PreferenceStore.Open(dir.Path);
            store.SetFloat("dev_menu_button_x", 1234.5f);
            store.SetFloat("dev_menu_button_y", -1f);
            Assert.True(store.Save());

            var text = File.ReadAllText(store.FilePath!);
            Assert.Contains("1234.5", text, StringComparison.Ordinal);
            Assert.DoesNotContain("1234,5", text, StringComparison.Ordinal);
            var reloaded = PreferenceStore.Open(dir.Path);
            Assert.Equal(1234.5f, reloaded.GetFloat("dev_menu_button_x"));
            Assert.Equal(-1f, reloaded.GetFloat("dev_menu_button_y"));
        }
        finally
        {
            // Restored even when an assertion fails, so that no later code runs under the German
            // culture.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// A store made without a path has nowhere to write, and Save reports that as success, not
    /// failure.
    /// </summary>
    [Fact]
    public void A_store_in_memory_saves_nothing_and_succeeds()
    {
        var store = new PreferenceStore();
        store.SetInt("a", 1);
        Assert.Null(store.FilePath);
        Assert.True(store.Save());
        Assert.Equal(1, store.GetInt("a"));
    }

    /// <summary>
    /// Picks the setter by the runtime type of the boxed value. Anything but an int or a float must
    /// be a string, or the cast throws.
    /// </summary>
    private static void Set(PreferenceStore store, string key, object value)
    {
        switch (value)
        {
            case int i:
                store.SetInt(key, i);
                break;
            case float f:
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }

    /// <summary>
    /// Only the type of like matters. The defaults are values that no test case uses, so a missing
    /// entry cannot pass as a match. The three arms share no common type, so each result is boxed
    /// as its own type and an int is not widened to float.
    /// </summary>
    private static object Get(PreferenceStore store, string key, object like) => like switch
    {
        int => store.GetInt(key, -12345),
        float => store.GetFloat(key, -12345f),
        _ => store.GetString(key, "<default>"),
    };
}
