using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Glimwell.Content.Templates;
using Glimwell.Data;

namespace Glimwell.Benchmarks;

/// <summary>
/// A 64 x 64 picture of 4,096 blocks: a patchwork of 16 x 16 squares in six colours, so every colour has many
/// capsules and the hose catches other colours along the seams, as on a real picture.
/// </summary>
internal static class BigPicture
{
    private static readonly Color[] Palette =
    [
        Color.FromHex("#E63946"), Color.FromHex("#F4A261"), Color.FromHex("#E9C46A"),
        Color.FromHex("#2A9D8F"), Color.FromHex("#457B9D"), Color.FromHex("#8E7DBE"),
    ];

    public static Texture2D Build()
    {
        var picture = new Texture2D(64, 64, "Benchmark64");
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                int patch = ((x / 16 * 5) + (y / 16 * 3) + (x / 16 * y / 16)) % Palette.Length;
                picture.SetPixel(x, y, Palette[patch]);
            }
        }

        return picture;
    }

    public static BoardRig Rig(string chamber, int completionDelayFrames) =>
        BoardRig.Build(Build(), ChamberTemplates.Find(chamber)!, PixelController.BigBoardScaleFactor, PixelController.BigSuckRate,
            CapsuleOrderMode.Symmetrical, 12345, completionDelayFrames: completionDelayFrames);
}

/// <summary>Building the board of a 64 x 64 level from its picture: 4,096 block templates instantiated and placed.</summary>
/// <remarks>
/// One build per iteration on a fresh scene. A build calls each path thousands of times but there is only one
/// per iteration, so the JIT needs a few dozen warm-up iterations before its optimised code is in place.
/// </remarks>
[MemoryDiagnoser]
[WarmupCount(40)]
[IterationCount(20)]
public class BoardBuildBenchmark
{
    private Texture2D picture = null!;
    private PixelController board = null!;
    private Camera camera = null!;

    [GlobalSetup]
    public void Load()
    {
        picture = BigPicture.Build();
        _ = BlockTemplate.Template;
    }

    [IterationSetup]
    public void FreshScene()
    {
        var world = new World(() => 0d);
        world.Screen.Width = BoardRig.ScreenWidth;
        world.Screen.Height = BoardRig.ScreenHeight;
        camera = world.CreateObject("MainCamera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.Orthographic = true;
        var boardObject = world.CreateObject("Board");
        board = boardObject.AddComponent<PixelController>();
        board.pixelPrefab = BlockTemplate.Template;
        board.pixelParent = world.CreateObject("Pixels", boardObject.Transform).Transform;
        board.scaleFactor = PixelController.BigBoardScaleFactor;
    }

    [Benchmark]
    public LevelData CreateMapFromImage() => board.CreateMapFromImage(picture, camera, centerOnFullView: false);
}

/// <summary>
/// One frame of the block simulation on a 64 x 64 board with the hose sweeping it and the chamber busy
/// (capsules stay busy for half a second after they fill, as while they close), measured over whole
/// world frames after twenty seconds of play, once the pools (trails in flight) have reached their working size.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(8)]
[IterationCount(12)]
public class BoardFrameBenchmark
{
    private const int WarmFrames = 1200;
    private const int MeasuredFrames = 300;

    private BoardRig rig = null!;

    [Params(ChamberTemplates.SphereChamberName, ChamberTemplates.ConveyorChamberName)]
    public string Chamber { get; set; } = ChamberTemplates.SphereChamberName;

    [IterationSetup]
    public void PlayTwentySeconds()
    {
        rig = BigPicture.Rig(Chamber, completionDelayFrames: 30);
        var driver = new PlayerDriver(rig);
        rig.Scene.Rig = rig;
        rig.Scene.Driver = driver.Next;
        for (int i = 0; i < WarmFrames; i++)
        {
            rig.Step();
        }
    }

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void Frame()
    {
        for (int i = 0; i < MeasuredFrames; i++)
        {
            rig.Step();
        }
    }

    // Plays as a player would: aims at the next board block (row by row) of a colour that a head capsule with
    // room waits for, so the hose keeps sweeping and the chamber fills only with the neighbours it catches;
    // while no head has room, it lets go for a moment.
    private sealed class PlayerDriver
    {
        private readonly Dictionary<Color, (List<Pixel> Blocks, int Next)> byColor = [];
        private Pixel? target;

        public PlayerDriver(BoardRig rig)
        {
            var rows = rig.Board.pixels.OrderBy(p => MathF.Round(p.transform.Position.Y, 3)).ThenBy(p => p.transform.Position.X);
            foreach (var p in rows)
            {
                if (!byColor.TryGetValue(p.color, out var entry))
                {
                    entry = ([], 0);
                    byColor[p.color] = entry;
                }

                entry.Blocks.Add(p);
            }
        }

        public Vector2? Next(BoardRig rig)
        {
            if (target is null || target.state != Pixel.State.Inactive)
            {
                target = null;
                foreach (var capsule in rig.Level.activeCapsules)
                {
                    if (capsule.capacityLeft > 0 && NextOfColor(capsule.pixelColor) is { } found)
                    {
                        target = found;
                        break;
                    }
                }
            }

            if (target is null)
            {
                return null;
            }

            var at = target.transform.Position;
            return new Vector2(at.X, at.Y);
        }

        private Pixel? NextOfColor(Color color)
        {
            if (!byColor.TryGetValue(color, out var entry))
            {
                return null;
            }

            var (blocks, next) = entry;
            while (next < blocks.Count && blocks[next].state != Pixel.State.Inactive)
            {
                next++;
            }

            byColor[color] = (blocks, next);
            return next < blocks.Count ? blocks[next] : null;
        }
    }
}
