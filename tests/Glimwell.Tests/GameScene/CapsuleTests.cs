/*
 * Checks how the scene's capsule visuals follow the level's queues, from layout to the win. Tests
 * open a banded level whose size and colours fix how many capsules there are, then change the
 * level or fill capsules and step the rig until the effect shows. A capsule that gets its last
 * block turns busy, shows full, closes and leaves its queue; then the next is promoted or, with
 * none left, the level is won. Static settings such as CapsuleCloseDelay are written here, so the
 * class belongs to the Statics collection, whose tests xUnit does not run in parallel with each
 * other.
 */
using System.Numerics;
using Engine;
using Glimwell.Data;
using Glimwell.Scenes;

namespace Glimwell.Tests.GameScene;

/// <summary>Capsule visuals: their layout behind each head, the fill, the completion sequence and the win.</summary>
[Collection("Statics")]
public sealed class CapsuleTests
{
    /// <summary>
    /// Seconds a frame in the completion and promotion tests, so 30 steps at normal speed are 0.6
    /// seconds.
    /// </summary>
    private const float Dt = 0.02f;

    [Fact]
    public void Heads_stand_at_their_slots_and_at_most_three_previews_behind_each()
    {
        using var rig = new GameRig();
        // 400 blocks at 20 a capsule make 20 capsules, five in each of the four queues.
        rig.Open(GameRig.Bands([GameRig.Colours[0]], 400, columns: 20), counter: 20);
        var scene = rig.Scene;
        var level = rig.Level;
        var chamber = level.chamberRoot!;

        Assert.Equal(4, level.capsuleQueues.Count);
        Assert.Equal(4, scene.CapsuleVisuals.Count);
        Assert.Equal(12, scene.PreviewVisuals.Count); // five a queue, of which depths 1 to 3 show
        for (int q = 0; q < 4; q++)
        {
            var queue = level.capsuleQueues[q];
            var slot = chamber.CapsuleSlotLocalPosition(q, 4);
            Assert.Equal(slot, scene.CapsuleVisuals[queue[0]].Transform.LocalPosition);
            for (int k = 1; k <= 3; k++)
            {
                // Depth k stands k offsets from the head's slot, so the last preview is three
                // offsets away.
                Assert.Equal(slot + (scene.incomingCapsuleOffset * k), scene.PreviewVisuals[queue[k]].Transform.LocalPosition);
            }

            // The fifth capsule, at depth 4, has neither kind of visual.
            Assert.Null(scene.CapsuleVisualFor(queue[4]));
            Assert.Same(chamber.capsuleParent, scene.CapsuleVisuals[queue[0]].Transform.Parent);
        }
    }

