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
        var groups = new Groups(t);
        while (groups.Next() is { } g)
        {
            alpha *= Math.Clamp(g.Alpha, 0f, 1f);
        }

        return alpha;
    }

    public static bool InteractableAt(Transform t)
    {
        var groups = new Groups(t);
        while (groups.Next() is { } g)
        {
            if (!g.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    public static bool BlocksRaycastsAt(Transform t)
    {
        var groups = new Groups(t);
        while (groups.Next() is { } g)
        {
            if (!g.BlocksRaycasts)
            {
                return false;
            }
        }

        return true;
    }

    // The enabled groups from t upwards, ending after one that ignores its parents. Buttons ask every frame, so
    // the walk is a plain loop: no closure, no boxed enumerator.
    private struct Groups(Transform? at)
    {
        private Transform? node = at;
        private int index;

        public CanvasGroup? Next()
        {
            while (node is not null)
            {
                var go = node.GameObject;
                while (index < go.ComponentCount)
                {
                    if (go.ComponentAt(index++) is CanvasGroup { Enabled: true, IsDestroyed: false } g)
                    {
                        if (g.IgnoreParentGroups)
                        {
                            node = null;
                        }

                        return g;
                    }
                }

                node = node.Parent;
                index = 0;
            }

            return null;
        }
    }
}
