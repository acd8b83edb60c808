/*
 * Checks the easing curves that turn a time from 0 to 1 into a progress value. The ends are
 * compared exactly for the eases listed, Spring by samples and by the shape of its curve,
 * OutElastic by points that can be worked out by hand. Evaluate is called with nothing but an ease
 * and a time, so the tests share no state.
 */
namespace PixelZoo.Platform.Tests;

public class EaseTests
{
    [Theory]
    [InlineData(0.1f, 0.313f)]
    [InlineData(0.3f, 0.761f)]
    [InlineData(0.5f, 1.051f)]
    [InlineData(0.7f, 1.022f)]
    [InlineData(0.9f, 1.004f)]
    public void Spring_passes_through_its_samples(float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(Ease.Spring, t), 0.0015f);

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.Spring)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.InOutQuad)]
    [InlineData(Ease.OutQuad)]
    public void Every_ease_starts_at_exactly_zero_and_ends_at_exactly_one(Ease ease)
    {
        Assert.Equal(0f, Eases.Evaluate(ease, 0f));
        // Exact, with no tolerance. The OutElastic formula alone would give 1 + 2^(−10)·0.5, about
        // 1.0005, so the end needs a value of its own.
        Assert.Equal(1f, Eases.Evaluate(ease, 1f));
        // Outside the unit interval the time is clamped.
        Assert.Equal(0f, Eases.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Eases.Evaluate(ease, 1.5f));
    }

    [Fact]
    public void Spring_overshoots_once_then_dips_below_and_settles()
    {
        // Steps of 0.001, fine enough to place the peak and the dip well within the ranges below.
        var samples = Enumerable.Range(0, 1001).Select(i => (T: i / 1000f, F: Eases.Evaluate(Ease.Spring, i / 1000f))).ToArray();

        var peak = samples.MaxBy(s => s.F);
        Assert.Equal(1.084f, peak.F, 0.002f);
        Assert.InRange(peak.T, 0.55f, 0.61f);

        // Searched only after the peak, because the lowest value of the whole curve is the 0 at
        // its start.
        var dip = samples.Where(s => s.T > peak.T).MinBy(s => s.F);
        Assert.Equal(0.97f, dip.F, 0.005f);
        Assert.InRange(dip.T, 0.77f, 0.83f);

        // Rises without wobbling up to the peak.
        var rising = samples.TakeWhile(s => s.T <= peak.T).Select(s => s.F).ToArray();
        // Pairs each sample with the next one; equal neighbours are allowed, a fall is not.
        Assert.True(rising.Zip(rising.Skip(1)).All(p => p.Second >= p.First));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void Linear_is_the_time_itself(float t) => Assert.Equal(t, Eases.Evaluate(Ease.Linear, t));

    // Points where the sine is 0, 1 or −1 give the value by hand: 1 + 2^(−10t)·sin((t − 0.075)·2π/0.3).
    [Theory]
    [InlineData(0.075f, 1f)]
    [InlineData(0.15f, 1.353553f)]   // 1 + 2^−1.5
    [InlineData(0.225f, 1f)]
    [InlineData(0.3f, 0.875f)]       // 1 − 2^−3
    [InlineData(0.45f, 1.0441942f)]  // 1 + 2^−4.5
    public void OutElastic_rings_around_one(float t, float expected) =>
        Assert.Equal(expected, Eases.Evaluate(Ease.OutElastic, t), 0.0001f);

    [Fact]
    public void OutElastic_is_continuous_at_both_ends()
    {
        Assert.InRange(Eases.Evaluate(Ease.OutElastic, 0.001f), -0.05f, 0.05f);
        // The tolerance leaves room for the small step, about 0.0005, between the formula and the
        // exact 1 at the end.
        Assert.Equal(1f, Eases.Evaluate(Ease.OutElastic, 0.999f), 0.002f);
    }
}
