/*
 * Copies the target's world position plus Offset each frame, axis by axis, and does nothing
 * without a target.
 */
using System.Numerics;
using Engine;

namespace Mirel.Common.QuickAnimations;

/// <summary>Follows another transform on the chosen axes, at a fixed offset.</summary>
public class QuickFollow : Component
{
    public Transform? ToFollow;
    public bool UseOffsetFromScene;
    public Vector3 Offset;
    public bool FollowX;
    public bool FollowY;
    public bool FollowZ;

    protected override void OnFirstFrame()
    {
        if (UseOffsetFromScene && ToFollow is not null)
        {
            // Replaces any configured Offset: at x 5 with the target at x 2, the offset becomes 3.
            Offset = Transform.Position - ToFollow.Position;
        }
    }

    protected override void OnFrame()
    {
        if (ToFollow is null)
        {
            return;
        }

        var own = Transform.Position;
        var target = ToFollow.Position;
        // An axis that is not followed keeps its own current value, so other code can still move
        // it.
        Transform.Position = new Vector3(
            FollowX ? target.X + Offset.X : own.X,
            FollowY ? target.Y + Offset.Y : own.Y,
            FollowZ ? target.Z + Offset.Z : own.Z);
    }
}
