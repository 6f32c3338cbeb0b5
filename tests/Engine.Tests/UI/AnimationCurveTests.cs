/*
 * Checks how AnimationCurve evaluates between, outside and without keys, and how AddKey orders
 * them.
 */
using Engine.Mathematics;

namespace Engine.Tests.UI;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(2f, 1f)]
    public void Linear_curve_interpolates_and_holds_its_ends(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 0.5f, 1).Evaluate(time), 4);

    [Fact]
    public void Ease_in_out_is_flat_at_the_ends_and_half_way_in_the_middle()
    {
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 10);
        Assert.Equal(5f, curve.Evaluate(0.5f), 3);
        // A straight line would give about 0.5 here and 9.5 at 0.95, so these strict bounds tell
        // an eased curve from a linear one.
        Assert.True(curve.Evaluate(0.05f) < 0.5f);
        Assert.True(curve.Evaluate(0.95f) > 9.5f);
    }

    [Fact]
    public void Keys_stay_in_time_order_and_duplicates_are_refused()
    {
        var curve = new AnimationCurve();
        Assert.Equal(0f, curve.Evaluate(1));
        curve.AddKey(new Keyframe(1, 5));
        curve.AddKey(new Keyframe(0, 1));
        // Time 1 is already taken, so the result is -1 and the key with value 9 is not kept.
        Assert.Equal(-1, curve.AddKey(new Keyframe(1, 9)));
        Assert.Equal([0f, 1f], curve.Keys.Select(k => k.Time));
        Assert.Equal(1f, curve.Evaluate(float.NaN));
    }
}
