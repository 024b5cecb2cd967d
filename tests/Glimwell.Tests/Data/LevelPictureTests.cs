/*
 * Checks how a picture is read into blocks: their bounds, order, colour ids and ranks. Several
 * tests also build capsules from the same pixels, since both readings must agree on which texels
 * are blocks.
 */
using Engine;
using Glimwell.Data;
using static Glimwell.Tests.Data.DataTestKit;

namespace Glimwell.Tests.Data;

public class LevelPictureTests
{
    [Fact]
    public void Ranks_and_colour_ids_come_from_the_top_and_blocks_from_the_bottom()
    {
        var picture = LevelPicture.Read(Picture(
            ".rr..",
            "b.r..",
            "....."));

        Assert.Equal((0, 2, 1, 2), (picture.MinX, picture.MaxX, picture.MinY, picture.MaxY));
        Assert.Equal(2, picture.ColorCount);
        // Blocks are listed from the bottom row up, but ids and ranks count from the top. Red is
        // met first and gets id 0, blue gets 1. The top row takes ranks 0 and 1, so blue at (0, 1)
        // has rank 2 and the red at (2, 1) rank 3.
        Assert.Equal(
            [new(0, 1, Blue, 1, 2), new(2, 1, Red, 0, 3), new(1, 2, Red, 0, 0), new(2, 2, Red, 0, 1)],
            picture.Texels);
    }

    [Fact]
    public void A_faint_texel_is_a_block_with_an_id_and_a_rank()
    {
        // Its 8-bit alpha is 0, yet its alpha is not: it is a block, so it needs its id and rank too.
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, new Color(0, 1, 0, 0.001f));
        texture.SetPixel(1, 0, Red);

        var picture = LevelPicture.Read(texture);

        Assert.Equal([new(0, 0, new Color(0, 1, 0, 0.001f), 0, 0), new(1, 0, Red, 1, 1)], picture.Texels);
        Assert.Equal(picture.Texels.Count, LevelData.BuildCapsulesFromColors(texture.Pixels).Sum(c => c.maxCapacity));
    }

    [Fact]
    public void Same_rgb_with_different_alpha_shares_a_colour_id()
    {
        var texture = new Texture2D(2, 1);
        texture.SetPixel(0, 0, Red);
        texture.SetPixel(1, 0, Red.WithAlpha(0.5f));

        var picture = LevelPicture.Read(texture);

        Assert.Equal((1, 0, 0), (picture.ColorCount, picture.Texels[0].ColorId, picture.Texels[1].ColorId));
        // Capsules do split by alpha, so ColorCount can't stand in for the number of capsule
        // colours.
        Assert.Equal(2, LevelData.BuildCapsulesFromColors(texture.Pixels).Count);
    }

    [Fact]
    public void A_picture_without_opaque_texels_is_empty()
    {
        var texture = Picture("..", "..");

        Assert.False(LevelPicture.HasOpaqueTexel(texture));
        Assert.True(LevelPicture.Read(texture).IsEmpty);
        Assert.Empty(LevelData.BuildCapsulesFromColors(texture.Pixels));
    }
}
