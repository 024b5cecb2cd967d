using System.Numerics;
using Engine;

namespace Glimwell.Content.Templates;

/// <summary>
/// The block template: a rounded cube of one texel's size with a soft shadow behind it, the outline it leaves
/// on the board when it is sucked away (hidden until then), a collider on the block layer for the hose's cast,
/// and a switched-off trail for its flight into a capsule. The board tints the cube per colour.
/// </summary>
public static class BlockTemplate
{
    /// <summary>The physics layer of block colliders.</summary>
    public const int BlockLayer = 8;

    public const int BlockLayerMask = 1 << BlockLayer;

    private static readonly Lazy<GameObject> Shared = new(Build);

    /// <summary>The one template, built on first use; templates are read-only, so every board shares it.</summary>
    public static GameObject Template => Shared.Value;

    private static readonly Lazy<Mesh> CubeMesh = new(() => ContentMeshes.RoundedBox(0.9f, 0.12f));

    private static readonly Lazy<Texture2D> ShadowTexture = new(() =>
        ContentMeshes.RoundedSquareTexture("BlockShadow", 32, 6f, 5f, 0f, new Color(0f, 0f, 0f, 0.45f)));

    private static readonly Lazy<Texture2D> OutlineTexture = new(() =>
        ContentMeshes.RoundedSquareTexture("BlockOutline", 32, 6f, 1.5f, 3f, new Color(1f, 1f, 1f, 0.55f)));

    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate("Pixel");
        root.Layer = BlockLayer;
        var block = root.AddComponent<PixelComponent>();
        root.AddComponent<BoxCollider>().Size = Vector3.One;

        var cube = new GameObject("Cube", root);
        var renderer = cube.AddComponent<MeshRenderer>();
        renderer.Mesh = CubeMesh.Value;
        renderer.SharedMaterial = ContentMeshes.Solid("Block", Color.White);

        // Behind the cube, a little down and right, as if lit from the top left.
        var shadow = new GameObject("Shadow", root);
        shadow.Transform.LocalPosition = new Vector3(0.07f, -0.09f, 0.5f);
        var shadowSprite = shadow.AddComponent<SpriteRenderer>();
        shadowSprite.Texture = ShadowTexture.Value;
        shadowSprite.PixelsPerUnit = 32f;
        shadowSprite.SharedMaterial = new Material(ShaderKind.Sprite, "BlockShadow");
        shadowSprite.SortingOrder = -2;
        block.shadow = shadowSprite;

        var outline = new GameObject("Outline", root);
        outline.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var outlineSprite = outline.AddComponent<SpriteRenderer>();
        outlineSprite.Texture = OutlineTexture.Value;
        outlineSprite.PixelsPerUnit = 32f;
        outlineSprite.SharedMaterial = new Material(ShaderKind.Sprite, "BlockOutline");
        outlineSprite.SortingOrder = -1;
        outline.SetActive(false);
        block.outline = outlineSprite;

        var trail = root.AddComponent<TrailRenderer>();
        trail.SharedMaterial = outlineSprite.SharedMaterial;
        trail.Enabled = false;
        return root;
    }
}
