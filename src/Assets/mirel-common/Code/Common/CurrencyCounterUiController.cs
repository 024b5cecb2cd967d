using System.Numerics;
using Engine;
using Engine.Tweens;
using Engine.UI;
using Mirel.Common;

/// <summary>
/// Shows one account's balance and pulses its object on every change; optionally drives a fill image
/// from the balance. Subscribed from its first frame until it is destroyed.
/// </summary>
public class CurrencyCounterUiController : Component
{
    private const float PulseScale = 1.5f;
    private const float AnimationSeconds = 0.3f;

    public string CurrencyAccountName = string.Empty;

    /// <summary>The object that pulses on a change.</summary>
    public GameObject ObjToAnimate = null!;

    public Text TxtAmount = null!;

    /// <summary>Pulse on the first value shown too.</summary>
    public bool AnimateInitialBalance = true;

    public bool AnimateBackgroundFill;

    /// <summary>The balance at which the fill is full; a fill with no positive maximum shows empty.</summary>
    public int MaxFillBalance;

    public Image ImgBackgroundFill = null!;

    // The last balance shown; -1 before the first.
    private int OldBalance = -1;

    protected override void OnFirstFrame() => CommonManagers.CurrencyManager.AddListener(CurrencyAccountName, OnBalanceChanged);

    protected override void OnDestroyed() => CommonManagers.CurrencyManager?.RemoveListener(CurrencyAccountName, OnBalanceChanged);

    public void OnBalanceChanged(int newBalance)
    {
        if (newBalance == OldBalance)
        {
            return;
        }

        TxtAmount.Content = Utility.NumberToStringWithMetricPrefix((long)CommonManagers.CurrencyManager.GetBalance(CurrencyAccountName));
        var target = ObjToAnimate.Transform;
        if (OldBalance != -1 || AnimateInitialBalance)
        {
            Tweening.Kill(target);
            Tweening.Scale(target, 1f, AnimationSeconds).StartFrom(new Vector3(PulseScale)).SetEase(Ease.OutCubic);
            if (AnimateBackgroundFill)
            {
                Tweening.Fill(ImgBackgroundFill, FillRatio(newBalance, MaxFillBalance), AnimationSeconds).SetEase(Ease.OutCubic);
            }
        }
        else
        {
            Tweening.Kill(target);
            target.LocalScale = Vector3.One;
            if (AnimateBackgroundFill)
            {
                Tweening.Kill(ImgBackgroundFill);
                ImgBackgroundFill.FillAmount = FillRatio(newBalance, MaxFillBalance);
            }
        }

        OldBalance = newBalance;
    }

    public void UpdateMaxFillBalance(int newAmount)
    {
        MaxFillBalance = newAmount;
        if (AnimateBackgroundFill)
        {
            Tweening.Fill(ImgBackgroundFill, FillRatio(OldBalance, newAmount), AnimationSeconds).SetEase(Ease.OutCubic);
        }
    }

    // With no positive maximum there is nothing to be full of: an empty fill rather than a division by 0.
    private static float FillRatio(int balance, int max) => max > 0 ? Math.Clamp(balance / (float)max, 0f, 1f) : 0f;
}
