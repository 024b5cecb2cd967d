/*
 * Maps a tween's linear progress to eased progress, with one closed formula per curve.
 * Tween.ApplyAt calls Evaluate with t already clamped to 0..1 and hands the result to Apply, where
 * it becomes a lerp factor or a sequence's local time. The Back curves leave 0..1 between their
 * ends, so whatever uses the result must cope with factors below 0 and above 1.
 */
namespace Engine.Tweens;

public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    InOutBack,
}

public enum LoopType
{
    /// <summary>Each loop starts again from the beginning.</summary>
    Restart,

    /// <summary>Every other loop runs backwards.</summary>
    Yoyo,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the Back curves overshoot; with 0, InBack would be plain t cubed.
    /// </summary>
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;

    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                // The second half mirrors the first: t = 0.25 gives 0.125, t = 0.75 gives 1 - 0.25
                // / 2 = 0.875.
                return t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 3f) / 2f);
            case Ease.InBack:
                // Dips below 0 before rising: t = 0.5 gives about 0.338 - 0.425 = -0.088.
                return ((Back + 1f) * t * t * t) - (Back * t * t);
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + ((Back + 1f) * u * u * u) + (Back * u * u);
            }

            case Ease.InOutBack:
                return t < 0.5f
                    ? MathF.Pow(2f * t, 2f) * (((BackInOut + 1f) * 2f * t) - BackInOut) / 2f
                    : ((MathF.Pow((2f * t) - 2f, 2f) * (((BackInOut + 1f) * ((t * 2f) - 2f)) + BackInOut)) + 2f) / 2f;
            default:
                return t;
        }
    }
}
