/*
 * Maps a tween's time fraction to an eased fraction, with the curve chosen by an enum value or by
 * its name as text. Names resolve through a dictionary built once from the enum, while Evaluate
 * clamps the time and then switches to the formula. The power curves share InOut and Pow, and the
 * three bounce curves are all built from BounceOut. Interpolate scales the result onto a pair of
 * numbers. Nothing changes after the dictionary is built, so calls need no order.
 */
namespace Brightvale.Engine.Animation;

/// <summary>Easing curves of the value animations. Names match the option texts ("easeOutCubic").</summary>
public enum Ease
{
    Linear,
    EaseInQuad, EaseOutQuad, EaseInOutQuad,
    EaseInCubic, EaseOutCubic, EaseInOutCubic,
    EaseInQuart, EaseOutQuart, EaseInOutQuart,
    EaseInQuint, EaseOutQuint, EaseInOutQuint,
    EaseInSine, EaseOutSine, EaseInOutSine,
    EaseInExpo, EaseOutExpo, EaseInOutExpo,
    EaseInCirc, EaseOutCirc, EaseInOutCirc,
    EaseInBack, EaseOutBack, EaseInOutBack,
    EaseInElastic, EaseOutElastic, EaseInOutElastic,
    EaseInBounce, EaseOutBounce, EaseInOutBounce,
    Spring,
}

/// <summary>
/// Easing functions on a fraction 0..1 of the tween's time. Every curve is exactly 0 at 0 and 1 at 1;
/// back, elastic and spring overshoot in between.
/// </summary>
public static class Easing
{
    /// <summary>The curve a tween uses when its options name none.</summary>
    public const Ease Default = Ease.EaseOutExpo;

    static readonly Dictionary<string, Ease> byName = BuildNames();

    static Dictionary<string, Ease> BuildNames()
    {
        var d = new Dictionary<string, Ease>(StringComparer.OrdinalIgnoreCase);
        // The member names are the accepted texts, so renaming a member changes what TryParse
        // finds.
        foreach (var e in Enum.GetValues<Ease>()) d[e.ToString()] = e;
        return d;
    }

    /// <summary>Looks an easing up by its option text, without regard to case.</summary>
    public static bool TryParse(string name, out Ease ease) => byName.TryGetValue(name.Trim(), out ease);

    public static Ease Parse(string name) =>
        TryParse(name, out var e) ? e : throw new ArgumentException($"unknown easetype \"{name}\"");

    /// <summary>
    /// Sets how far the back curves overshoot: about 0.1 beyond the end. The in-out form halves its
    /// height, so it needs the larger Back2 to reach the same 0.1.
    /// </summary>
    const float Back1 = 1.70158f;
    const float Back2 = Back1 * 1.525f;

    /// <summary>Eased fraction for a time fraction <paramref name="t"/> (clamped to 0..1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The negated test also sends NaN to 0. These two returns pin the ends where a formula
        // only comes near: EaseOutExpo would give 1 - 2^-10, about 0.999, at t = 1.
        if (!(t > 0f)) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.EaseInQuad: return t * t;
            case Ease.EaseOutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.EaseInOutQuad: return InOut(t, 2);
            case Ease.EaseInCubic: return t * t * t;
            case Ease.EaseOutCubic: return 1f - Pow(1f - t, 3);
            case Ease.EaseInOutCubic: return InOut(t, 3);
            case Ease.EaseInQuart: return Pow(t, 4);
            case Ease.EaseOutQuart: return 1f - Pow(1f - t, 4);
            case Ease.EaseInOutQuart: return InOut(t, 4);
            case Ease.EaseInQuint: return Pow(t, 5);
            case Ease.EaseOutQuint: return 1f - Pow(1f - t, 5);
            case Ease.EaseInOutQuint: return InOut(t, 5);
            case Ease.EaseInSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.EaseOutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.EaseInOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            case Ease.EaseInExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.EaseOutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.EaseInOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.EaseInCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.EaseOutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.EaseInOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.EaseInBack: return (Back1 + 1f) * t * t * t - Back1 * t * t;
            case Ease.EaseOutBack:
            {
                // u runs from -1 to 0; at t = 0.5 it is -0.5 and the result is about 1.088,
                // already past the end.
                float u = t - 1f;
                return 1f + (Back1 + 1f) * u * u * u + Back1 * u * u;
            }
            case Ease.EaseInOutBack:
                return t < 0.5f
                    ? (4f * t * t * ((Back2 + 1f) * 2f * t - Back2)) / 2f
                    : (Pow(2f * t - 2f, 2) * ((Back2 + 1f) * (t * 2f - 2f) + Back2) + 2f) / 2f;
            case Ease.EaseInElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (2f * MathF.PI / 3f));
            case Ease.EaseOutElastic:
                // The sine has a period of 0.3 in t and shrinks with the power of two: the curve
                // first meets 1 at t = 0.075 and peaks near 1.35 around t = 0.15.
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.EaseInOutElastic:
            {
                // With this factor the sine is -1 at t = 0.5, so both halves meet at 0.5.
                const float c = 2f * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * c)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * c) / 2f + 1f;
            }
            case Ease.EaseInBounce: return 1f - BounceOut(1f - t);
            case Ease.EaseOutBounce: return BounceOut(t);
            case Ease.EaseInOutBounce:
                return t < 0.5f ? (1f - BounceOut(1f - 2f * t)) / 2f : (1f + BounceOut(2f * t - 1f)) / 2f;
            // The cosine is 0 at t = 0.2 and 0.6, where the curve crosses 1; at 0.4 it is about
            // 1.05.
            case Ease.Spring:
                // A damped spring that overshoots, swings back and settles exactly on 1.
                return 1f - (1f - t) * MathF.Exp(-6f * t) * MathF.Cos(2.5f * MathF.PI * t);
            default: return t;
        }
    }

    /// <summary>The eased value between two numbers (unclamped, so overshooting curves overshoot).</summary>
    public static float Interpolate(Ease ease, float from, float to, float t) => from + (to - from) * Evaluate(ease, t);

    /// <summary>
    /// The second half mirrors the first: for power 2, t = 0.25 gives 0.125 and t = 0.75 gives
    /// 0.875.
    /// </summary>
    static float InOut(float t, int power) =>
        t < 0.5f ? Pow(2f * t, power) / 2f : 1f - Pow(-2f * t + 2f, power) / 2f;

    static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++) r *= x;
        return r;
    }

    static float BounceOut(float t)
    {
        // Since n is d squared, the first arc reaches 1 at t = 1/d. Each later branch shifts t to
        // the middle of its arc and adds that arc's lowest value, so neighbouring arcs meet at 1.
        // For t = 0.5 the second arc gives about 0.766.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
