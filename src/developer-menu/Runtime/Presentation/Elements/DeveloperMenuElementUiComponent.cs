using Engine;
using Zandrel.DeveloperMenu.Domain.Elements;

namespace Zandrel.DeveloperMenu.Presentation.Elements;

/// <summary>
/// Base of every element view: it draws its element in <see cref="Bind"/>, and draws it again on the frame
/// after the element is marked dirty. A binding of the wrong type, or none, leaves the view as it is.
/// </summary>
public abstract class DeveloperMenuElementUiComponent : Component
{
    [RuntimeOnly]
    public DeveloperMenuElement? activeBinding;

    /// <summary>Draws the element.</summary>
    public abstract void Bind(DeveloperMenuElement? binding);

    /// <summary>The exact element class this view shows.</summary>
    public abstract Type GetDomainType();

    public void OnBind(DeveloperMenuElement? binding)
    {
        activeBinding = binding;
        Bind(binding);
    }

    public void OnUpdate()
    {
        if (activeBinding is { IsDirty: true } binding)
        {
            binding.SetDirty(false);
            Bind(binding);
        }
    }

    /// <summary>The live menu's style, which views read whenever they bind.</summary>
    protected static DeveloperMenuUiElementSettings? Style => DeveloperMenuComponent.Instance?.DeveloperMenuUiElementSettings;

    /// <summary>Raises a message on the live menu (dropped when there is none).</summary>
    protected static void Report(string message) => DeveloperMenuComponent.Report(message);

    protected static void Paint(Engine.UI.Graphic? graphic, Color color) => ViewPaint.Paint(graphic, color);

    protected static void SetText(Engine.UI.Text? text, string? content) => ViewPaint.SetText(text, content);

    /// <summary>The graphic a button paints: its target, else a graphic on its own object.</summary>
    protected static Engine.UI.Graphic? TargetGraphic(Engine.UI.Button? button) => ViewPaint.TargetGraphic(button);

    /// <summary>Leaves exactly one run-time listener on the button's click, however often a view binds.</summary>
    protected static void ReplaceClick(Engine.UI.Button? button, Action listener)
    {
        if (button.Alive())
        {
            button!.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(listener);
        }
    }

    /// <summary>Destroys the objects now, so the new ones take their place in this same frame.</summary>
    protected void DestroyNow<T>(List<T> views) where T : Component
    {
        foreach (var view in views)
        {
            if (view.Alive())
            {
                World!.DestroyImmediate(view.GameObject);
            }
        }

        views.Clear();
    }

    protected static string Format(string format, params object?[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
}
