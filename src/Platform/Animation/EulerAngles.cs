using System.Numerics;

namespace LapRunners.Platform.Animation;

/// <summary>
/// Euler angles in degrees, applied z first, then x, then y: q = qy * qx * qz.
/// Positive x pitches the forward axis (+z) down, positive y turns +z towards +x,
/// positive z rolls +x towards +y.
/// </summary>
public static class EulerAngles
{
    private const float RadToDeg = 180f / MathF.PI;

    public static Quaternion ToQuaternion(float x, float y, float z) => MathUtil.Euler(x, y, z);

    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    /// <summary>
    /// Angles in degrees with x in [-90, 90] and y, z in (-180, 180]. At x = +-90 the y and z
    /// axes line up; z is then reported as 0 and the whole turn goes to y.
    /// </summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        float x = q.X, y = q.Y, z = q.Z, w = q.W;

        // Matrix entries of R = Ry * Rx * Rz acting on column vectors.
        float m12 = 2f * (y * z - x * w);
        float sinX = Math.Clamp(-m12, -1f, 1f);

        if (MathF.Abs(sinX) < 0.99999f)
        {
            float m02 = 2f * (x * z + y * w);
            float m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + z * w);
            float m11 = 1f - 2f * (x * x + z * z);
            return new Vector3(
                MathF.Asin(sinX) * RadToDeg,
                MathF.Atan2(m02, m22) * RadToDeg,
                MathF.Atan2(m10, m11) * RadToDeg);
        }

        float m20 = 2f * (x * z - y * w);
        float m00 = 1f - 2f * (y * y + z * z);
        return new Vector3(
            MathF.CopySign(90f, sinX),
            MathF.Atan2(-m20, m00) * RadToDeg,
            0f);
    }

    /// <summary>Angle in degrees between two rotations (0..180), ignoring the sign of the quaternions.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b)));
        return 2f * MathF.Acos(MathF.Min(1f, dot)) * RadToDeg;
    }
}
