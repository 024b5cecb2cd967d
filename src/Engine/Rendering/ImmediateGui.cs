namespace Engine;

/// <summary>
/// Where immediate-mode drawing goes: textures and labels placed in screen pixels from the top-left corner
/// (y downwards), drawn over the finished frame.
/// </summary>
public interface IImmediateDrawing
{
    void DrawTexture(Rect screenRect, Texture2D texture);

    void Label(Rect screenRect, string text, Color color);
}

/// <summary>
/// Immediate-mode drawing for components' <see cref="Component.OnDrawImmediate"/> steps. The host installs
/// its drawing on the world while those steps run; outside them, or with none installed, calls draw nothing.
/// </summary>
public static class ImmediateGui
{
    /// <summary>The colour labels are drawn in.</summary>
    public static Color Color { get; set; } = Color.White;

    /// <summary>The drawing of the world's immediate-mode pass, when one runs.</summary>
    public static IImmediateDrawing? Current(World world) => world.GetService<IImmediateDrawing>();

    public static void DrawTexture(Rect screenRect, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (World.HasCurrent)
        {
            Current(World.Current)?.DrawTexture(screenRect, texture);
        }
    }

    public static void Label(Rect screenRect, string text)
    {
        if (World.HasCurrent && !string.IsNullOrEmpty(text))
        {
            Current(World.Current)?.Label(screenRect, text, Color);
        }
    }
}
