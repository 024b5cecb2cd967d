/*
 * Checks that an Rgba32 texture stores four bytes per pixel and refuses the view meant for the
 * other format.
 */
namespace Engine.Tests.Rendering;

public sealed class Texture32Tests
{
    [Fact]
    public void An_8_bit_texture_keeps_its_pixels_as_bytes_from_the_bottom_row()
    {
        var texture = new Texture2D(3, 2, TextureFormat.Rgba32);
        texture.SetPixel(2, 1, Color.FromBytes(10, 20, 30, 40));

        Assert.Equal([10, 20, 30, 40], texture.Pixels32[20..24].ToArray()); // (1 * 3 + 2) * 4
        Assert.Equal(Color.FromBytes(10, 20, 30, 40), texture.GetPixel(2, 1));
        Assert.Throws<InvalidOperationException>(() => texture.Pixels.Length);
        // Reading Length gives the lambda a plain value to return while still calling the
        // property.
        Assert.Throws<InvalidOperationException>(() => new Texture2D(1, 1).Pixels32.Length);
    }
}
