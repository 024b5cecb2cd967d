/*
 * Exercises the static Resources class against real files: lookup with and without an extension,
 * rejection of paths outside the root, JSON loading and shared textures. The constructor points
 * Resources.Root at a content directory inside a fresh TempDir, the tests fill it through Write,
 * and Dispose restores the old root before deleting the directory. The root and the texture cache
 * are process-wide, so the class sits in the Statics collection, which turns off parallel runs.
 */
using Engine.Services;
using StbImageWriteSharp;

namespace Engine.Tests.Services;

[Collection("Statics")]
public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// the test replaced it.
    /// </summary>
    private readonly string savedRoot = Resources.Root;
    private readonly TempDir dir = new();

    public ResourcesTests()
    {
        // The root is one level below the scratch directory, which leaves room for a file that is
        // outside the root yet still removed with the rest.
        Resources.Root = dir.File("content");
        Directory.CreateDirectory(Resources.Root);
    }

    public void Dispose()
    {
        Resources.Root = savedRoot;
        dir.Dispose();
    }

    public sealed class Catalogue
    {
        public string title = "";
        public int[] levels = [];
        public Entry[] entries = [];
    }

    public sealed class Entry
    {
        public string name = "";
        public float scale;
    }

    [Fact]
    public void Paths_may_leave_out_the_extension_and_the_exact_name_wins()
    {
        Write("Configs/Settings.json", "{}");
        Write("Fonts & Materials/Hanky-Mono-Bold.ttf", "font");
        // Both files match the request "notes", one exactly and one by leaving out its extension,
        // so the content read back shows which one was chosen.
        Write("notes", "bare");
        Write("notes.txt", "with extension");

        Assert.Equal("{}", Resources.LoadText("Configs/Settings"));
        Assert.Equal("{}", Resources.LoadText("Configs/Settings.json"));
        Assert.Equal("font"u8.ToArray(), Resources.LoadBytes("Fonts & Materials/Hanky-Mono-Bold"));
        Assert.Equal("bare", Resources.LoadText("notes"));
        Assert.True(Resources.Exists("Configs/Settings"));
        Assert.False(Resources.Exists("Configs/Missing"));
        Assert.Null(Resources.LoadText("Configs/Missing"));
        // Configs exists, but as a directory, and that counts as a missing resource: the result is
        // null, not an exception.
        Assert.Null(Resources.LoadBytes("Configs"));
        Assert.Null(Resources.LoadTexture("Configs/Missing"));
        Assert.Null(Resources.LoadJson<Catalogue>("Configs/Missing"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("Configs/../../outside")]
    [InlineData("..\\outside")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Paths_that_leave_the_root_are_rejected(string path)
    {
        // The target of "../outside" really exists, so the exception comes from the path check and
        // not from a missing file. Exists must throw as well, not answer false.
        File.WriteAllText(dir.File("outside"), "secret");
        Assert.Throws<ArgumentException>(() => Resources.LoadText(path));
        Assert.Throws<ArgumentException>(() => Resources.Exists(path));
    }

    [Fact]
    public void Json_resources_fill_public_fields_whatever_the_culture()
    {
        Write("LevelCatalog.json", """{ "title": "Main", "levels": [1, 2, 3], "entries": [{ "name": "a", "scale": 1.5 }] }""");
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German writes a comma as the decimal separator, so 1.5 in the file would be misread
            // or refused if parsing followed the current culture.
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo("de-DE");
            var catalogue = Resources.LoadJson<Catalogue>("LevelCatalog")!;
            Assert.Equal("Main", catalogue.title);
            Assert.Equal([1, 2, 3], catalogue.levels);
            Assert.Equal(1.5f, Assert.Single(catalogue.entries).scale);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }

        // The JSON stops after a property name. The parse error must surface as
        // InvalidDataException, with the resource name in the message.
        Write("Broken.json", "{ \"title\": ");
        var e = Assert.Throws<InvalidDataException>(() => Resources.LoadJson<Catalogue>("Broken"));
        Assert.Contains("Broken", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Textures_load_with_row_zero_at_the_bottom_and_are_shared_per_path()
    {
        // Top row red, green; bottom row blue, half-transparent white (file order is top to bottom).
        byte[] rgba =
        [
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 128,
        ];
        // Write is called here for its side effect of creating the Levels directory; File.Create
        // then replaces the empty file with the encoded picture.
        Write("Levels/level1.png", "");
        using (var stream = File.Create(Path.Combine(Resources.Root, "Levels/level1.png")))
        {
            new ImageWriter().WritePng(rgba, 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        }

        // A JSON file of the same name must not be taken for the picture.
        Write("Levels/level1.json", "{}");

        var texture = Resources.LoadTexture("Levels/level1")!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Blue is the third pixel in the array, the start of the second row in the file, yet it is
        // read at (0, 0) because y counts upwards from the bottom row.
        Assert.Equal(Color.FromBytes(0, 0, 255), texture.GetPixel(0, 0));
        Assert.Equal(Color.FromBytes(255, 255, 255, 128), texture.GetPixel(1, 0));
        Assert.Equal(Color.FromBytes(255, 0, 0), texture.GetPixel(0, 1));
        Assert.Equal(Color.FromBytes(0, 255, 0), texture.GetPixel(1, 1));
        // The spelling with an extension must find the same cached object as the one without.
        Assert.Same(texture, Resources.LoadTexture("Levels/level1.png"));

        Resources.ClearCache();
        Assert.NotSame(texture, Resources.LoadTexture("Levels/level1"));
    }

    private void Write(string relative, string content)
    {
        // Resources.Root is read at call time, so the file lands in the scratch root set by the
        // constructor. Parent directories are created as needed, and an existing file is
        // overwritten.
        var path = Path.Combine(Resources.Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);
    }
}
