namespace Engine;

/// <summary>
/// An image held as float colours, row 0 at the bottom (as the game reads level pictures). The desktop
/// renderer uploads it to the GPU on first use and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    private readonly Color[] pixels;

    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        }

        Width = width;
        Height = height;
        Name = name;
        pixels = new Color[width * height];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bumped by <see cref="Apply"/> so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public bool PointFilter { get; set; }

    public Color GetPixel(int x, int y) => pixels[(y * Width) + x];

    public void SetPixel(int x, int y, Color c) => pixels[(y * Width) + x] = c;

    /// <summary>All pixels, row by row from the bottom.</summary>
    public ReadOnlySpan<Color> Pixels => pixels;

    public Span<Color> MutablePixels => pixels;

    public void Apply() => Version++;

    /// <summary>Decodes a PNG (or other common image) into a texture, flipping so row 0 is the bottom.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> encoded, string name = "")
    {
        var image = StbImageSharp.ImageResult.FromMemory(encoded.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        var texture = new Texture2D(image.Width, image.Height, name);
        var data = image.Data;
        for (int y = 0; y < image.Height; y++)
        {
            int srcRow = (image.Height - 1 - y) * image.Width * 4;
            for (int x = 0; x < image.Width; x++)
            {
                int i = srcRow + (x * 4);
                texture.pixels[(y * image.Width) + x] = Color.FromBytes(data[i], data[i + 1], data[i + 2], data[i + 3]);
            }
        }

        return texture;
    }
}
