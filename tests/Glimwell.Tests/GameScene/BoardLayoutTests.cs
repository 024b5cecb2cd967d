using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Glimwell.Tests.GameScene;

/// <summary>
/// Every shipped level's board, as the player sees it on the portrait screen, stays clear of the capsules
/// (heads and the previews behind them) and of the interface around it; the encouragement words stay clear
/// of the capsules too.
/// </summary>
[Collection("Statics")]
public sealed class BoardLayoutTests
{
    // The encouragement words and the first level's hint: clear of the capsules as well.
    private static readonly string[] Words = ["Encouragement0", "Encouragement1", "Hint"];

    // Interface elements on screen during play, by object name; the words shown over the world come last.
    private static readonly string[] Interface =
    [
        "LevelPill", "Coins", "PauseButton", "ChamberGauge", "ChamberCaption",
        "BoosterEmptyChamberButton", "BoosterExpandChamberButton", "BoosterFillCapsuleButton", "BoosterAddQueueButton",
        .. Words,
    ];

    [Fact]
    public void No_shipped_board_overlaps_the_capsules_or_the_interface()
    {
        using var rig = new GameRig();
        var problems = new List<string>();
        var catalogue = rig.Progression.Levels!.levels;
        for (int i = 0; i < catalogue.Length; i++)
        {
            var scene = rig.Open(catalogue[i]);

            // The capsules pop in over a few frames: measure them at their full size.
            rig.Step(40);
            var camera = scene.MainCamera;
            var board = Around(camera, scene.PixelController!.pixels.Select(p => p.transform.GameObject));
            var capsules = scene.CapsuleVisuals.Values.Concat(scene.PreviewVisuals.Values)
                .Select(c => (Name: "capsule", Rect: Around(camera, [c.GameObject]))).ToList();
            var hud = Interface.Select(n => (Name: n, Rect: UiSpace.ScreenBounds(Find(rig, n)))).ToList();
            string name = catalogue[i].levelImage?.Name ?? i.ToString(CultureInfo.InvariantCulture);
            Console.WriteLine(Invariant($"{name,-12} board {board.Y:F0}..{board.YMax:F0} x {board.X:F0}..{board.XMax:F0}; capsules {capsules.Min(c => c.Rect.Y):F0}..{capsules.Max(c => c.Rect.YMax):F0}"));
            foreach (var (what, rect) in capsules.Concat(hud))
            {
                if (Overlap(board, rect))
                {
                    problems.Add(Invariant($"{name}: the board ({board}) overlaps {what} ({rect})"));
                }
            }

            foreach (var (what, rect) in hud.Where(h => Words.Contains(h.Name)))
            {
                foreach (var (_, capsule) in capsules)
                {
                    if (Overlap(rect, capsule))
                    {
                        problems.Add(Invariant($"{name}: {what} ({rect}) overlaps a capsule ({capsule})"));
                    }
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join('\n', problems.Distinct()));
    }

    private static RectTransform Find(GameRig rig, string name) =>
        rig.Ui.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.GameObject.Name == name);

    // The screen box around every mesh under the objects, their world boxes seen through the camera.
    private static ScreenRect Around(Camera camera, IEnumerable<GameObject> objects)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var renderer in objects.SelectMany(o => o.GetComponentsInChildren<MeshRenderer>()))
        {
            var b = renderer.WorldBounds;
            for (int k = 0; k < 8; k++)
            {
                var corner = new Vector3(
                    (k & 1) == 0 ? b.Min.X : b.Max.X,
                    (k & 2) == 0 ? b.Min.Y : b.Max.Y,
                    (k & 4) == 0 ? b.Min.Z : b.Max.Z);
                var p = UiSpace.WorldToScreen(camera, corner);
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        }

        return new ScreenRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
