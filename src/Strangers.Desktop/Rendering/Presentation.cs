using System.Numerics;

namespace Strangers.Desktop.Rendering;

/// <summary>
/// How the world is shown on screen. The world's convention puts +x on the screen's right when
/// looking along +z with y up (a character's right is +x), the opposite of OpenGL's right-handed
/// view. The view matrix therefore keeps the camera's own axes (x right, y up, z forward) and the
/// projection maps +z forward into OpenGL's clip space; the picture is a mirror of what raylib's
/// own camera would give, so triangles wound counter-clockwise in the world arrive clockwise on
/// screen and the renderer culls front faces instead of back faces while drawing the scene.
/// Matrices here use System.Numerics' row-vector order (p × World × View × Projection).
/// </summary>
public static class Presentation
{
    /// <summary>World to camera space: the inverse of the camera's rotation and position (its scale is ignored).</summary>
    public static Matrix4x4 View(Vector3 cameraPosition, Quaternion cameraRotation)
    {
        Matrix4x4 cameraToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(cameraRotation)) * Matrix4x4.CreateTranslation(cameraPosition);
        return Matrix4x4.Invert(cameraToWorld, out var view) ? view : Matrix4x4.Identity;
    }

    /// <summary>Camera space (+z forward) to OpenGL clip space; <paramref name="verticalFovDegrees"/> is the full vertical angle.</summary>
    public static Matrix4x4 Projection(float verticalFovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        far = MathF.Max(far, near * 1.001f);
        float fov = Math.Clamp(verticalFovDegrees, 1f, 179f) * MathF.PI / 180f;
        float f = 1f / MathF.Tan(fov * 0.5f);
        if (!(aspect > 0f)) aspect = 1f;
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (far - near), 1f,
            0f, 0f, -2f * far * near / (far - near), 0f);
    }

    /// <summary>Where a world point lands in normalised device coordinates (x right, y up, −1 to 1).</summary>
    public static Vector3 ToDevice(Vector3 world, in Matrix4x4 viewProjection)
    {
        Vector4 c = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }
}
