using System.Numerics;

namespace TetherMaze.Desktop.Rendering;

/// <summary>
/// View and projection for an engine camera, in System.Numerics' row-vector layout (clip = p * view * projection).
/// The engine's camera frame has x right, y up and z forward; OpenGL's eye frame looks down -z. The view therefore
/// ends in a reflection of z, which is what puts the maze's +z edge at the top of the screen and its -x edge on the
/// left. A reflection turns every triangle's winding on screen, so the renderer culls by <see cref="MirrorsWinding"/>.
/// </summary>
internal static class CameraMatrices
{
    private static readonly Matrix4x4 FlipZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        var world = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(rotation)) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var toCamera);
        return toCamera * FlipZ;
    }

    /// <summary>OpenGL's perspective (depth to [-1, 1]) for a vertical field of view in degrees.</summary>
    public static Matrix4x4 Projection(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>True when the view reflects space, so that outward faces wind clockwise on screen.</summary>
    public static bool MirrorsWinding(Matrix4x4 view) => view.GetDeterminant() < 0f;

    /// <summary>Normalised device coordinates of a world point: x right, y up, each in [-1, 1] when on screen.</summary>
    public static Vector3 ToNdc(Vector3 world, Matrix4x4 viewProjection)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    /// <summary>Pixel position of a world point, origin at the window's top-left corner.</summary>
    public static Vector2 ToScreen(Vector3 world, Matrix4x4 viewProjection, int width, int height)
    {
        var ndc = ToNdc(world, viewProjection);
        return new Vector2((ndc.X + 1f) * 0.5f * width, (1f - ndc.Y) * 0.5f * height);
    }
}
