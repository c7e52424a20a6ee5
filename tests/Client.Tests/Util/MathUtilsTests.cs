/*
 * Checks the angle, rotation, curve and random helpers of MathUtils against values worked out by
 * hand. Most tests are plain calls with a rounding tolerance. The random ones swap the static
 * generator MathUtils.random for a FixedRandom that returns a chosen r, which makes each draw
 * predictable, and Dispose puts a real generator back.
 */
using Engine;

namespace Client.Tests.Util;

public sealed class MathUtilsTests : IDisposable
{
    /// <summary>
    /// Kept apart from MathUtils.PI so that expected values do not depend on the class under test;
    /// Constants_AreSinglePrecision compares the two.
    /// </summary>
    private const float Pi = 3.1415927f;

    /// <summary>
    /// The generator is static, so without this a FixedRandom would stay in place for whatever
    /// draws next.
    /// </summary>
    public void Dispose() => MathUtils.random = new Random(Environment.TickCount);

    /// <summary>
    /// A single turn is added or taken off: -4 + 6.2831853 = 2.2831853 and 7 - 6.2831853 =
    /// 0.7168147. The upper end is not part of the range, so Pi itself becomes -Pi.
    /// </summary>
    [Theory]
    [InlineData(Pi, -Pi)]
    [InlineData(-4f, 2.2831853f)]
    [InlineData(7f, 0.7168147f)]
    [InlineData(0f, 0f)]
    public void ConstrainPI_OneWrapStep(float angle, float expected) => Assert.Equal(expected, MathUtils.ConstrainPI(angle), 5);

    /// <summary>
    /// One turn off 20 leaves about 13.717, so callers must not count on a result within Pi for
    /// angles that far out.
    /// </summary>
    [Fact]
    public void ConstrainPI_MoreThanOneTurnOut_StaysOutside() => Assert.True(MathUtils.ConstrainPI(20f) > Pi);

    /// <summary>
    /// Here as many turns are applied as needed: 13 loses two and ends near 0.434, while -13 gains
    /// three and ends near 5.850.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 2 * Pi - 0.5f)]
    [InlineData(13f, 13f - 4 * Pi)]
    [InlineData(-13f, 6 * Pi - 13f)]
    [InlineData(1f, 1f)]
    public void Constrain2Pi_FullWrap(float angle, float expected) => Assert.Equal(expected, MathUtils.Constrain2Pi(angle), 4);

    /// <summary>
    /// The result depends on the order of the vectors and is not negative: going from +y to +x is
    /// three quarters of a turn, not minus one quarter.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, Pi / 2)]
    [InlineData(0f, 1f, 1f, 0f, 3 * Pi / 2)]
    [InlineData(1f, 0f, -1f, 0f, Pi)]
    public void AngleFromTo_CounterClockwise(float x1, float y1, float x2, float y2, float expected)
    {
        Assert.Equal(expected, MathUtils.AngleFromTo(x1, y1, x2, y2), 5);
        Assert.Equal(expected, MathUtils.AngleFromTo(new Vector2(x1, y1), new Vector2(x2, y2)), 5);
    }

    /// <summary>
    /// Direction is lost here: +y to +x gives Pi / 2, where AngleFromTo gives 3 * Pi / 2 for the
    /// same pair.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, Pi / 2)]
    [InlineData(1f, 0f, 0f, -1f, Pi / 2)]
    [InlineData(1f, 0f, 1f, 0f, 0f)]
    public void AngleBetween_Unsigned(float x1, float y1, float x2, float y2, float expected)
    {
        Assert.Equal(expected, MathUtils.AngleBetween(x1, y1, x2, y2), 5);
        Assert.Equal(expected, MathUtils.AngleFromToInAbsPi(x1, y1, x2, y2), 5);
    }

    /// <summary>
    /// The vertical difference is the first argument. Straight down gives -90, while the diagonals
    /// below the axis give 225 and 315, so the results do not share one 0 to 360 range.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 1f, 315f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(1f, -1f, 135f)]
    [InlineData(-1f, -1f, 225f)]
    [InlineData(0f, 1f, 0f)]
    public void GetAngleVector2_Degrees(float disY, float disX, float expected) => Assert.Equal(expected, MathUtils.GetAngleVector2(disY, disX), 4);

