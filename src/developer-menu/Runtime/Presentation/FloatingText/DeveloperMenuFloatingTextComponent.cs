/*
 * Shows short-lived texts and reuses their items. The shorter DisplayText overloads fill in
 * colour, duration and position from the template or the screen and end in the longest one, which
 * takes an item, starts it and turns the canvas on. UpdateFloatingText has to be called
 * repeatedly: it advances the active items, moves finished ones to the pool and turns the canvas
 * off after the last. An item taken for display is in the active list until then, and in the pool
 * afterwards.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Zandrel.DeveloperMenu.Presentation.FloatingText;

/// <summary>
/// Short toast texts on a canvas of their own. Items are made on demand under that canvas, pooled when they
/// finish and never destroyed; the canvas shows only while an item does.
/// </summary>
public sealed class DeveloperMenuFloatingTextComponent : Component
{
    [Configured]
    private Canvas? floatingTextCanvas;

    [Configured]
    private FloatingTextItem? floatingTextItemPrefab;

    private Stack<FloatingTextItem>? floatingTextItemPool;
    private List<FloatingTextItem>? activeFloatingTextItems;

    internal int PooledCount => floatingTextItemPool?.Count ?? 0;

    internal IReadOnlyList<FloatingTextItem> ActiveItems => activeFloatingTextItems ?? [];

    internal void Configure(Canvas canvas, FloatingTextItem itemTemplate)
    {
        floatingTextCanvas = canvas;
        floatingTextItemPrefab = itemTemplate;
    }

    public void DisplayText(string text) => DisplayText(text, Template.Text?.Color ?? Color.White);

    public void DisplayText(string text, Color color)
    {
        // Defaults to an animated text at the middle of the screen, for the template's own
        // duration.
        var screen = World!.Screen;
        DisplayText(text, color, Template.AnimationDuration, new Vector2(screen.Width / 2, screen.Height / 2), true);
    }

    public void DisplayText(string text, Color color, float duration, bool isAnimated)
    {
        var at = Template.RectTransform?.AnchoredPosition ?? Vector2.Zero;
        DisplayText(text, color, duration, at, isAnimated);
    }

    public void DisplayText(string text, Color color, float duration, Vector2 screenSpacePosition, bool isAnimated)
    {
        var item = TakeItem();
        var parent = item.Transform.Parent as RectTransform;
        // Items are placed relative to their parent, so the screen position is converted first;
        // without a RectTransform parent it is used unchanged.
        var local = parent is not null ? UiSpace.ScreenToLocal(parent, screenSpacePosition) : screenSpacePosition;
        item.DisplayText(local, text, color, duration, isAnimated);
        (activeFloatingTextItems ??= []).Add(item);
        floatingTextCanvas?.GameObject.SetActive(true);
    }

    public void UpdateFloatingText()
    {
        if (activeFloatingTextItems is null)
        {
            return;
        }

        // Runs backwards because RemoveAt shifts later entries down: removing index 1 of 3 moves
        // only index 2, which has already been updated.
        for (int i = activeFloatingTextItems.Count - 1; i >= 0; i--)
        {
            var item = activeFloatingTextItems[i];
            item.UpdateFloatingTextItem();
            // Checked after the update, so an item that ends in this call returns to the pool at
            // once. The pool exists by now, since TakeItem creates it before any item becomes
            // active.
            if (!item.IsPlaying())
            {
                floatingTextItemPool!.Push(item);
                activeFloatingTextItems.RemoveAt(i);
            }
        }

        // The ActiveSelf test keeps idle calls from switching off a canvas that is already off.
        if (activeFloatingTextItems.Count == 0 && floatingTextCanvas.Alive() && floatingTextCanvas!.GameObject.ActiveSelf)
        {
            floatingTextCanvas.GameObject.SetActive(false);
        }
    }

    protected override void OnCreate()
    {
        floatingTextItemPool = new Stack<FloatingTextItem>();
        activeFloatingTextItems = [];
        floatingTextCanvas?.GameObject.SetActive(false);
    }

    private FloatingTextItem Template =>
        floatingTextItemPrefab ?? throw new InvalidOperationException("The floating texts have no item template.");

    /// <summary>
    /// Prefers the item pooled last and makes a new one only when the pool is empty, so the number
    /// of items grows to the most shown at once.
    /// </summary>
    private FloatingTextItem TakeItem()
    {
        floatingTextItemPool ??= new Stack<FloatingTextItem>();
        if (floatingTextItemPool.Count > 0)
        {
            return floatingTextItemPool.Pop();
        }

        var parent = floatingTextCanvas?.Transform ?? Transform;
        return World!.Instantiate(Template, parent);
    }
}
