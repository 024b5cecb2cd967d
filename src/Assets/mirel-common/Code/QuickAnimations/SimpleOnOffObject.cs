using System.Numerics;
using Engine;
using Engine.Tweens;

/// <summary>Shows or hides an object; showing a hidden one pops it in.</summary>
public class SimpleOnOffObject : Component
{
    public GameObject? ObjectToToggle;

    public void SetOnOff(bool on)
    {
        if (ObjectToToggle is null)
        {
            return;
        }

        if (on && !ObjectToToggle.ActiveSelf)
        {
            Tweening.Scale(ObjectToToggle.Transform, 1f, 0.3f).StartFrom(new Vector3(0.3f)).SetEase(Ease.OutBack);
        }

        ObjectToToggle.SetActive(on);
    }
}
