/*
 * Checks how a JSON catalogue becomes level objects and which messages come out when it can't.
 * Small pictures held in memory stand behind FindPicture, and Chambers plays the template lookup,
 * so most tests need no files; the fixture, path and missing-file tests go through the folder
 * beside this source. A fault in one level throws LevelCatalogException with the level's index,
 * while a picture without opaque texels is logged and its level dropped.
 */
using Engine;
using Glimwell.Data;
using static Glimwell.Tests.Data.DataTestKit;

namespace Glimwell.Tests.Data;

public class LevelCatalogLoaderTests
{
    private static readonly Dictionary<string, Texture2D> Pictures = new()
    {
        ["Levels/a"] = Picture("rb"),
        ["Levels/blank"] = Picture(".."),
    };

    /// <summary>
    /// An unknown path gives null, which the loader reports as a picture not found.
    /// </summary>
    private static Texture2D? FindPicture(string path) => Pictures.GetValueOrDefault(path);

    /// <summary>
    /// With two dollar signs a single brace is plain JSON text and a double brace marks the
    /// inserted level.
    /// </summary>
    private static LevelCatalog LoadLevel(string levelJson) => LevelCatalogLoader.Load($$"""{ "levels": [ {{levelJson}} ] }""", FindPicture);

    /// <summary>
    /// Knows two names and returns null for the rest; the loader turns that null into the unknown
    /// chamber error.
    /// </summary>
    private static GameObject? Chambers(string name) => name is "SphereChamber" or "ConveyorChamber" ? GameObject.CreateTemplate(name) : null;

    [Fact]
    public void Loads_the_fixture_catalogue_from_a_resources_folder()
    {
        var levels = LevelCatalogLoader.LoadFromDirectory(FixturesDir(), Chambers).levels;

        Assert.Equal(3, levels.Length);

        var first = levels[0];
        Assert.NotNull(first.levelImage);
        Assert.Equal(("Levels/pair", 3, 2), (first.levelImage.Name, first.levelImage.Width, first.levelImage.Height));
        Assert.Equal(Red, first.levelImage.GetPixel(0, 1)); // top-left: row 0 is the bottom
        Assert.Equal("SphereChamber", first.chamberPrefab?.Template?.Name);
        Assert.Equal(
            (LevelSizePreset.Small, true, 0.5f, CapsuleOrderMode.Manual, 7),
            (first.sizePreset, first.overrideBoardScale, first.boardScaleOverride, first.capsuleOrderMode, first.capsuleRandomSeed));
        Assert.Equal([Red, Blue], first.capsulePalette);
        Assert.Equal(2, first.capsuleOrder.Length);

        // The fixture's manual order puts blue 2 first, then red 3, whatever the seed.
        var data = new LevelData { capsulesLeft = LevelData.BuildCapsulesFromColors(first.levelImage.Pixels) };
        // Four queues are asked for, but two capsules give two queues: empty ones would show up as
        // extra bars in the text below.
        data.InitCapsuleQueues(4, first.capsuleOrderMode, first.capsulePalette, first.capsuleOrder, first.capsuleRandomSeed);
        Assert.Equal("b2 | r3", DescribeQueues(data));

        var second = levels[1];
        // The override values 0.25 and 150 are readable although their switches are off, so code
        // that uses them has to look at the switch first.
        Assert.Equal(
            (false, LevelSizePreset.Medium, false, 0.25f, false, 150, CapsuleOrderMode.Symmetrical, 0, 0),
            (second.disabled, second.sizePreset, second.overrideBoardScale, second.boardScaleOverride, second.overrideChamberCapacity,
             second.chamberCapacityOverride, second.capsuleOrderMode, second.capsuleRandomSeed, second.capsuleSymmetricalSeed));
        Assert.Equal("ConveyorChamber", second.chamberPrefab?.Name);
        Assert.Empty(second.capsulePalette);
        Assert.Empty(second.capsuleOrder);

        var third = levels[2];
        Assert.Equal(
            (true, LevelSizePreset.Big, true, 90, CapsuleOrderMode.BottomUp, -5),
            (third.disabled, third.sizePreset, third.overrideChamberCapacity, third.chamberCapacityOverride, third.capsuleOrderMode, third.capsuleSymmetricalSeed));
        // This level is disabled and loads with neither picture nor chamber. The levels in
        // BadLevels, none of them marked disabled, are refused for lacking either one.
        Assert.Null(third.levelImage);
        Assert.Null(third.chamberPrefab);
    }

