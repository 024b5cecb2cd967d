using System.Diagnostics;
using System.Globalization;
using Engine;
using Glimwell.Scenes;
using Mirel.Common;

namespace Glimwell.Desktop;

/// <summary>
/// The program's measuring options: straight into one level of the catalogue, no frame-rate cap, and the average
/// frame rate over a window of frames. They ride on the world as systems, so the game itself is untouched.
/// </summary>
internal static class Measuring
{
    /// <summary>A rate no machine reaches: the host's pacing never waits.</summary>
    private const int UncappedFrameRate = 1_000_000;

    /// <summary>Frames run before the timing starts: uploads to the graphics device and first-use work settle.</summary>
    public const int WarmUpFrames = 120;

    /// <summary>Set when the level asked for is not in the catalogue.</summary>
    public static bool LevelMissing { get; private set; }

    public static void Install(World world, int? level, bool uncapped, int? measureFrames)
    {
        if (level is int index)
        {
            world.AddSystem(new LevelOpener(index));
        }

        if (uncapped)
        {
            world.AddSystem(new Uncapped());
        }

        if (measureFrames is int frames)
        {
            world.AddSystem(new FrameRateProbe(frames, waitForLevel: level is not null));
        }
    }

    // Once the first scene is up, opens the game scene on the catalogue's level.
    private sealed class LevelOpener(int index) : IWorldSystem
    {
        private bool done;

        public int Order => WorldSystemOrder.Program;

        public void Tick(World world)
        {
            if (done || ManagerSystem.SceneManager?.GetCurrentSceneController() is null)
            {
                return;
            }

            done = true;
            var levels = ManagerSystem.ProgressionManager?.Levels?.levels ?? [];
            if (index >= levels.Length || levels[index] is not { } level)
            {
                Log.Error(string.Create(CultureInfo.InvariantCulture, $"--level {index}: the catalogue has levels 0 to {levels.Length - 1}."));
                LevelMissing = true;
                world.Screen.RequestQuit();
                return;
            }

            // The level plays as the level the player has reached: its number in the pill and the win pop-up, its
            // boosters unlocked; a win moves on from it, as it would in the game.
            var progression = ManagerSystem.ProgressionManager!;
            progression.SetCurrentLevelIndex(progression.GetLevelDisplayIndex(level) - 1);
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Opening level {index} ({level.levelImage?.Name}) as level {progression.CurrentLevelDisplayIndex}."));
            ManagerSystem.SceneManager.QueueOpenSceneOnMainThread(GameSceneUi.GameSceneName, level);
        }
    }

    // The scene manager asks for its own rate on its first frame; this asks again every frame.
    private sealed class Uncapped : IWorldSystem
    {
        public int Order => WorldSystemOrder.Program + 1;

        public void Tick(World world)
        {
            world.Screen.TargetFrameRate = UncappedFrameRate;
            world.Screen.VSyncCount = 0;
        }
    }

    // Ticks once per frame after the frame's steps, so the time between two ticks is one whole frame, drawing and
    // presenting included.
    private sealed class FrameRateProbe(int frames, bool waitForLevel) : IWorldSystem
    {
        private readonly Stopwatch watch = new();
        private int warm;
        private long allocatedAtStart;
        private int timed = -1;
        private bool reported;

        // Frames drawn with the names left out by turns (0) and without them (1): their time and count.
        private readonly long[] turnTicks = new long[2];
        private readonly long[] turnFrames = new long[2];
        private long lastTick;

        private double Milliseconds(int k) => turnFrames[k] == 0 ? 0 : turnTicks[k] * 1000.0 / Stopwatch.Frequency / turnFrames[k];

        public int Order => WorldSystemOrder.Program + 2;

        public void Tick(World world)
        {
            if (reported)
            {
                return;
            }

            if (timed < 0)
            {
                bool ready = !waitForLevel || ManagerSystem.SceneManager?.GetCurrentSceneController() is GameScene { currentLevelData: not null };
                if (ready && ++warm >= WarmUpFrames)
                {
                    timed = 0;
                    allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
                    watch.Restart();
                }

                return;
            }

            // With names left out by turns, each whole frame counts towards the frames drawn with them or without.
            long now = Stopwatch.GetTimestamp();
            if (Engine.Raylib.Renderer.SkipsByTurns is not null && timed > 0)
            {
                int k = Engine.Raylib.Renderer.LastFrameSkipped ? 1 : 0;
                turnTicks[k] += now - lastTick;
                turnFrames[k]++;
            }

            lastTick = now;
            if (++timed < frames)
            {
                return;
            }

            double seconds = watch.Elapsed.TotalSeconds;

            // The main thread runs the whole frame (input, steps, drawing, presenting): in steady state it allocates nothing.
            long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedAtStart;
            var scene = ManagerSystem.SceneManager?.GetCurrentSceneController();
            int blocks = (scene as GameScene)?.PixelController?.pixels.Count ?? 0;
            int meshes = world.FindObjectsOfType<MeshRenderer>().Count;
            Log.Info(string.Create(
                CultureInfo.InvariantCulture,
                $"Frame rate: {frames / seconds:F1} fps over {frames} frames ({seconds * 1000 / frames:F2} ms a frame) on {scene?.GameObject.Name ?? "no scene"}, {blocks} blocks, {meshes} mesh renderers; {allocated} bytes allocated on the main thread over the timed frames."));
            if (Engine.Raylib.Renderer.SkipsByTurns is { } byTurns)
            {
                Log.Info(string.Create(
                    CultureInfo.InvariantCulture,
                    $"Left out by turns ({byTurns}): {Milliseconds(0):F3} ms a frame with it ({turnFrames[0]} frames), {Milliseconds(1):F3} ms without ({turnFrames[1]} frames)."));
            }

            world.Screen.RequestQuit();
            reported = true;
        }
    }
}
