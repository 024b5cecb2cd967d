using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A world with an event system and one scaled overlay canvas (reference 1080x1920 on a 540x960 screen).</summary>
internal sealed class UiFixture
{
    public UiFixture(int width = 540, int height = 960)
    {
        World = new World();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Events = new GameObject("EventSystem").AddComponent<EventSystem>();
        Canvas = NewCanvas("Canvas", 0);
    }

    public World World { get; }

    public EventSystem Events { get; }

    public Canvas Canvas { get; }

    public Canvas NewCanvas(string name, int sortingOrder)
    {
        var go = new GameObject(name, null, ui: true);
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An element of <paramref name="size"/> canvas units centred at <paramref name="offset"/> from the canvas centre.</summary>
    public static RectTransform Element(string name, GameObject parent, Vector2 size, Vector2 offset = default)
    {
        var go = new GameObject(name, parent, ui: true);
        var rt = go.RectTransform!;
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return rt;
    }

    public static Image ImageAt(string name, GameObject parent, Vector2 size, Vector2 offset = default) =>
        Element(name, parent, size, offset).GameObject.AddComponent<Image>();

    /// <summary>Steps one frame with the pointer at <paramref name="at"/> (screen pixels).</summary>
    public void Frame(Vector2 at, bool down, float scroll = 0) =>
        World.Step(1 / 60f, new InputSnapshot { PointerPosition = at, PointerDown = down, Scroll = scroll });
}
