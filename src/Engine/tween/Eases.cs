/*
 * Evaluate maps a tween's linear progress to the fraction Tween.Step hands to Apply. Out curves
 * mirror the In curves, and InOut curves join two scaled halves that meet at 0.5.
 */
namespace Engine;

/// <summary>The ease curves: progress in [0, 1] to eased progress, 0 at 0 and 1 at 1.</summary>
public static class Eases
{
    /// <summary>The eased progress of <paramref name="t"/> (clamped to [0, 1]) along an ease.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                // At t = 0.25 this gives 2 * 0.0625 = 0.125, and at 0.75 it gives 1 - 0.125 =
                // 0.875.
                return t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t));
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (4f * Pow(1f - t, 3));
            case Ease.InQuart:
                return t * t * t * t;
            case Ease.OutQuart:
                return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * Pow(t, 4) : 1f - (8f * Pow(1f - t, 4));
            default:
                // Reached for Unset and unlisted values. Tweens.DefaultEase must be one of the
                // cases above, or this call would recurse without end.
                return Evaluate(Tweens.DefaultEase, t);
        }
    }

    private static float Pow(float v, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= v;
        }

        return r;
    }
}
