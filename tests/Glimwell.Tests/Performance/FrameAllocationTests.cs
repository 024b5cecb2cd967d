using Engine;
using Glimwell.Scenes;
using Glimwell.Tests.GameScene;

namespace Glimwell.Tests.Performance;

/// <summary>Whole frames of a running level allocate nothing once it has settled: no garbage, no collector pauses.</summary>
[Collection("Statics")]
public sealed class FrameAllocationTests
{
    [Fact]
    public void A_settled_level_allocates_nothing_a_frame_with_the_pointer_up_or_held()
    {
        using var rig = new GameRig();
        var levels = rig.Progression.Levels!.levels;
        var largest = levels.MaxBy(l => l!.levelImage!.Width * l.levelImage.Height)!;
        rig.Open(largest);

        // The bot sweeps for ten seconds, so pools, caches and the hose's tile counts have grown; then the blocks in
        // flight land and the capsules they filled finish.
        var bot = new GameBot(rig.World) { UseBoosters = false, ContinueAfterWin = false };
        for (int i = 0; i < 600; i++)
        {
            rig.Step(bot.NextInput());
        }

        var at = rig.World.Input.PointerPosition;
        rig.Step(new InputSnapshot { PointerPosition = at }); // let go
        rig.Step(600);
        Assert.NotNull(rig.Scene.currentLevelData);
        Assert.Contains(rig.Board.pixels, p => p.state == Pixel.State.Inactive);

        Assert.Equal(0, AllocatedOver(rig, 300, new InputSnapshot { PointerPosition = at }));
        rig.Step(new InputSnapshot { PointerPosition = at, PointerDown = true }); // the press itself may allocate
        Assert.Equal(0, AllocatedOver(rig, 300, new InputSnapshot { PointerPosition = at, PointerDown = true }));
    }

    private static long AllocatedOver(GameRig rig, int frames, InputSnapshot input)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            rig.Step(input);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
