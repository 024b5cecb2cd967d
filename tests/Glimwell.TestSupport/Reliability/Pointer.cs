using System.Numerics;
using Engine;
using Engine.UI;

namespace Glimwell.TestSupport;

/// <summary>Finds interface buttons and turns a tap on one into the three pointer frames a finger makes.</summary>
public static class Pointer
{
    /// <summary>The active button named <paramref name="name"/> under <paramref name="root"/>, if any.</summary>
    public static Button? FindButton(GameObject? root, string name)
    {
        if (root is null || !root.Alive())
        {
            return null;
        }

        foreach (var button in root.GetComponentsInChildren<Button>())
        {
            if (button.Name == name && button.IsActiveAndEnabled)
            {
                return button;
            }
        }

        return null;
    }

    /// <summary>The screen centre of an interface element.</summary>
    public static Vector2 CentreOf(Component element)
    {
        var at = UiSpace.ScreenBounds(element.GameObject.RectTransform!);
        return new Vector2(at.X + (at.Width / 2), at.Y + (at.Height / 2));
    }

    /// <summary>Hover, press and release over <paramref name="button"/>'s centre.</summary>
    public static void Tap(Queue<InputSnapshot> into, Button button)
    {
        var p = CentreOf(button);
        into.Enqueue(new InputSnapshot { PointerPosition = p });
        into.Enqueue(new InputSnapshot { PointerPosition = p, PointerDown = true });
        into.Enqueue(new InputSnapshot { PointerPosition = p });
    }
}
