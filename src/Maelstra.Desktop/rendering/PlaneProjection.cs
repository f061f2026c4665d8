using System.Numerics;
using Maelstra.Platform.Rendering;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// The camera's view and projection as one GL matrix, in the scene's own frame: x right, y up, the
/// camera looking along +z. It projects as <see cref="Camera.WorldToScreenPoint"/> does, so what is
/// drawn lies where touches hit.
/// </summary>
internal static class PlaneProjection
{
    /// <summary>World point (row vector, w = 1) times this gives clip coordinates; GL reads the same floats column by column.</summary>
    public static Matrix4x4 ViewProjection(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var rotation = t.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var eye = t.Position;
        // World to the camera's axes: (along right, along up, depth along the view).
        var view = new Matrix4x4(
            right.X, up.X, forward.X, 0f,
            right.Y, up.Y, forward.Y, 0f,
            right.Z, up.Z, forward.Z, 0f,
            -Vector3.Dot(eye, right), -Vector3.Dot(eye, up), -Vector3.Dot(eye, forward), 1f);

        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        Matrix4x4 projection;
        if (camera.Orthographic)
        {
            var halfHeight = camera.OrthographicSize;
            projection = new Matrix4x4(
                1f / (halfHeight * aspect), 0f, 0f, 0f,
                0f, 1f / halfHeight, 0f, 0f,
                0f, 0f, 2f / (far - near), 0f,
                0f, 0f, -(far + near) / (far - near), 1f);
        }
        else
        {
            var tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
            // Depth is divided out by w; z keeps near and far at -1 and +1 for clipping.
            projection = new Matrix4x4(
                1f / (tanHalf * aspect), 0f, 0f, 0f,
                0f, 1f / tanHalf, 0f, 0f,
                0f, 0f, (far + near) / (far - near), 1f,
                0f, 0f, -2f * far * near / (far - near), 0f);
        }
        return view * projection;
    }
}
