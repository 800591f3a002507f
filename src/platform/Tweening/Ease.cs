/*
 * Turns a curve choice and a normalised time into eased progress, using static functions that keep
 * no state, so calls need no order. One switch computes the simple curves in place and passes the
 * bounce and flash families to helpers. Tween blends its start and end values with the result, or
 * scales a path's length by it. The Back curves leave [0, 1] on purpose, so callers must accept
 * progress below 0 or above 1.
 */
namespace Brindle.Platform;

/// <summary>Easing curves. Names up to <see cref="InOutFlash"/> are fixed; more are appended after them.</summary>
public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, InSine, OutSine, InOutSine,
    InBack, OutBack, InOutBack, Flash, InFlash, OutFlash, InOutFlash,
    InQuart, OutQuart, InOutQuart, InExpo, OutExpo, InOutExpo, InCirc, OutCirc, InOutCirc,
    InBounce, OutBounce, InOutBounce,
}

public static class Easing
{
    /// <summary>
    /// Makes InBack dip to about −0.1 near t = 0.42. Cut to a whole number for the Flash family it
    /// is 1, a single leg with no return.
    /// </summary>
    public const float DEFAULT_OVERSHOOT = 1.70158f;

    /// <summary>
    /// Maps normalised time t in [0, 1] to progress (0 at the start value, 1 at the end value).
    /// <paramref name="overshoot"/> is the Back overshoot, or for the Flash family the number of
    /// zig-zags (cut to a whole number); <paramref name="period"/> is the Flash period in [−1, 1].
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DEFAULT_OVERSHOOT, float period = 0f)
    {
        // Time is not clamped here, so the caller keeps t in [0, 1]; OutQuad, for one, is back at
        // 0 when t = 2.
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return InOutQuad(t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
            {
                float u = t - 1f;
                return u * u * u + 1f;
            }
            case Ease.InOutCubic:
            {
                if (t < 0.5f) return 4f * t * t * t;
                float u = -2f * t + 2f;
                return 1f - u * u * u * 0.5f;
            }
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InBack:
            {
                float s = overshoot;
                return t * t * ((s + 1f) * t - s);
            }
            case Ease.OutBack:
            {
                float s = overshoot, u = t - 1f;
                return u * u * ((s + 1f) * u + s) + 1f;
            }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, so the factor 1.525 enlarges s to keep the
                // default dip near 0.1.
                float s = overshoot * 1.525f, x = t * 2f;
                if (x < 1f) return 0.5f * (x * x * ((s + 1f) * x - s));
                x -= 2f;
                return 0.5f * (x * x * ((s + 1f) * x + s) + 2f);
            }
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return Flash(ease, t, overshoot, period);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart:
            {
                float u = 1f - t;
                return 1f - u * u * u * u;
            }
            case Ease.InOutQuart:
            {
                if (t < 0.5f) return 8f * t * t * t * t;
                float u = -2f * t + 2f;
                return 1f - u * u * u * u * 0.5f;
            }
            // The power alone gives 2^−10, about 0.001, at t = 0; the guard makes the start exact.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            // Max keeps a t rounded just past 1 from giving the square root a negative number,
            // hence NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc:
            {
                float u = t - 1f;
                return MathF.Sqrt(MathF.Max(0f, 1f - u * u));
            }
            case Ease.InOutCirc:
            {
                if (t < 0.5f) return (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) * 0.5f;
                float u = -2f * t + 2f;
                return (MathF.Sqrt(MathF.Max(0f, 1f - u * u)) + 1f) * 0.5f;
            }
            // The Out curve turned round in both time and value, so the small bounces come first.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) * 0.5f : (1f + OutBounce(2f * t - 1f)) * 0.5f;
            default: return t;
        }
    }

    static float InOutQuad(float t) => t < 0.5f ? 2f * t * t : -2f * t * t + 4f * t - 1f;

    static float OutBounce(float t)
    {
        // N equals D squared, so the first arc reaches exactly 1 at t = 1 / D.
        const float N = 7.5625f, D = 2.75f;
        if (t < 1f / D) return N * t * t;
        if (t < 2f / D)
        {
            // Centres the arc on its lowest point: 0.75 in the middle, and 0.25 + 0.75 = 1 at both
            // edges, so it meets its neighbours.
            t -= 1.5f / D;
            return N * t * t + 0.75f;
        }
        if (t < 2.5f / D)
        {
            t -= 2.25f / D;
            return N * t * t + 0.9375f;
        }
        t -= 2.625f / D;
        return N * t * t + 0.984375f;
    }

    /// <summary>Zig-zags between start and end N times; odd legs go out, even legs come back.</summary>
    static float Flash(Ease ease, float t, float overshoot, float period)
    {
        int n = Math.Max(1, (int)overshoot);
        float p = Math.Clamp(period, -1f, 1f);
        // Ceiling puts a boundary in the leg it ends: with n = 2, t = 0.5 is the peak of leg 1.
        // The clamp moves t = 0 from leg 0 to leg 1.
        int k = Math.Clamp((int)MathF.Ceiling(t * n), 1, n);
        float tau = t * n - (k - 1);
        // An even n therefore finishes on a returning leg, with progress 0 at t = 1 when period is
        // 0.
        float leg = (k & 1) == 1 ? tau : 1f - tau;
        float r = ease switch
        {
            Ease.InFlash => leg * leg,
            Ease.OutFlash => leg * (2f - leg),
            Ease.InOutFlash => InOutQuad(leg),
            _ => leg,
        };
        if (p > 0f)
        {
            float c = (n & 1) == 1 ? (float)k / n : 0f;
            // With an even n, leg k is scaled by 1 − p · k / n: for n = 4 and p = 1, leg 1 peaks
            // at 0.75 and leg 3 at 0.25.
            r = r + p * (r * (n - k) / n - r) + c;
        }
        else if (p < 0f)
        {
            // The reverse weighting, growing towards full height: for n = 4 and p = −1, leg 1
            // peaks at 0.25 and leg 3 at 0.75.
            r = r + -p * (r * k / n - r);
        }
        // For an odd n the added c can pass the end value: n = 3, p = 0.5 reaches 1.5 at t = 1 and
        // is cut to 1.
        return MathF.Min(r, 1f);
    }
}
