using System.Numerics;
using Engine;

namespace Mirel.Common.QuickAnimations;

/// <summary>Cancels another transform's world rotation: its own local rotation is that rotation's inverse.</summary>
public class QuickLockRotation : Component
{
    public Transform? LookAtThis;

    protected override void OnFrame()
    {
        if (LookAtThis is not null)
        {
            Transform.LocalRotation = Quaternion.Inverse(LookAtThis.Rotation);
        }
    }
}
