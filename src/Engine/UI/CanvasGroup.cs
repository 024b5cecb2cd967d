namespace Engine.UI;

/// <summary>
/// Fades, disables or makes click-through a whole branch of the interface. Values multiply (alpha) or
/// combine (interactable, blocks raycasts) with the groups above, unless <see cref="IgnoreParentGroups"/>.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    public bool IgnoreParentGroups;

    /// <summary>The alpha everything under <paramref name="t"/> is drawn with.</summary>
    public static float AlphaAt(Transform t)
    {
        float alpha = 1f;
        Walk(t, g =>
        {
            alpha *= Math.Clamp(g.Alpha, 0f, 1f);
            return true;
        });
        return alpha;
    }

    public static bool InteractableAt(Transform t)
    {
        bool ok = true;
        Walk(t, g => ok &= g.Interactable);
        return ok;
    }

    public static bool BlocksRaycastsAt(Transform t)
    {
        bool ok = true;
        Walk(t, g => ok &= g.BlocksRaycasts);
        return ok;
    }

    // Visits the enabled groups from t upwards; stops after one that ignores its parents, or when told to.
    private static void Walk(Transform t, Func<CanvasGroup, bool> visit)
    {
        for (Transform? x = t; x is not null; x = x.Parent)
        {
            foreach (var c in x.GameObject.Components)
            {
                if (c is CanvasGroup g && g.Enabled && !g.IsDestroyed)
                {
                    if (!visit(g) || g.IgnoreParentGroups)
                    {
                        return;
                    }
                }
            }
        }
    }
}
