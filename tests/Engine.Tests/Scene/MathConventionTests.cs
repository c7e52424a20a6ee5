/*
 * Pins down the conventions of the engine's maths: axis directions, Euler order, matrix
 * composition, clip ranges, rounding and noise range. Most checks compare vectors through
 * AssertClose, because float results are seldom exact; rotations that have several Euler spellings
 * are compared by the angle between them instead. The tests share no state, and only the transform
 * test needs a running host, which it starts itself.
 */
namespace Engine.Tests.Scene;

public class MathConventionTests
{
    // Euler angles apply z, then x, then y; positive y turns forward towards right,
    // positive x pitches forward down, positive z turns right towards up.
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(30, 0, 0, 0, 0, 1, 0, -0.5, 0.8660254)]
    [InlineData(90, 90, 0, 1, 0, 0, 0, 0, -1)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    public void Euler_RotatesVectorsByTheEngineConvention(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
    {
        // Each case gives the angles, a vector and its expected image. For (90, 90, 0) on the
        // right axis, the turn about x leaves it alone and the turn about y then takes it to (0,
        // 0, -1); the opposite order would give a different vector.
        Vector3 rotated = Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz);
        AssertClose(new Vector3(rx, ry, rz), rotated);
        // The matrix path must agree with the quaternion path, or objects would be drawn with a
        // different rotation from the one their transforms report.
        Vector3 viaMatrix = Matrix4x4.Rotate(Quaternion.Euler(ex, ey, ez)).MultiplyVector(new Vector3(vx, vy, vz));
        AssertClose(new Vector3(rx, ry, rz), viaMatrix);
    }

    /// <summary>
    /// The angles come back number for number only because the inputs are already in the read-back
    /// form: each lies in 0 to 360, and x stays within 90 degrees of level, as in 315, which is
    /// -45. The cases at 89.8 and 270.1 sit just short of the poles, where y and z are hardest to
    /// separate.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(0, 0, 0)]
    [InlineData(315, 100, 200)]
    [InlineData(89, 10, 5)]
    [InlineData(89.8, 10, 5)]
    [InlineData(270.1, 200, 30)]
    [InlineData(271, 359, 1)]
    public void EulerAngles_RoundTripThroughQuaternion(float x, float y, float z)
    {
        Vector3 back = Quaternion.Euler(x, y, z).EulerAngles;
        AssertClose(new Vector3(x, y, z), back, 1e-2f);
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(-90, 45, 20)]
    [InlineData(120, 10, 10)]
    [InlineData(-45, 400, -30)]
    [InlineData(89.8, 0, 30)]
    [InlineData(-89.99, 60, 45)]
    public void EulerAngles_OutOfRangeOrGimbal_DescribeTheSameRotation(float x, float y, float z)
    {
        // The numbers may differ here while the rotation is the same: (120, 10, 10) equals (60,
        // 190, 190). So the read-back is turned into a quaternion again and the angle between the
        // two is measured, in degrees.
        Quaternion q = Quaternion.Euler(x, y, z);
        Quaternion again = Quaternion.Euler(q.EulerAngles);
        Assert.True(Quaternion.Angle(q, again) < 0.05f, $"{q.EulerAngles} differs from ({x}, {y}, {z})");
    }

    // At the pole z folds into y (Ry(y) * Rx(90) * Rz(z) = Ry(y - z) * Rx(90)), so a read-back reports z = 0.
    [Theory]
    [InlineData(90, 30, 0, 90, 30)]
    [InlineData(90, 10, 40, 90, 330)]
    [InlineData(-90, 45, 20, 270, 65)]
    [InlineData(450, 0, 40, 90, 320)]
    public void EulerAngles_AtThePole_FoldZIntoY(float x, float y, float z, float expectX, float expectY)
    {
        // For (90, 10, 40) the read-back y is 10 - 40 = -30, reported as 330. At the lower pole
        // the sign flips: (-90, 45, 20) gives 45 + 20 = 65.
        AssertClose(new Vector3(expectX, expectY, 0), Quaternion.Euler(x, y, z).EulerAngles, 1e-2f);
    }

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(0, 0, -1)]
    [InlineData(0.3, -0.8, 0.2)]
    [InlineData(0, 1, 0)]
    public void LookRotation_PointsForwardAlongDirection(float x, float y, float z)
    {
        // The direction is normalised because it is compared with a rotated unit vector. The case
        // (0, 1, 0) is parallel to up, where a cross product with up gives no right axis.
        var dir = new Vector3(x, y, z).Normalized;
        Quaternion q = Quaternion.LookRotation(dir);
        AssertClose(dir, q * Vector3.Forward);
        Assert.True(Vector3.Dot(q * Vector3.Right, Vector3.Up) < 1e-4f, "right axis must stay level");
    }

    [Fact]
    public void AngleAxisSlerpAndInverse_AgreeWithEachOther()
    {
        Quaternion q = Quaternion.AngleAxis(90, Vector3.Up);
        AssertClose(Vector3.Right, q * Vector3.Forward);
        // Halfway from no rotation to 90 degrees must be 45, which holds only if the blend follows
        // the arc at even speed.
        Quaternion half = Quaternion.Slerp(Quaternion.Identity, q, 0.5f);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.Identity, half), 2);
        AssertClose(Vector3.Forward, Quaternion.Inverse(q) * (q * Vector3.Forward));
        q.ToAngleAxis(out float angle, out Vector3 axis);
        Assert.Equal(90f, angle, 2);
        AssertClose(Vector3.Up, axis);
    }

    [Fact]
    public void Matrices_ComposeInvertAndProject()
    {
        Matrix4x4 trs = Matrix4x4.TRS(new Vector3(1, 2, 3), Quaternion.Euler(10, 20, 30), new Vector3(2, 3, 4));
        // A matrix times its inverse must be the identity, compared over the 16 elements by flat
        // index.
        Matrix4x4 product = trs * trs.Inverse;
        for (int i = 0; i < 16; i++)
        {
            Assert.Equal(Matrix4x4.Identity[i], product[i], 4);
        }
        var p = new Vector3(0.5f, -1, 2);
        // Spells out the order that TRS stands for: scale the point first, then rotate it, then
        // add the translation. With a non-uniform scale, any other order gives a different point.
        AssertClose(Quaternion.Euler(10, 20, 30) * Vector3.Scale(p, new Vector3(2, 3, 4)) + new Vector3(1, 2, 3), trs.MultiplyPoint3x4(p));

        // View space looks along negative z, and depth runs from -1 at the near plane to 1 at the
        // far plane.
        Matrix4x4 proj = Matrix4x4.Perspective(60, 1.5f, 0.1f, 100f);
        Assert.Equal(-1f, proj.MultiplyPoint(new Vector3(0, 0, -0.1f)).z, 4);
        Assert.Equal(1f, proj.MultiplyPoint(new Vector3(0, 0, -100f)).z, 3);
        // The point (2, 1, 0) is the right, top corner on the near plane, so it lands on the
        // corner (1, 1, -1).
        Matrix4x4 ortho = Matrix4x4.Ortho(-2, 2, -1, 1, 0, 10);
        AssertClose(new Vector3(1, 1, -1), ortho.MultiplyPoint(new Vector3(2, 1, 0)));
    }

    [Fact]
    public void Transform_WorldAndLocalSpacesAreInverse()
    {
        // The instance is not kept: constructing it is what sets up the engine, and it must come
        // before the first GameObject.
        new global::Engine.Hosting.HeadlessHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(5, 0, 0);
        parent.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The child's local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by the
        // parent's position to (7, 0, 0).
        AssertClose(new Vector3(7, 0, 0), child.Transform.Position);
        AssertClose(Vector3.Right, child.Transform.Forward);
        AssertClose(new Vector3(0, 0, 1), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Detaching while keeping the world pose moves the parent's scale of 2 into the child's
        // own local scale.
        child.Transform.SetParent(null, worldPositionStays: true);
        AssertClose(new Vector3(7, 0, 0), child.Transform.Position);
        AssertClose(new Vector3(2, 2, 2), child.Transform.LocalScale);

        child.Transform.LookAt(new Vector3(7, 0, 10));
        AssertClose(Vector3.Forward, child.Transform.Forward);
        // The offset from the pivot is (2, 0, 0); a quarter turn about up makes it (0, 0, -2),
        // which gives (5, 0, -2).
        child.Transform.RotateAround(new Vector3(5, 0, 0), Vector3.Up, 90);
        AssertClose(new Vector3(5, 0, -2), child.Transform.Position);
    }

    /// <summary>
    /// Rounding halves away from zero would turn 2.5 into 3, so these cases tell the two rules
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-1.5f, -2)]
    public void RoundToInt_RoundsHalvesToEven(float value, int expected) => Assert.Equal(expected, Mathf.RoundToInt(value));

    [Fact]
    public void PerlinNoise_IsDeterministicAndInRange()
    {
        // Starts min and max at the opposite ends, so the first sample replaces both.
        float min = 1, max = 0;
        for (int i = 0; i < 2000; i++)
        {
            float v = Mathf.PerlinNoise(i * 0.173f, i * 0.071f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            Assert.Equal(v, Mathf.PerlinNoise(i * 0.173f, i * 0.071f));
        }
        // Checks the spread as well as the bounds: noise stuck near 0.5 would fail.
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
    }

    /// <summary>
    /// The difference must be strictly below the tolerance; a NaN component also fails, since
    /// comparisons with NaN are false.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True((expected - actual).Magnitude < tolerance, $"expected {expected.ToString("F4")}, got {actual.ToString("F4")}");
    }
}