    [Fact]
    public void Without_a_chamber_lookup_only_the_name_is_kept()
    {
        // No chamber lookup is passed, so a made-up name is accepted and there is no template to
        // attach.
        var level = LoadLevel("""{ "levelImage": "Levels/a", "chamberPrefab": "Anything" }""").levels[0];

        Assert.Equal("Anything", level.chamberPrefab?.Name);
        Assert.Null(level.chamberPrefab?.Template);
    }

    /// <summary>
    /// Hex without an alpha pair and an array of three numbers both get alpha 1. In the object form
    /// the colour channels left out are 0, so b and a alone give a half-transparent blue. The hex
    /// pair 80 is 128, hence 128 / 255.
    /// </summary>
    [Theory]
    [InlineData("\"#FF000080\"", 1, 0, 0, 128 / 255f)]
    [InlineData("\"#00FF00\"", 0, 1, 0, 1)]
    [InlineData("[0.25, 0.5, 0.75]", 0.25, 0.5, 0.75, 1)]
    [InlineData("[0.25, 0.5, 0.75, 0.1]", 0.25, 0.5, 0.75, 0.1)]
    [InlineData("{ \"b\": 1, \"a\": 0.5 }", 0, 0, 1, 0.5)]
    public void Palette_colours_take_hex_array_and_object_forms(string json, float r, float g, float b, float a)
    {
        var level = LoadLevel($$"""{ "levelImage": "Levels/a", "chamberPrefab": "C", "capsulePalette": [ {{json}} ] }""").levels[0];

        Assert.Equal(new Color(r, g, b, a), level.capsulePalette[0]);
    }

    /// <summary>
    /// Pairs of level JSON and the start of the expected message. The picture path follows the
    /// index in brackets when the level has one. Property names are case-sensitive:
    /// "capsuleRandomseed" differs from the real name by one letter's case and is refused, not
    /// ignored. Entries that end after the colon pin the level's name and leave the rest of the
    /// wording free.
    /// </summary>
    public static TheoryData<string, string> BadLevels => new()
    {
        { """{ "levelImage": "Levels/nope", "chamberPrefab": "C" }""", "levels[1] (\"Levels/nope\"): picture \"Levels/nope\" not found" },
        { """{ "chamberPrefab": "C" }""", "levels[1]: no picture (levelImage)" },
        { """{ "levelImage": "Levels/a" }""", "levels[1] (\"Levels/a\"): no chamber template (chamberPrefab)" },
        { """{ "levelImage": "Levels/a", "chamberPrefab": "C", "capsuleRandomseed": 4 }""", "levels[1] (\"Levels/a\"): unknown property \"capsuleRandomseed\"." },
        { """{ "levelImage": "Levels/a", "chamberPrefab": "C", "sizePreset": "Huge" }""", "levels[1] (\"Levels/a\"): " },
        { """{ "levelImage": "Levels/a", "chamberPrefab": "C", "sizePreset": 5 }""", "levels[1] (\"Levels/a\"): unknown sizePreset 5" },
        { """{ "levelImage": "Levels/a", "chamberPrefab": "C", "capsuleOrderMode": 9 }""", "levels[1] (\"Levels/a\"): unknown capsuleOrderMode 9" },
        { """{ "levelImage": "Levels/a", "chamberPrefab": "C", "capsulePalette": ["#12"] }""", "levels[1] (\"Levels/a\"): " },
        { """{ "levelImage": "Levels/a", "chamberPrefab": "C", "capsulePalette": [[1, 0]] }""", "levels[1] (\"Levels/a\"): " },
        { """{ "levelImage": "Levels/a", "chamberPrefab": "C", "capsuleRandomSeed": 1.5 }""", "levels[1] (\"Levels/a\"): " },
        { "42", "levels[1]: expected an object" },
    };

