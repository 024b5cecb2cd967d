namespace Engine.Services;

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; empty when it holds none.</summary>
    string Text { get; set; }
}

/// <summary>
/// A clipboard that lives in the process only: what there is before the window opens, and where there is
/// no window at all.
/// </summary>
public sealed class ProcessClipboard : IClipboard
{
    public string Text { get; set; } = string.Empty;
}

/// <summary>The process-wide clipboard; the window host replaces it with the system's, tests with a fake.</summary>
public static class Clipboard
{
    private static IClipboard service = new ProcessClipboard();

    public static IClipboard Service
    {
        get => service;
        set => service = value ?? new ProcessClipboard();
    }

    public static string Text
    {
        get => service.Text;
        set => service.Text = value ?? string.Empty;
    }
}
