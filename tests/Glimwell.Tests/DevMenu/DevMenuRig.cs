using Engine;
using Engine.Services;
using Engine.UI;
using Glimwell.Tests.GameScene;
using Zandrel.DeveloperMenu.Presentation;

namespace Glimwell.Tests.DevMenu;

/// <summary>
/// The game booted headless as a developer starts it (the debug controller initialised), with a recording
/// clipboard and short hands to press keys and the menu's buttons, toggles and sliders as the views wire them.
/// </summary>
internal sealed class DevMenuRig : IDisposable
{
    private readonly IClipboard savedClipboard = Clipboard.Service;

    public DevMenuRig()
    {
        Clipboard.Service = Copied;
        Game = new GameRig(devMenu: true);
    }

    public GameRig Game { get; }

    public RecordingClipboard Copied { get; } = new();

    public DeveloperMenuComponent Menu => DeveloperMenuComponent.Instance!;

    public void Step(int frames = 1) => Game.Step(frames);

    public void Press(Key key)
    {
        Game.Step(new InputSnapshot { KeysDown = [key] });
        Game.Step();
    }

    /// <summary>The texts the open page shows, in scene order.</summary>
    public List<string> Texts() =>
        [.. Menu.GameObject.GetComponentsInChildren<Text>().Where(t => t.Content.Length > 0).Select(t => t.Content)];

    /// <summary>Clicks the menu button whose label is <paramref name="label"/> and lets the menu rebuild.</summary>
    public void Click(string label)
    {
        var text = Menu.GameObject.GetComponentsInChildren<Text>().First(t => t.Content == label);
        text.GameObject.GetComponentInParent<Button>()!.OnClick.Invoke();
        Step(2);
    }

    /// <summary>Sets the slider labelled <paramref name="label"/> and releases it, as a finger lifting off it would.</summary>
    public void Release(string label, float value)
    {
        var row = Row(label);
        var slider = row.GetComponentInChildren<Slider>()!;
        slider.Value = value;
        foreach (var handler in row.GetComponentsInChildren<IPointerReleaseHandler>())
        {
            handler.OnPointerRelease(new PointerEvent());
        }

        Step();
    }

    // The view that holds the text: the first object above it that also holds a button, a slider or a toggle.
    private GameObject Row(string label)
    {
        var text = Menu.GameObject.GetComponentsInChildren<Text>().First(t => t.Content == label);
        for (var t = text.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponentInChildren<Slider>() is not null)
            {
                return t.GameObject;
            }
        }

        throw new InvalidOperationException("No slider around " + label);
    }

    public void Dispose()
    {
        Game.Dispose();
        Clipboard.Service = savedClipboard;
    }
}