    [Theory]
    [MemberData(nameof(BadLevels))]
    public void A_bad_level_is_named_in_the_error(string badLevel, string expectedStart)
    {
        // A good level goes first so that the bad one has index 1; an index stuck at 0 would fail
        // here.
        var json = $$"""{ "levels": [ { "levelImage": "Levels/a", "chamberPrefab": "C" }, {{badLevel}} ] }""";

        var error = Assert.Throws<LevelCatalogException>(() => LevelCatalogLoader.Load(json, FindPicture));

        Assert.StartsWith(expectedStart, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_level_whose_picture_has_no_opaque_texel_is_left_out_with_an_error_naming_it_and_the_rest_loads()
    {
        // The chambers C and D tell the two good levels apart, so the test sees that both survive
        // and keep their order.
        var json = """{ "levels": [ { "levelImage": "Levels/a", "chamberPrefab": "C" }, { "levelImage": "Levels/blank", "chamberPrefab": "C" }, { "levelImage": "Levels/a", "chamberPrefab": "D" } ] }""";
        // Capture has to start before the load, because that is when the error is logged.
        using var log = new LogCapture();

        var levels = LevelCatalogLoader.Load(json, FindPicture).levels;

        Assert.Equal(["C", "D"], levels.Select(l => l.chamberPrefab?.Name));
        // The index is the level's place in the JSON, not in the shortened result. Single also
        // fails if the error is logged twice.
        Assert.Equal(
            "levels[1] (\"Levels/blank\"): picture \"Levels/blank\" has no opaque texel (every alpha is 0); the level is left out.",
            Assert.Single(log.Of(LogType.Error)));
    }

    [Fact]
    public void An_unknown_chamber_is_named_with_its_level()
    {
        // "Sphere" is only the beginning of a known name, so this also shows that names must match
        // in full.
        var json = """{ "levels": [ { "levelImage": "Levels/a", "chamberPrefab": "SphereChamber" }, { "levelImage": "Levels/a", "chamberPrefab": "Sphere" } ] }""";

        var error = Assert.Throws<LevelCatalogException>(() => LevelCatalogLoader.Load(json, FindPicture, Chambers));

        Assert.Equal("levels[1] (\"Levels/a\"): unknown chamber template \"Sphere\".", error.Message);
    }

    /// <summary>
    /// In turn: an unquoted key, an array as the root, a missing "levels" key, and "levels" as an
    /// object. No single level is at fault, so the message starts with the catalogue instead of an
    /// index.
    /// </summary>
    [Theory]
    [InlineData("{ levels: [] }")]
    [InlineData("[]")]
    [InlineData("{ \"level\": [] }")]
    [InlineData("{ \"levels\": {} }")]
    public void A_malformed_catalogue_is_refused(string json)
    {
        var error = Assert.Throws<LevelCatalogException>(() => LevelCatalogLoader.Load(json, FindPicture));

        Assert.StartsWith("LevelCatalog: ", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first path climbs straight out, the second goes down one folder and up two, so it ends
    /// one above the root, and the third is absolute.
    /// </summary>
    [Theory]
    [InlineData("../Fixtures/Levels/pair")]
    [InlineData("Levels/../../Data/Fixtures/Levels/pair")]
    [InlineData("/etc/passwd")]
    public void Picture_paths_may_not_leave_the_resources_folder(string path)
    {
        var root = Path.Combine(FixturesDir(), "Levels");
        var json = $$"""{ "levels": [ { "levelImage": "{{path}}", "chamberPrefab": "C" } ] }""";

        var error = Assert.Throws<LevelCatalogException>(() => LevelCatalogLoader.Load(json, LevelCatalogLoader.PicturesFromDirectory(root)));

        // Checking for this wording proves that the path itself was refused; a picture that merely
        // doesn't exist gives "not found" instead.
        Assert.Contains("leaves the resources folder", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_catalogue_file_is_named()
    {
        // The Levels folder exists but holds pictures, not a catalogue, so it is the read that
        // fails, and it surfaces as the loader's own exception type.
        var error = Assert.Throws<LevelCatalogException>(() => LevelCatalogLoader.LoadFromDirectory(Path.Combine(FixturesDir(), "Levels")));

        Assert.StartsWith("LevelCatalog: cannot read", error.Message, StringComparison.Ordinal);
    }
}
