using System.Numerics;
using Engine;

namespace Mirel.Common.QuickAnimations;

/// <summary>Keeps the chosen axes of its position where they were on its first frame, whatever moved them during the frame.</summary>
public class QuickLockPosition : Component
{
    public bool LockX;
    public bool LockY;
    public bool LockZ;
    private Vector3 StartPos;

    protected override void OnFirstFrame() => StartPos = Transform.Position;

    protected override void OnAfterFrame()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(LockX ? StartPos.X : p.X, LockY ? StartPos.Y : p.Y, LockZ ? StartPos.Z : p.Z);
    }
}
