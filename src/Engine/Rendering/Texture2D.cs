namespace Engine;

/// <summary>How a texture keeps its pixels in memory.</summary>
public enum TextureFormat
{
    /// <summary>Four floats a pixel (as level pictures are read).</summary>
    RgbaFloat,

    /// <summary>Four bytes a pixel, r, g, b, a: a quarter of the memory, written straight to the GPU.</summary>
    Rgba32,
}

/// <summary>
/// An image, row 0 at the bottom (as the game reads level pictures), held as float colours or, for images
/// code draws itself, as 8-bit channels it can write in place. The desktop renderer uploads it to the GPU
/// on first use and again after <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D
{
    private readonly Color[] pixels;
    private readonly byte[] pixels32;

    public Texture2D(int width, int height, string name = "")
        : this(width, height, TextureFormat.RgbaFloat, name)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, not {width}x{height}.");
        }

        Width = width;
        Height = height;
        Name = name;
        Format = format;
        pixels = format == TextureFormat.RgbaFloat ? new Color[width * height] : [];
        pixels32 = format == TextureFormat.Rgba32 ? new byte[width * height * 4] : [];
    }

    public TextureFormat Format { get; }

    /// <summary>The pixels of an <see cref="TextureFormat.Rgba32"/> texture, four bytes each, row by row from the bottom.</summary>
    public Span<byte> Pixels32 => Format == TextureFormat.Rgba32
        ? pixels32
        : throw new InvalidOperationException($"The texture '{Name}' keeps float colours: use Pixels.");

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bumped by <see cref="Apply"/> so the renderer knows to upload again.</summary>
    public int Version { get; private set; }

    public bool PointFilter { get; set; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width) + x;
        if (Format == TextureFormat.RgbaFloat)
        {
            return pixels[i];
        }

        i *= 4;
        return Color.FromBytes(pixels32[i], pixels32[i + 1], pixels32[i + 2], pixels32[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width) + x;
        if (Format == TextureFormat.RgbaFloat)
        {
            pixels[i] = c;
            return;
        }

        (pixels32[i * 4], pixels32[(i * 4) + 1], pixels32[(i * 4) + 2], pixels32[(i * 4) + 3]) = c.ToBytes();
    }

    /// <summary>All pixels of a float texture, row by row from the bottom.</summary>
    public ReadOnlySpan<Color> Pixels => MutablePixels;

    public Span<Color> MutablePixels => Format == TextureFormat.RgbaFloat
        ? pixels
        : throw new InvalidOperationException($"The texture '{Name}' keeps 8-bit pixels: use Pixels32.");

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
