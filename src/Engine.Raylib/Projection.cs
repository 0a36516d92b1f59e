using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Camera matrices for GL in the row-vector convention of System.Numerics. The engine's world is
/// left-handed (z forward); GL's eye space looks down -z, so the view matrix mirrors z once here.
/// The mirror flips on-screen winding, which is why the 3D pass culls GL's "front" faces.
/// </summary>
public static class Projection
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    /// <summary>World to GL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var pose = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(pose, out var worldToCamera);
        return worldToCamera * MirrorZ;
    }

    /// <summary>GL perspective (clip depth -1..1) from a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        var f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>GL orthographic projection of half height <paramref name="size"/>.</summary>
    public static Matrix4x4 Orthographic(float size, float aspect, float near, float far)
    {
        var w = size * aspect;
        return new Matrix4x4(
            1f / w, 0, 0, 0,
            0, 1f / size, 0, 0,
            0, 0, -2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }
}
