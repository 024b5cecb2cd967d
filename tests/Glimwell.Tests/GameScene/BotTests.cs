using Engine;
using Glimwell.Data;
using Glimwell.Scenes;

namespace Glimwell.Tests.GameScene;

/// <summary>A bot plays the shipped levels through the real pointer path, and nothing it does loses a block.</summary>
[Collection("Statics")]
public sealed class BotTests
{
    [Fact]
    public void The_bot_wins_the_first_ten_levels_and_every_frame_keeps_every_block()
    {
        using var log = new LogCapture();
        using var rig = new GameRig();
        var bot = new GameBot(rig.World) { UseBoosters = false };

        // Through the level-select stand-in's button, which opens the first level.
        int frames = 0;
        var perLevel = new List<string>();
        int levelStart = 0;
        while (bot.LevelsWon < 10 && frames < 60 * 60 * 30)
        {
            int before = bot.LevelsWon;
            rig.Step(bot.NextInput());
            frames++;
            if (ManagerSystem.SceneManager.GetCurrentSceneController() is Scenes.GameScene { currentLevelData: not null } scene)
            {
                AssertBlocksKept(scene);
            }

            Assert.True(bot.LevelsLost == 0, $"The bot lost level {rig.Progression.CurrentLevelIndex + 1} after {frames} frames.");
            if (bot.LevelsWon != before)
            {
                perLevel.Add((frames - levelStart).ToString(System.Globalization.CultureInfo.InvariantCulture));
                levelStart = frames;
            }
        }

        Console.WriteLine("Frames per level: " + string.Join(", ", perLevel));

        Assert.Equal(10, rig.Progression.CurrentLevelIndex);
        Assert.Equal(10, bot.LevelsWon);
        Assert.Empty(log.Of(LogType.Exception));
        Assert.Empty(log.Of(LogType.Error));
    }

    // Every block is on the board, on its way or hidden (all in the board's list), or landed in a capsule;
    // the chamber count is the blocks resting in the chamber.
    private static void AssertBlocksKept(Scenes.GameScene scene)
    {
        var board = scene.PixelController!;
        var level = scene.currentLevelData!;
        int landed = 0;
        foreach (var capsule in level.capsulesLeft)
        {
            landed += capsule.CurrentlyStored;
        }

        Assert.Equal(board.TotalLevelPixelCount, board.pixels.Count + landed);
        int resting = board.pixels.Count(p => p.state is Pixel.State.SettlingInChamber or Pixel.State.IdleInChamber);
        Assert.Equal(resting, level.pixelsStored);
    }
}
