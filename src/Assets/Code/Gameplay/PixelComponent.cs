using Engine;

namespace Glimwell;

/// <summary>The component on the block template: the block's record and its two board sprites.</summary>
public sealed class PixelComponent : Component
{
    /// <summary>The block's record, set when the board is built.</summary>
    [RuntimeOnly]
    public Pixel? pixel;

    public SpriteRenderer? shadow;
    public SpriteRenderer? outline;

    /// <summary>
    /// Hides the shadow and shows the outline, moved under <paramref name="outlineParent"/> where it stands, so
    /// the empty place stays marked on the board once the block has left it.
    /// </summary>
    public void LeaveOutlineBehind(Transform outlineParent)
    {
        if (shadow.Alive())
        {
            shadow!.GameObject.SetActive(false);
        }

        if (outline.Alive())
        {
            outline!.GameObject.SetActive(true);
            outline.Transform.SetParentKeepWorld(outlineParent);
        }
    }
}
