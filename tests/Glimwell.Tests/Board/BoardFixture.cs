/*
 * Sets up a world, a camera looking at the plane z = 0 and a PixelController, so that board tests
 * need one call to get blocks. The constructor wires the board's template, parent, layer mask and
 * scale factor; Build then makes the blocks and Extent measures them, so Build has to come first.
 */
using System.Numerics;
using Engine;
using Glimwell.Content.Templates;
using Glimwell.Data;

namespace Glimwell.Tests.Board;

/// <summary>A world with a portrait camera 10 units high and a board component, for building boards.</summary>
internal sealed class BoardFixture
{
    public BoardFixture(bool perspective = false, float scaleFactor = 0.25f, Vector3? parentAt = null, GameObject? template = null)
    {
        World = new World(() => 0d);
        // The aspect of 0.5625 makes the view 5.625 units wide for its 10 units of height, and
        // expected scales depend on it.
        World.Screen.Width = 1080;
        World.Screen.Height = 1920;
        Camera = World.CreateObject("MainCamera").AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0f, 0f, -10f);
        Camera.Orthographic = !perspective;
        Camera.OrthographicSize = 5f;
        // Half the angle has a tangent of 0.5, so at distance 10 the half height is 5, the same as
        // OrthographicSize.
        Camera.FieldOfView = 2f * MathF.Atan(0.5f) * MathUtil.Rad2Deg; // 10 units high at the board's distance

        var boardObject = World.CreateObject("Board");
        Board = boardObject.AddComponent<PixelController>();
        Board.pixelPrefab = template ?? BlockTemplate.Template;
        Board.pixelParent = World.CreateObject("Pixels", boardObject.Transform).Transform;
        Board.pixelParent.LocalPosition = parentAt ?? Vector3.Zero;
        Board.raycastLayerMask = BlockTemplate.BlockLayerMask;
        Board.scaleFactor = scaleFactor;
    }

    public World World { get; }

    public Camera Camera { get; }

    public PixelController Board { get; }

    public LevelData Build(Texture2D picture, bool centerOnFullView = false) => Board.CreateMapFromImage(picture, Camera, centerOnFullView);

    /// <summary>Centre and size of the blocks' world positions.</summary>
    public (Vector2 Center, Vector2 Size) Extent()
    {
        // Starting at the opposite extremes lets the first block set both corners. Without blocks
        // the size would come out as negative infinity.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in Board.pixels)
        {
            var at = p.transform.Position;
            min = Vector2.Min(min, new Vector2(at.X, at.Y));
            max = Vector2.Max(max, new Vector2(at.X, at.Y));
        }

        return ((min + max) / 2f, max - min);
    }
}