    [Fact]
    public void Rotate_CounterClockwise()
    {
        MathUtils.Rotate(1f, 0f, Pi / 2, out float x, out float y);
        Assert.Equal(0f, x, 5);
        Assert.Equal(1f, y, 5);
        Vector2 v = MathUtils.Rotate(new Vector2(0f, 1f), Pi / 2);
        Assert.Equal(-1f, v.x, 5);
        Assert.Equal(0f, v.y, 5);
    }

    [Fact]
    public void Bezier_EndsAreControlPoints_MiddleIsBlend()
    {
        var a = new Vector3(1, 2, 3);
        var b = new Vector3(5, 9, -1);
        var c = new Vector3(-4, 0, 8);
        Assert.Equal(a, MathUtils.Bezier(a, b, c, 0f));
        Assert.Equal(c, MathUtils.Bezier(a, b, c, 1f));
        // At t = 0.5 the weights (1-t)², 2t(1-t) and t² are 0.25, 0.5 and 0.25.
        Assert.Equal(a * 0.25f + b * 0.5f + c * 0.25f, MathUtils.Bezier(a, b, c, 0.5f));
        Assert.Equal(new Vector2(1, 2), MathUtils.Bezier(new Vector2(1, 2), new Vector2(7, 7), new Vector2(3, 4), 0f));
        Assert.Equal(new Vector2(3, 4), MathUtils.Bezier(new Vector2(1, 2), new Vector2(7, 7), new Vector2(3, 4), 1f));
    }

    [Fact]
    public void Constants_AreSinglePrecision()
    {
        Assert.Equal(Pi, MathUtils.PI);
        Assert.Equal(6.2831855f, MathUtils.TwoPI);
        Assert.Equal(Pi / 180f, MathUtils.DEG_TO_RAD);
        Assert.Equal(180f, MathUtils.RadToDeg(Pi), 4);
        Assert.Equal(Pi, MathUtils.DegToRad(180f), 6);
        // Unlike DegToRad, this conversion also turns the sign over.
        Assert.Equal(-Pi, MathUtils.ParseAngleToRadians(180f), 6);
    }

    /// <summary>
    /// The draws are delegates because they must run after the test has installed its generator.
    /// For Random(-5, 0), r = 0.01 gives -4.95, cut to -4, and r = 0.9 gives -0.5, cut to 0, so a
    /// negative range can yield its upper bound.
    /// </summary>
    public static TheoryData<double, Func<object>, object> RandomCases => new()
    {
        // r = 0 gives the lower end.
        { 0.0, () => MathUtils.Random(-5, 0), -5 },
        { 0.0, () => MathUtils.Random(3f, 7f), 3f },
        // Negative ranges truncate toward zero.
        { 0.01, () => MathUtils.Random(-5, 0), -4 },
        { 0.9, () => MathUtils.Random(-5, 0), 0 },
        { 0.5, () => MathUtils.Random(10), 5 },
        { 0.5, () => MathUtils.Random(4f), 2f },
        { 0.25, () => MathUtils.Random(0, 8), 2 },
        // A double just below 1 rounds to 1.0f: the float forms still stay below their upper bound.
        { 0.99999999, () => MathUtils.Random(4f) < 4f, true },
        { 0.99999999, () => MathUtils.Random(3f, 7f) < 7f, true },
        { 0.99999999, () => MathUtils.Random(1e8f, 1e8f + 8f) < 1e8f + 8f, true },
        { 0.99999999, () => MathUtils.Random(0, 10), 9 },
        { 0.99999999, () => MathUtils.Random(10), 9 },
        { 0.4999, () => MathUtils.RandomBool(), true },
        { 0.5, () => MathUtils.RandomBool(), false },
        // The rate widens to double: 0.2f is a little above 0.2.
        { 0.2, () => MathUtils.RandomBool(0.2f), true },
        { 0.2000001, () => MathUtils.RandomBool(0.2f), false },
    };

    [Theory]
    [MemberData(nameof(RandomCases))]
    public void Random_Forms(double r, Func<object> draw, object expected)
    {
        MathUtils.random = new FixedRandom(r);
        Assert.Equal(expected, draw());
    }

    /// <summary>
    /// Only NextDouble is overridden, so the expected values hold because the tested draws take
    /// their r from that method.
    /// </summary>
    private sealed class FixedRandom : Random
    {
        private readonly double value;

        public FixedRandom(double value) => this.value = value;

        public override double NextDouble() => value;
    }
}
