using System.Numerics;

namespace Engine.UI;

/// <summary>
/// One laid-out character of a text. Its four corners are <see cref="TextMeshInfo.Vertices"/>
/// [<see cref="VertexIndex"/>] to [<see cref="VertexIndex"/> + 3] of mesh <see cref="MeshIndex"/>: bottom left,
/// top left, top right, bottom right, in the text's local space (the space of its rectangle). The corners
/// bound the character's cell: its advance wide and its font size high.
/// </summary>
public struct TextCharacterInfo
{
    public char Character;

    /// <summary>False for white space, which draws nothing.</summary>
    public bool IsVisible;

    /// <summary>The y of the line's baseline under the character, in local space.</summary>
    public float Baseline;

    public int MeshIndex;
    public int VertexIndex;

    public float FontSize;
    public bool Bold;

    /// <summary>The colour it is drawn in, before group alpha.</summary>
    public Color Color;
}

/// <summary>The vertex array of one of a text's meshes (four per character, see <see cref="TextCharacterInfo"/>).</summary>
public sealed class TextMeshInfo
{
    public Vector3[] Vertices = [];

    /// <summary>The colour of each vertex: its character's, or what the text's vertex effects made of it.</summary>
    public Color32[] Colours = [];

    /// <summary>How many of <see cref="Vertices"/> are in use.</summary>
    public int VertexCount;
}

/// <summary>
/// A text's characters as laid out for the next draw, handed to <see cref="Text.BeforeDraw"/>, whose handlers
/// may move the vertices. The arrays are kept and refilled, so handlers must not hold on to them.
/// </summary>
public sealed class TextInfo
{
    public TextCharacterInfo[] Characters = [];

    public int CharacterCount;

    /// <summary>One mesh today: every face of a text shares it.</summary>
    public TextMeshInfo[] Meshes = [new TextMeshInfo()];

    public int MeshCount => Meshes.Length;
}
