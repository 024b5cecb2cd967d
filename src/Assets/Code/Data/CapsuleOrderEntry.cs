using Engine;

namespace Glimwell.Data;

/// <summary>One wished capsule of a hand-made capsule order: a colour (by palette index or preview) and a size.</summary>
public struct CapsuleOrderEntry
{
    /// <summary>Index into the level's palette; -1 or out of range means the preview colour.</summary>
    public int colorId;

    public int capacity;

    private Color previewColor;

    private bool hasPreviewColor;

    /// <summary>An entry that names a capsule's own colour and size.</summary>
    public CapsuleOrderEntry(Capsule capsule)
    {
        colorId = -1;
        capacity = capsule.maxCapacity;
        previewColor = capsule.pixelColor;
        hasPreviewColor = true;
    }

    /// <summary>An entry as level data stores it; without a preview colour only the palette can name its colour.</summary>
    public CapsuleOrderEntry(int colorId, int capacity, Color? previewColor = null)
    {
        this.colorId = colorId;
        this.capacity = capacity;
        this.previewColor = previewColor ?? default;
        hasPreviewColor = previewColor.HasValue;
    }

    public readonly bool TryGetColor(Color[]? palette, out Color color)
    {
        if (palette is not null && colorId >= 0 && colorId < palette.Length)
        {
            color = palette[colorId];
            return true;
        }

        color = previewColor;
        return hasPreviewColor;
    }

    /// <summary>
    /// The first capsule at or after <paramref name="from"/> of this entry's colour and size, else the first
    /// of its colour, else -1. Colours compare in 8-bit form, as the editor shows them.
    /// </summary>
    public readonly int IndexOfMatch(IReadOnlyList<Capsule> capsules, int from, Color[]? palette)
    {
        if (!TryGetColor(palette, out var color))
        {
            return -1;
        }

        var wanted = color.ToBytes();
        int firstOfColor = -1;
        for (int i = from; i < capsules.Count; i++)
        {
            if (capsules[i].pixelColor.ToBytes() != wanted)
            {
                continue;
            }

            if (capsules[i].maxCapacity == capacity)
            {
                return i;
            }

            if (firstOfColor < 0)
            {
                firstOfColor = i;
            }
        }

        return firstOfColor;
    }
}
