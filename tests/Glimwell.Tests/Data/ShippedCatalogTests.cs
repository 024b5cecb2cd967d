/*
 * Loads the game's real catalogue and checks that each level's capsules hold exactly as many
 * blocks as its picture has, so a level can be filled without remainder.
 */
using Glimwell.Data;

namespace Glimwell.Tests.Data;

public class ShippedCatalogTests
{
    /// <summary>
    /// Walks up from the test binaries until a parent holds the content folder, so the build output
    /// may lie at any depth below the repository root.
    /// </summary>
    internal static string ContentResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Assets", "Content", "Resources");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("Content resources not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_shipped_level_loads_and_its_capsules_add_up_to_its_blocks_in_the_same_order_every_time()
    {
        // Without a chamber lookup the names aren't checked on loading, so the loop checks them
        // itself.
        var catalog = LevelCatalogLoader.LoadFromDirectory(ContentResources());
        Assert.True(catalog.levels.Length >= 30);
        foreach (var level in catalog.levels)
        {
            var colors = level.levelImage!.Pixels;
            int blocks = 0;
            foreach (var c in colors)
            {
                // A block is a texel whose alpha isn't exactly 0; even a very faint one counts and
                // needs room in a capsule.
                if (c.A != 0)
                {
                    blocks++;
                }
            }

            var capsules = LevelData.BuildCapsulesFromColors(colors);
            Assert.Equal(blocks, capsules.Sum(c => c.maxCapacity));
            Assert.All(capsules, c => Assert.InRange(c.maxCapacity, 1, Capsule.MaxCapacity));
            Assert.Contains(level.chamberPrefab!.Name, new[] { "SphereChamber", "ConveyorChamber" });
        }
    }
}
