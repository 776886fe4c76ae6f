/*
 * Pins the Euler convention used for joint rotations: angles in degrees, applied about z, then x,
 * then y. ToQuaternion is compared with three separate axis rotations and with directions worked
 * out by hand. FromQuaternion is then checked by round trips through ToQuaternion, so a change of
 * order or sign must be made in both directions.
 */
using System.Numerics;
using LapRunners.Platform.Animation;
using Xunit;

namespace LapRunners.Tests.Animation;

public class EulerAnglesTests
{
    /// <summary>
    /// X stays within -90 to 90 throughout; 89 comes close to gimbal lock without reaching it.
    /// </summary>
    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 }, { 30, 0, 0 }, { 0, 45, 0 }, { 0, 0, 60 }, { 30, 45, 60 }, { -70, 120, -15 },
        { 10, -170, 95 }, { 89, 20, -40 }, { -45, 179, 179 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Rotation_applies_z_then_x_then_y(float x, float y, float z)
    {
        Quaternion q = EulerAngles.ToQuaternion(x, y, z);
        // The three axes fix the rotation completely, and the last vector adds a case of mixed
        // signs and non-unit length.
        foreach (Vector3 v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -1.2f, 2f) })
        {
            Vector3 step = Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * MathF.PI / 180));
            step = Vector3.Transform(step, Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * MathF.PI / 180));
            step = Vector3.Transform(step, Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * MathF.PI / 180));
            AssertClose(step, Vector3.Transform(v, q));
        }
    }

    [Theory]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // positive x pitches the forward axis down
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // positive y turns forward towards +x
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // positive z rolls +x up
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]   // x before y: up tips to +z, then turns to +x
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]   // z before y: +x rolls up and stays up
    public void Known_directions(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        AssertClose(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), EulerAngles.ToQuaternion(x, y, z)));
    }

    [Theory]
    [MemberData(nameof(Angles))]
    [InlineData(90, 30, 20)]      // gimbal lock: y and z share an axis
    [InlineData(-90, -60, 10)]
    public void FromQuaternion_gives_angles_of_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = EulerAngles.ToQuaternion(x, y, z);
        Vector3 back = EulerAngles.FromQuaternion(q);
        // Rotations are compared, not angles, because at x = 90 only y - z matters: (90, 30, 20)
        // and (90, 10, 0) are the same rotation.
        Assert.True(EulerAngles.AngleBetween(q, EulerAngles.ToQuaternion(back)) < 0.05f, $"got {back}");
        Assert.InRange(back.X, -90f, 90f);
        // A quaternion and its negation describe the same rotation, so both must give identical
        // angles.
        Assert.Equal(back, EulerAngles.FromQuaternion(-q));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-70, 120, -15)]
    [InlineData(10, -170, 95)]
    public void FromQuaternion_returns_canonical_angles_unchanged(float x, float y, float z)
    {
        Vector3 back = EulerAngles.FromQuaternion(EulerAngles.ToQuaternion(x, y, z));
        // Away from gimbal lock, with x inside its range, the angles themselves must survive. The
        // tolerance is in degrees here, hence wider than the default for directions.
        AssertClose(new Vector3(x, y, z), back, 0.01f);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}