    [Fact]
    public void When_a_head_leaves_its_visual_is_retired_the_next_gets_a_head_visual_and_the_rest_slide_up()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands([GameRig.Colours[0]], 400, columns: 20), counter: 20);
        var scene = rig.Scene;
        var level = rig.Level;
        var queue = level.capsuleQueues[1];
        // Kept by name before the removal, because the indices shift when the head goes: queue[1]
        // is then the former third.
        var (head, second, fifth) = (queue[0], queue[1], queue[4]);
        var oldHead = scene.CapsuleVisuals[head];
        var oldPreview = scene.PreviewVisuals[second];

        level.RemoveCapsule(head);
        // Removing the capsule changes the level; the refresh brings the visuals in line, and the
        // step gives the retired ones a frame to go.
        scene.RefreshCapsuleVisuals();
        rig.Step();

        Assert.False(oldHead.Alive());
        Assert.False(oldPreview.Alive());
        Assert.False(scene.CapsuleVisuals.ContainsKey(head));
        Assert.False(scene.PreviewVisuals.ContainsKey(second));
        // The second capsule gets a new head visual in place of its preview, at the slot from the
        // start. The fifth moves from depth 4 to 3 and so gets its first preview.
        Assert.NotNull(scene.CapsuleVisuals[second]);
        Assert.NotNull(scene.PreviewVisuals[fifth]);
        var slot = level.chamberRoot!.CapsuleSlotLocalPosition(1, 4);
        Assert.Equal(slot, scene.CapsuleVisuals[second].Transform.LocalPosition);

        // The others slide to their new places.
        var third = scene.PreviewVisuals[queue[1]];
        Assert.NotEqual(slot + scene.incomingCapsuleOffset, third.Transform.LocalPosition);
        rig.Step(30);
        Assert.Equal(slot + scene.incomingCapsuleOffset, third.Transform.LocalPosition);
    }

    [Fact]
    public void A_visual_tints_its_lid_and_shows_the_share_that_arrived()
    {
        CapsuleComponent.FillRangeMin = 0.2f;
        CapsuleComponent.FillRangeMax = 1f;
        // Zero stays zero instead of taking the minimum of 0.2; a half maps to 0.6, and 3 is
        // clamped to the maximum.
        Assert.Equal(0f, CapsuleComponent.RemapFillAmount(0f));
        Assert.Equal(0.2f + (0.5f * 0.8f), CapsuleComponent.RemapFillAmount(0.5f), 5);
        Assert.Equal(1f, CapsuleComponent.RemapFillAmount(3f));

        using var rig = new GameRig();
        rig.Open(GameRig.Bands([GameRig.Colours[0], GameRig.Colours[1]], 20), counter: 20);
        var capsule = rig.Level.activeCapsules[0];
        var visual = rig.Scene.CapsuleVisualFor(capsule)!;
        Assert.Equal(capsule.pixelColor, visual.lidMeshRenderer!.Material.Color);
        Assert.Equal(capsule.pixelColor, visual.liquidMeshRenderer!.PropertyBlock!.GetColor(CapsuleComponent.LiquidColorProperty));
        Assert.Equal(0f, visual.DisplayedFillAmount);

        // Blocks in flight do not count; landed ones do, shown at 1.5 a second.
        capsule.capacityLeft = 10;
        capsule.pixelsIncoming = 5;
        rig.Step(60);
        // Of 20 places 10 are free and 5 are awaited, so 5 have landed: 5 / 20 = 0.25. The
        // property block then holds 0.2 + 0.25 * 0.8 = 0.4.
        Assert.Equal(0.25f, visual.DisplayedFillAmount, 4);
        Assert.Equal(CapsuleComponent.RemapFillAmount(0.25f), visual.liquidMeshRenderer.PropertyBlock!.GetFloat(CapsuleComponent.FillAmountProperty), 4);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(0f)]
    public void A_full_capsule_waits_for_its_fill_then_the_delay_then_closes_leaves_and_the_last_one_wins(float delay)
    {
        Scenes.GameScene.CapsuleCloseDelay = delay;
        using var rig = new GameRig(Dt);
        rig.Open(GameRig.Bands([GameRig.Colours[0], GameRig.Colours[1]], 20), counter: 4);
        rig.Step(30);
        // Written again once the level has opened and run, so that this value is in force when the
        // capsules close.
        Scenes.GameScene.CapsuleCloseDelay = delay;
        var scene = rig.Scene;
        var level = rig.Level;
        var coins = rig.Balance(CurrencyType.Coins);
        rig.SetBalance(CurrencyType.BoosterFillCapsule, 1);
        // Fills both heads with the level's 40 blocks, which empties the board.
        scene.ActivateFillCapsuleBooster();

        // Each capsule: when its last block lands, its fill shows full, it closes and it leaves (scaled seconds:
        // once the board is empty the speed-up runs the clock faster).
        var capsules = level.capsulesLeft.ToArray();
        // Looked up now, because a capsule's visual is retired once the capsule has left.
        var visuals = capsules.Select(c => scene.CapsuleVisualFor(c)!).ToArray();
        // Zero means not seen yet, which works because time is above zero from the first frame on.
        var landed = new float[2];
        var filled = new float[2];
        var closed = new float[2];
        var left = new float[2];
        float won = -1f, time = 0f, step = 0f;
        // There is no early exit, so a second win in the frames after the first would show in the
        // counts below.
        for (int frame = 1; frame <= 400; frame++)
        {
            rig.Step();
            // The clock's scaled step is summed instead of Dt, so the times agree with animations
            // that run faster in the speed-up.
            step = rig.World.Clock.DeltaTime;
            time += step;
            for (int i = 0; i < 2; i++)
            {
                if (landed[i] == 0 && capsules[i].CurrentlyStored == 20)
                {
                    landed[i] = time;
                    Assert.True(visuals[i].completing, "A capsule starts completing in the frame its last block lands.");
                    Assert.Contains(capsules[i], level.busyCapsules);
                }

                if (filled[i] == 0 && visuals[i].Alive() && visuals[i].FillAnimationComplete)
                {
                    filled[i] = time;
                }

                if (closed[i] == 0 && visuals[i].Alive() && visuals[i].fullTimeline!.IsPlaying)
                {
                    closed[i] = time;
                }

                // A capsule has left when no queue holds it, and by that frame it must no longer
                // be busy.
                if (left[i] == 0 && !level.capsuleQueues.Any(q => q.Contains(capsules[i])))
                {
                    left[i] = time;
                    Assert.DoesNotContain(capsules[i], level.busyCapsules);
                }
            }

            if (won < 0 && scene.LevelFinished)
            {
                won = time;
                Assert.True(rig.Playing(scene.levelCompleteSfx));
            }
        }

        // Times are sampled once a frame, so a measured gap can be off by a step. With a delay of
        // 0.2 and a step of 0.02, closing may start 0.2 to 0.22 seconds after the fill shows full;
        // the 1e-4 covers float rounding.
        for (int i = 0; i < 2; i++)
        {
            Assert.True(landed[i] > 0 && filled[i] >= landed[i]);

            // The closing starts once the fill shows full and the delay has passed.
            Assert.InRange(closed[i] - filled[i], delay - 1e-4f, delay + step + 1e-4f);
            // The capsule leaves when its closing timeline has run its length, give or take a step
            // because both ends are noticed at the end of a frame.
            float fullDuration = (float)visuals[i].fullTimeline!.Duration;
            Assert.InRange(left[i] - closed[i], fullDuration - step - 1e-4f, fullDuration + step + 1e-4f);
        }

        // Won once, at the very end: after the last capsule left and the appearing interval passed.
        Assert.True(won >= left.Max(), $"won {won}, left {string.Join(",", left)}");
        Assert.True(rig.Ui.levelCompletedPopup!.ActiveSelf);
        // The level was opened at index 4, so one win gives 5; the event counts from one and
        // reports level5 for the level just won.
        Assert.Equal(5, rig.Progression.CurrentLevelIndex);
        Assert.Equal(coins + Currency.CoinsPerLevelUp, rig.Balance(CurrencyType.Coins));
        Assert.Single(rig.Events.Events, e => e.Kind == "progression" && e["status"] == "Complete");
        Assert.Equal("level5", rig.Events.Events.Single(e => e.Kind == "progression" && e["status"] == "Complete")["progression"]);
        // The faster clock of the speed-up must be back to normal after the win.
        Assert.Equal(1f, rig.World.Clock.TimeScale);

        // Nothing wins twice.
        scene.LevelCompleted();
        Assert.Equal(5, rig.Progression.CurrentLevelIndex);
    }

    [Fact]
    public void A_promoted_head_is_busy_while_it_appears_then_takes_blocks_again()
    {
        using var rig = new GameRig(Dt);
        // 100 blocks at 20 make five capsules for four queues, and the first queue holds the one
        // that waits.
        rig.Open(GameRig.Bands([GameRig.Colours[0]], 100), counter: 20);
        var scene = rig.Scene;
        var level = rig.Level;
        var queue = level.capsuleQueues[0];
        var first = queue[0];
        var next = queue[1];
        rig.SetBalance(CurrencyType.BoosterFillCapsule, 1);
        // Takes 80 blocks for the four heads and leaves 20 on the board for the waiting capsule.
        scene.ActivateFillCapsuleBooster();

        // The frame limit keeps a capsule that never leaves from hanging the test; the assert
        // below then fails.
        for (int frame = 0; frame < 600 && queue.Contains(first); frame++)
        {
            rig.Step();
        }

        Assert.Same(next, queue[0]);
        // It already heads the queue, but being busy keeps it out of activeCapsules until it has
        // appeared.
        Assert.Contains(next, level.busyCapsules);
        Assert.DoesNotContain(next, level.activeCapsules);
        for (int frame = 0; frame < 100 && level.busyCapsules.Contains(next); frame++)
        {
            rig.Step();
        }

        Assert.Same(next, queue[0]);
        Assert.DoesNotContain(next, level.busyCapsules);
        Assert.Contains(next, level.activeCapsules);
        Assert.NotNull(scene.CapsuleVisuals[next]);
    }

    [Fact]
    public void In_the_speed_up_a_full_preview_completes_where_it_stands_and_no_capsule_is_promoted_for_it()
    {
        using var rig = new GameRig();
        rig.Open(GameRig.Bands(GameRig.Colours[..5], 20), counter: 20);
        var scene = rig.Scene;
        var level = rig.Level;
        var queue = level.capsuleQueues[0];
        var (head, waiting) = (queue[0], queue[1]);
        // The flag is set by hand, and fillableCapsules is a cache, so it has to be rebuilt before
        // the waiting capsule shows up in it.
        level.speedupActive = true;
        level.RebuildCapsuleCaches();
        Assert.Contains(waiting, level.fillableCapsules);

        Assert.Equal(20, rig.Board.FillCapsuleFromBoard(waiting));
        var preview = scene.PreviewVisuals[waiting];
        for (int frame = 0; frame < 300 && queue.Contains(waiting); frame++)
        {
            rig.Step();
            if (queue.Contains(waiting) && preview.completing)
            {
                // It stays a preview at its place behind the head until it leaves.
                Assert.False(scene.CapsuleVisuals.ContainsKey(waiting));
                Assert.Same(preview, scene.CapsuleVisualFor(waiting));
            }
        }

        Assert.True(preview.completing);
        Assert.DoesNotContain(waiting, queue);
        // The head was neither replaced nor made busy when the preview behind it completed.
        Assert.Same(head, queue[0]);
        Assert.DoesNotContain(head, level.busyCapsules);
        rig.Step();
        Assert.False(preview.Alive());
        // Four of the five capsules are still unfilled, so the level goes on.
        Assert.False(scene.LevelFinished);
    }
}
