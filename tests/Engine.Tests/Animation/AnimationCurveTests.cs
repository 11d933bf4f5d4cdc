/*
 * Checks that curves hold their end values outside the keys, keep keys in time order and step on
 * infinite tangents.
 */
using DiceHost.Engine.Animation;

namespace DiceHost.Engine.Tests.Animation;

public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void LinearCurveInterpolatesAndHoldsItsEnds(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 10).Evaluate(t), 4);

    [Fact]
    public void KeysStayInTimeOrderAndInfiniteTangentsStep()
    {
        var c = new AnimationCurve();
        Assert.Equal(0f, c.Evaluate(1));
        // The keys go in as time 1, then time 0; a further key at the taken time 1 must return -1
        // and leave just these two.
        c.AddKey(new Keyframe(1, 5, float.PositiveInfinity, float.PositiveInfinity));
        c.AddKey(new Keyframe(0, 1, 0, float.PositiveInfinity));
        Assert.Equal(-1, c.AddKey(1, 9));
        Assert.Equal(new[] { 0f, 1f }, c.keys.Select(k => k.time));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(0.5f, AnimationCurve.EaseInOut(0, 0, 1, 1).Evaluate(0.5f), 4);
    }
}
