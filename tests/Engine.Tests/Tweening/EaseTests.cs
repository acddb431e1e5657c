/*
 * Checks the easing curves that turn a tween's progress from 0 to 1 into an eased value. The table
 * pins the start, middle and end of the listed curves, and the other tests cover input out of
 * range, the optional amplitude and the shared default that Ease.Unset stands for.
 */
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class EaseTests : EngineTest
{
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.Flash, 0.7071068f)]
    [InlineData(Ease.InFlash, 0.3535534f)]
    [InlineData(Ease.OutFlash, 0.6464466f)]
    [InlineData(Ease.InOutFlash, 0.5f)]
    [InlineData(Ease.Unset, 0.75f)] // the default, OutQuad
    public void Eases_start_at_0_end_at_1_and_pass_the_middle_as_tabled(Ease ease, float middle)
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f), 5);
        // For example, the usual back curve t²((s + 1)t - s) with s = 1.70158 gives 0.25 *
        // (1.35079 - 1.70158) = -0.0876975 at the middle.
        Assert.Equal(middle, EaseFunctions.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f), 5);
    }

    [Fact]
    public void Progress_outside_0_to_1_and_NaN_are_clamped()
    {
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.OutBack, -3f));
        Assert.Equal(1f, EaseFunctions.Evaluate(Ease.InBack, 7f), 5);
        // NaN fails every comparison, so a clamp made of plain less-than and greater-than tests
        // would let it through; the expected result is 0.
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.Linear, float.NaN));
    }

    [Fact]
    public void Amplitude_sets_the_back_overshoot_and_the_flash_count()
    {
        // No overshoot: InBack becomes a cubic.
        Assert.Equal(0.125f, EaseFunctions.Evaluate(Ease.InBack, 0.5f, 0f), 5);
        // No flashes: Flash becomes OutSine; one flash touches 0 again at t = 2/3.
        Assert.Equal(EaseFunctions.Evaluate(Ease.OutSine, 0.3f), EaseFunctions.Evaluate(Ease.Flash, 0.3f, 0f), 5);
        // Both flash checks fit |sin((2n + 1)πt / 2)| for n flashes: n = 1 at t = 2/3 gives sin(π)
        // = 0.
        Assert.Equal(0f, EaseFunctions.Evaluate(Ease.Flash, 2f / 3f, 1f), 4);
    }

    [Fact]
    public void The_default_ease_can_be_changed_and_is_restored_by_a_reset()
    {
        Tweens.DefaultEase = Ease.Linear;
        // Unset is looked up when the curve is evaluated: linear gives 0.5 here, where OutQuad
        // would give 0.75.
        Assert.Equal(0.5f, EaseFunctions.Evaluate(Ease.Unset, 0.5f));
        Runtime.Reset();
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
    }
}
