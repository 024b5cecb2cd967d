using System.Numerics;
using Engine;

namespace Mirel.Common.QuickAnimations;

/// <summary>Spins about its own axes by <see cref="Axis"/> times <see cref="Speed"/> degrees per second.</summary>
public class QuickRotatable : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed;
    public Vector3 Axis;

    protected override void OnFrame()
    {
        var degrees = Axis * Speed * World!.Clock.DeltaTime;
        Transform.LocalRotation *= MathUtil.FromEulerDegrees(degrees);
    }
}
