using System.Numerics;
using Maelstra.Platform.Rendering;

namespace Maelstra.Desktop.Rendering;

/// <summary>
/// Where a display plane lies: its corners in the world with their texture coordinates, as two
/// triangles, and the camera's view and projection; for a plane that faces the camera, the same
/// corners put straight into clip space or window pixels.
/// </summary>
internal sealed class PlaneGeometry
{
    /// <summary>Floats per corner: x, y, z, u, v.</summary>
    public const int VertexFloats = 5;

    /// <summary>Offscreen pixels per dye cell along each axis; above 1 keeps the cells' own bilinear blend visible.</summary>
    private const float PixelsPerDyeCell = 1.5f;

    /// <summary>The whole window as two triangles in clip space, with a picture's coordinates.</summary>
    public static readonly float[] WindowQuad =
    [
        -1f, -1f, 0f, 0f, 0f, 1f, -1f, 0f, 1f, 0f, 1f, 1f, 0f, 1f, 1f,
        -1f, -1f, 0f, 0f, 0f, 1f, 1f, 0f, 1f, 1f, -1f, 1f, 0f, 0f, 1f,
    ];

    /// <summary>The six corners of the plane placed last.</summary>
    public float[] Vertices { get; } = new float[6 * VertexFloats];

    /// <summary>
    /// The plane's local (x, 0, z) corners in the world with texture coordinates (u, v) into
    /// <see cref="Vertices"/>; the camera's view and projection.
    /// </summary>
    public Matrix4x4 Place(Camera camera, MeshRenderer renderer, float aspect)
    {
        var toWorld = renderer.Transform.LocalToWorldMatrix;
        var half = renderer.PlaneSize * 0.5f;
        var at = 0;
        Corner(toWorld, -half, -half, 0f, 0f, ref at);
        Corner(toWorld, half, -half, 1f, 0f, ref at);
        Corner(toWorld, half, half, 1f, 1f, ref at);
        Corner(toWorld, -half, -half, 0f, 0f, ref at);
        Corner(toWorld, half, half, 1f, 1f, ref at);
        Corner(toWorld, -half, half, 0f, 1f, ref at);
        return PlaneProjection.ViewProjection(camera, aspect);
    }

    /// <summary>
    /// A plane that faces the camera has the same depth at every corner, so its picture maps to the
    /// screen without perspective: its corners are put in clip space here (w = 1), which lets a software
    /// rasteriser take its fast path for a plain stretched texture. False, corners untouched, for a
    /// plane seen at a slant or partly behind the camera.
    /// </summary>
    public bool FlattenFacing(Matrix4x4 viewProjection)
    {
        Span<Vector4> clip = stackalloc Vector4[6];
        for (var i = 0; i < 6; i++)
        {
            var at = i * VertexFloats;
            clip[i] = Vector4.Transform(new Vector4(Vertices[at], Vertices[at + 1], Vertices[at + 2], 1f), viewProjection);
            if (!(clip[i].W > 0f) || MathF.Abs(clip[i].W - clip[0].W) > clip[0].W * 1e-5f || MathF.Abs(clip[i].Z) > clip[i].W)
                return false;
        }
        for (var i = 0; i < 6; i++)
        {
            var at = i * VertexFloats;
            Vertices[at] = clip[i].X / clip[i].W;
            Vertices[at + 1] = clip[i].Y / clip[i].W;
            Vertices[at + 2] = clip[i].Z / clip[i].W;
        }
        return true;
    }

    /// <summary>Where the flattened plane lies in window pixels (y down), from its (u, v) = (0, 0), (1, 0) and (0, 1) corners.</summary>
    public PixelCanvas.Placement WindowPlacement(int screenW, int screenH)
    {
        // Corners 0, 1 and 5 of the two triangles.
        Vector2 Pixel(int corner) => new((Vertices[corner * VertexFloats] + 1f) * 0.5f * screenW,
            (1f - Vertices[corner * VertexFloats + 1]) * 0.5f * screenH);
        var origin = Pixel(0);
        return new PixelCanvas.Placement(origin, Pixel(1) - origin, Pixel(5) - origin);
    }

    /// <summary>
    /// Fraction of the window's resolution to shade at: enough for <see cref="PixelsPerDyeCell"/> pixels
    /// per dye cell of the most finely gridded plane, never more than the window itself.
    /// </summary>
    public static float RenderScale(Camera camera, IReadOnlyList<DisplayPlane> planes)
    {
        var scale = 0f;
        for (var i = 0; i < planes.Count; i++)
        {
            var (renderer, view) = planes[i];
            if (view.DyeWidth < 1 || view.DyeHeight < 1)
                continue;
            var half = renderer.PlaneSize * 0.5f;
            var t = renderer.Transform;
            var centre = camera.WorldToScreenPoint(t.TransformPoint(Vector3.Zero));
            var acrossX = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(half, 0f, 0f))) - centre;
            var acrossZ = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(0f, 0f, half))) - centre;
            // Pixels per cell along each of the plane's axes, as seen now.
            var perCellX = 2f * new Vector2(acrossX.X, acrossX.Y).Length() / view.DyeWidth;
            var perCellZ = 2f * new Vector2(acrossZ.X, acrossZ.Y).Length() / view.DyeHeight;
            var perCell = MathF.Min(perCellX, perCellZ);
            if (perCell > 0f && float.IsFinite(perCell))
                scale = MathF.Max(scale, PixelsPerDyeCell / perCell);
        }
        return scale > 0f ? MathF.Min(scale, 1f) : 1f;
    }

    private void Corner(Matrix4x4 toWorld, float x, float z, float u, float v, ref int at)
    {
        var p = Vector3.Transform(new Vector3(x, 0f, z), toWorld);
        Vertices[at++] = p.X;
        Vertices[at++] = p.Y;
        Vertices[at++] = p.Z;
        Vertices[at++] = u;
        Vertices[at++] = v;
    }
}
