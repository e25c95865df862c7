/*
 * Checks the easing curves directly through Easing.Evaluate, at and beyond their ends and against
 * known values, and then checks how tweens pick up and apply an ease. The tween tests advance time
 * with Frames from the fixture, so five frames of 0.1 s put a one-second tween at progress 0.5,
 * where the curves are easy to tell apart.
 */
using Fernmill.Engine.Tweens;

namespace Fernmill.Engine.Tests.Tweens;

public sealed class EasingTests : TweenFixture
{
    /// <summary>
    /// Built from the enum itself, so a new Ease member is tested at its ends without being listed
    /// here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1_and_clamps_outside(Ease ease)
    {
        // The last argument is a number of decimal places, which absorbs rounding in curves built
        // on sines, powers or roots.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 5);
        // Just inside the ends the curve is close to them (no jump at 0 or 1; the circular curves are steepest).
        Assert.InRange(Easing.Evaluate(ease, 0.0001f), -0.02f, 0.02f);
        Assert.InRange(Easing.Evaluate(ease, 0.9999f), 0.98f, 1.02f);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.25f, 0.03125f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InCirc, 0.5f, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.25f, 0.0669873f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    public void Published_curves_have_their_known_values(Ease ease, float t, float expected)
    {
        // The values can be worked out by hand. InOutQuad at 0.25 is 2 × 0.25² = 0.125, and
        // InOutBounce at 0.25 is half of InBounce at 0.5, 0.234375 / 2 = 0.1171875. The back and
        // elastic curves may leave the range 0 to 1 between their ends, so results must not be
        // clamped.
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
    }

    [Fact]
    public void New_tweens_take_the_service_default_ease_out_quad_unless_told()
    {
        float a = 0, b = 0, c = 0;
        Animate.Value(0f, 1f, 1f, v => a = v);
        Animate.Value(0f, 1f, 1f, v => b = v).Linear();
        // The first tween already exists but has not been ticked, and it must still end up on
        // OutQuad. The default is therefore fixed when a tween is created, not on its first frame.
        // At progress 0.5 the three eases give 0.75, 0.5 and 0.25.
        Service.DefaultEase = Ease.InQuad;
        Animate.Value(0f, 1f, 1f, v => c = v);
        Frames(5, 0.1f);
        Assert.Equal(0.75f, a, 4);
        Assert.Equal(0.5f, b, 4);
        Assert.Equal(0.25f, c, 4);
    }

    [Fact]
    public void A_custom_curve_shapes_the_progress()
    {
        float v = 0;
        Animate.Value(0f, 10f, 1f, x => v = x).WithEase(p => p < 0.5f ? 0f : 1f);
        // Four frames reach progress 0.4 and two more reach 0.6, so neither check sits on the jump
        // at 0.5, where rounding could decide the result.
        Frames(4, 0.1f);
        Assert.Equal(0f, v);
        Frames(2, 0.1f);
        Assert.Equal(10f, v);
    }
}
