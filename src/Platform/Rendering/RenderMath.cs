using System.Numerics;

namespace LapRunners.Platform.Rendering;

/// <summary>Transform helpers in the game's frame (left-handed: y up, z away from the camera).</summary>
public static class RenderMath
{
    public const float DegToRad = MathF.PI / 180f;

    /// <summary>Rotation from Euler degrees, applied z first, then x, then y.</summary>
    public static Quaternion Euler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegToRad, degrees.X * DegToRad, degrees.Z * DegToRad);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Scale, then rotate, then translate (System.Numerics row-vector order).</summary>
    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Trs(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 TrsEuler(Vector3 position, Vector3 eulerDegrees) => Trs(position, Euler(eulerDegrees));

    /// <summary>
    /// The same transform in raylib's right-handed frame, laid out as raylib's column-vector matrix
    /// (R = S * M^T * S with S = diag(1, 1, -1, 1), stored so that field Mij is row i, column j).
    /// </summary>
    public static Matrix4x4 ToRightHandedColumnMajor(in Matrix4x4 m) => new(
        m.M11, m.M21, -m.M31, m.M41,
        m.M12, m.M22, -m.M32, m.M42,
        -m.M13, -m.M23, m.M33, -m.M43,
        m.M14, m.M24, -m.M34, m.M44);
}
