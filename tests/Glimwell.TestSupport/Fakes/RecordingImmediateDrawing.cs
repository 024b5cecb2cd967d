/*
 * Each draw call appends its arguments to one of two lists, so order is kept among textures and
 * among labels but not between them. Clear empties both and keeps the list instances.
 */
using Engine;
using Engine.Services;

namespace Glimwell.TestSupport;

/// <summary>Immediate-mode drawing that only lists what was drawn, in order.</summary>
public sealed class RecordingImmediateDrawing : IImmediateDrawing
{
    public List<(Rect Rect, Texture2D Texture)> Textures { get; } = [];

    public List<(Rect Rect, string Text, Color Color)> Labels { get; } = [];

    public void DrawTexture(Rect screenRect, Texture2D texture) => Textures.Add((screenRect, texture));

    public void Label(Rect screenRect, string text, Color color) => Labels.Add((screenRect, text, color));

    public void Clear()
    {
        Textures.Clear();
        Labels.Clear();
    }
}
