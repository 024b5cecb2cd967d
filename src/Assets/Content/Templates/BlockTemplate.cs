using System.Numerics;
using Engine;

namespace Glimwell.Content.Templates;

/// <summary>
/// The block template: a lit cube of one texel's size shaded with rounded edges, the outline it leaves on the board when it is
/// sucked away (hidden until then) and a collider on the block layer for the hose's cast. The board tints the
/// cube per colour. Boards hold thousands of blocks, so a block is two objects and carries no shadow sprite.
/// </summary>
public static class BlockTemplate
{
    /// <summary>The physics layer of block colliders.</summary>
    public const int BlockLayer = 8;

    public const int BlockLayerMask = 1 << BlockLayer;

    private static readonly Lazy<GameObject> Shared = new(Build);

    /// <summary>The one template, built on first use; templates are read-only, so every board shares it.</summary>
    public static GameObject Template => Shared.Value;

    // A plain cube whose rounded edges are shaded, not modelled: a board of thousands of blocks is drawn with a
    // tenth of the triangles and a twelfth of the vertices a modelled bevel takes.
    // A full texel wide: neighbours meet edge to edge at every board scale, and the shaded edges tell them apart.
    private static readonly Lazy<Mesh> CubeMesh = new(() => ContentMeshes.CornerBox(1f));

    private const float BevelRadius = 0.12f;

    private static readonly Lazy<Texture2D> OutlineTexture = new(() =>
        ContentMeshes.RoundedSquareTexture("BlockOutline", 32, 6f, 1.5f, 3f, new Color(1f, 1f, 1f, 0.55f)));

    public static GameObject Build()
    {
        var root = GameObject.CreateTemplate("Pixel");
        root.Layer = BlockLayer;
        var block = root.AddComponent<PixelComponent>();
        root.AddComponent<BoxCollider>().Size = Vector3.One;

        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = CubeMesh.Value;
        var material = ContentMeshes.Solid("Block", Color.White);
        material.SetFloat(Material.BevelRadiusName, BevelRadius);
        renderer.SharedMaterial = material;

        var outline = new GameObject("Outline", root);
        outline.Transform.LocalPosition = new Vector3(0f, 0f, 0.5f);
        var outlineSprite = outline.AddComponent<SpriteRenderer>();
        outlineSprite.Texture = OutlineTexture.Value;
        outlineSprite.PixelsPerUnit = 32f;
        outlineSprite.SharedMaterial = new Material(ShaderKind.Sprite, "BlockOutline");
        outlineSprite.SortingOrder = -1;
        outline.SetActive(false);
        block.outline = outlineSprite;
        return root;
    }
}
