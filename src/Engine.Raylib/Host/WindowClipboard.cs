using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The system clipboard, reached through the open window.</summary>
internal sealed class WindowClipboard : Engine.Services.IClipboard
{
    public string Text
    {
        get => RL.GetClipboardText_() ?? string.Empty;
        set => RL.SetClipboardText(value ?? string.Empty);
    }
}
