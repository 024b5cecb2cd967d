using System.Numerics;
using Engine;

namespace Mirel.Common.QuickAnimations;

/// <summary>Turns its forward axis towards the main camera every frame.</summary>
public class QuickLookAtMainCamera : Component
{
    private Camera? mainCamera;

    protected override void OnFirstFrame() => mainCamera = Camera.Main;

    protected override void OnFrame()
    {
        if (mainCamera.Alive() && GameObject.ActiveInHierarchy)
        {
            Transform.LookAt(mainCamera!.Transform.Position, Vector3.UnitY);
        }
    }
}
