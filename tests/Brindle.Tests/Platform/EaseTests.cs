/*
 * Pins the easing curves to known numbers through the static evaluator, without creating an
 * engine. A theory checks each curve at its start, middle and end, and a reflection test compares
 * the theory's own rows with the enum, so a new curve cannot be added without expected values. The
 * remaining tests look between those points, where three samples say little: how far the back
 * curves overshoot, and how the flash curves fold into zig-zags. No state is shared, so the tests
 * can run in any order.
 */
using Brindle.Platform;

namespace Brindle.Tests.Platform;

public class EaseTests
{
    /// <summary>
    /// The expected values above are rounded to seven decimals and the evaluator works in float, so
    /// exact equality would fail on rounding alone.
    /// </summary>
    const double TOLERANCE = 1e-5;

    // Values worked out by hand from the formulas, s = 1.70158.
    [Theory]
    [InlineData(Ease.Linear, 0, 0.5, 1)]
    [InlineData(Ease.InQuad, 0, 0.25, 1)]
    [InlineData(Ease.OutQuad, 0, 0.75, 1)]
    [InlineData(Ease.InOutQuad, 0, 0.5, 1)]
    [InlineData(Ease.InCubic, 0, 0.125, 1)]
    [InlineData(Ease.OutCubic, 0, 0.875, 1)]
    [InlineData(Ease.InOutCubic, 0, 0.5, 1)]
    [InlineData(Ease.InSine, 0, 0.2928932, 1)]          // 1 − cos 45°
    [InlineData(Ease.OutSine, 0, 0.7071068, 1)]         // sin 45°
    [InlineData(Ease.InOutSine, 0, 0.5, 1)]
    [InlineData(Ease.InBack, 0, -0.0876975, 1)]         // 0.25 (2.70158 × 0.5 − 1.70158)
    [InlineData(Ease.OutBack, 0, 1.0876975, 1)]         // 0.25 (−2.70158 × 0.5 + 1.70158) + 1
    [InlineData(Ease.InOutBack, 0, 0.5, 1)]
    [InlineData(Ease.Flash, 0, 0.5, 1)]
    [InlineData(Ease.InFlash, 0, 0.25, 1)]
    [InlineData(Ease.OutFlash, 0, 0.75, 1)]
    [InlineData(Ease.InOutFlash, 0, 0.5, 1)]
    [InlineData(Ease.InQuart, 0, 0.0625, 1)]
    [InlineData(Ease.OutQuart, 0, 0.9375, 1)]
    [InlineData(Ease.InOutQuart, 0, 0.5, 1)]
    [InlineData(Ease.InExpo, 0, 0.03125, 1)]            // 2^−5
    [InlineData(Ease.OutExpo, 0, 0.96875, 1)]
    [InlineData(Ease.InOutExpo, 0, 0.5, 1)]
    [InlineData(Ease.InCirc, 0, 0.1339746, 1)]          // 1 − √0.75
    [InlineData(Ease.OutCirc, 0, 0.8660254, 1)]         // √0.75
    [InlineData(Ease.InOutCirc, 0, 0.5, 1)]
    [InlineData(Ease.InBounce, 0, 0.234375, 1)]
    [InlineData(Ease.OutBounce, 0, 0.765625, 1)]        // 7.5625 (0.5 − 1.5 / 2.75)² + 0.75
    [InlineData(Ease.InOutBounce, 0, 0.5, 1)]
    public void Each_ease_gives_its_value_at_the_start_the_middle_and_the_end(Ease ease, double atStart, double atHalf, double atEnd)
    {
        Assert.Equal(atStart, Easing.Evaluate(ease, 0f), TOLERANCE);
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), TOLERANCE);
        Assert.Equal(atEnd, Easing.Evaluate(ease, 1f), TOLERANCE);
    }

    [Fact]
    public void Every_ease_is_in_the_table()
    {
        // Reads the rows back from the attributes on the theory, taking the first argument of each
        // as the ease. Renaming or splitting the theory is safe only if this lookup follows it.
        var rows = typeof(EaseTests).GetMethod(nameof(Each_ease_gives_its_value_at_the_start_the_middle_and_the_end))!
            .GetCustomAttributes(typeof(InlineDataAttribute), false).Cast<InlineDataAttribute>()
            .Select(a => (Ease)a.GetData(null!).First()[0]).ToHashSet();
        // Compared as sets: row order and repeated rows do not matter, but an enum member without
        // a row fails here.
        Assert.Equal(Enum.GetValues<Ease>().ToHashSet(), rows);
    }

    [Fact]
    public void Back_eases_overshoot_by_about_ten_percent()
    {
        // Seeded with the opposite extremes so that the first sample replaces both. The ends are
        // left out of the loop because they are exactly 0 and 1 and say nothing of the overshoot.
        float peak = float.MinValue, dip = float.MaxValue;
        for (int i = 1; i < 1000; i++)
        {
            float t = i / 1000f;
            peak = MathF.Max(peak, Easing.Evaluate(Ease.OutBack, t));
            dip = MathF.Min(dip, Easing.Evaluate(Ease.InBack, t));
        }
        // With s = 1.70158 the curve peaks near t = 0.58 at about 1.1, and InBack mirrors it near
        // t = 0.42 at about -0.1.
        Assert.InRange(peak, 1.095f, 1.105f);
        Assert.InRange(dip, -0.105f, -0.095f);
    }

    [Fact]
    public void Flash_with_one_zigzag_and_no_period_is_the_plain_curve()
    {
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            Assert.Equal(Easing.Evaluate(Ease.Linear, t), Easing.Evaluate(Ease.Flash, t, 1f, 0f), TOLERANCE);
            Assert.Equal(Easing.Evaluate(Ease.InOutQuad, t), Easing.Evaluate(Ease.InOutFlash, t, 1f, 0f), TOLERANCE);
            // The unset overshoot cuts to one zig-zag too.
            Assert.Equal(Easing.Evaluate(Ease.InOutQuad, t), Easing.Evaluate(Ease.InOutFlash, t), TOLERANCE);
        }
    }

    [Fact]
    public void Flash_with_three_zigzags_goes_out_back_and_out_again()
    {
        // Out on (0, 1/3], back on (1/3, 2/3], out again on (2/3, 1].
        (float t, double r)[] marks = [(1 / 6f, 0.5), (1 / 3f, 1), (0.5f, 0.5), (2 / 3f, 0), (5 / 6f, 0.5), (1f, 1)];
        // The thirds are not exact in float and the curve is three times as steep here, so the
        // tolerance is wider than elsewhere.
        foreach (var (t, r) in marks) Assert.Equal(r, Easing.Evaluate(Ease.Flash, t, 3f), 1e-4);

        float previous = 0f;
        for (int i = 1; i <= 90; i++)
        {
            float t = i / 90f, r = Easing.Evaluate(Ease.Flash, t, 3f);
            // Integer division gives leg 0 for i = 1 to 30, leg 1 for 31 to 60 and leg 2 for 61 to
            // 90. Subtracting 1 keeps a turning point in the leg that ends there: i = 30 is t =
            // 1/3, still a rise, and the first fall is at i = 31.
            int leg = (i - 1) / 30;
            if (leg == 1) Assert.True(r < previous, $"expected a fall at t = {t}");
            else Assert.True(r > previous, $"expected a rise at t = {t}");
            previous = r;
        }
    }
}
