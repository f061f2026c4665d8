/*
 * Casts rays at the emitter scene's plane and checks whether they hit, and the point, distance,
 * normal and texture coordinate a hit reports. Rays come either from the camera through a screen
 * position, or are built by hand from z = -5 towards the plane at z = 0. Each test builds and
 * disposes its own scene, so resizing the plane or disabling the collider in one cannot affect
 * another.
 */
using System.Numerics;
using Maelstra.Platform;
using Maelstra.Platform.Physics;
using Maelstra.Scene;

namespace Maelstra.Tests.Platform;

public class MeshColliderTests
{
    private const float D = ReferenceScene.CameraDistance;

    [Fact]
    public void The_centre_of_the_view_hits_the_middle_of_the_plane_and_coordinates_grow_right_and_up()
    {
        using var s = new EmitterScene();
        var centre = s.PlaneCoordinate(EmitterScene.Centre);
        var right = s.PlaneCoordinate(EmitterScene.Centre + new Vector2(100f, 0f));
        var up = s.PlaneCoordinate(EmitterScene.Centre + new Vector2(0f, 80f));

        Assert.Equal(0.5f, centre.X, 5);
        Assert.Equal(0.5f, centre.Y, 5);
        Assert.True(right.X > centre.X + 0.05f);
        Assert.Equal(centre.Y, right.Y, 5);
        Assert.True(up.Y > centre.Y + 0.05f);
        Assert.Equal(centre.X, up.X, 5);
    }

    [Fact]
    public void A_hit_reports_its_world_point_distance_and_normal()
    {
        using var s = new EmitterScene();
        // Off centre by different amounts in x and y, so the ray is slanted and swapped axes or a
        // plain depth given as the distance would show.
        var ray = s.Camera.ScreenPointToRay(new Vector3(EmitterScene.Centre + new Vector2(50f, -20f), 0f));

        Assert.True(s.Collider.Raycast(ray, out var hit, 100f));

        Assert.Equal(0f, hit.Point.Z, 4); // the plane stands at z = 0, facing the camera
        Assert.Equal(Vector3.Distance(ray.Origin, hit.Point), hit.Distance, 3);
        Assert.Equal(-1f, hit.Normal.Z, 4);
        Assert.Same(s.Collider, hit.Collider);
        // The texture coordinate is where the point lies across the plane's world bounds.
        var bounds = s.Renderer.WorldBounds;
        Assert.Equal((hit.Point.X - bounds.Min.X) / bounds.Size.X, hit.TextureCoord.X, 4);
        Assert.Equal((hit.Point.Y - bounds.Min.Y) / bounds.Size.Y, hit.TextureCoord.Y, 4);
    }

    /// <summary>
    /// The half-unit margins only work while the near plane lies less than 0.5 from the camera;
    /// further out, D - 0.5 would already reach the plane.
    /// </summary>
    [Theory]
    [InlineData(D - 0.5f, false)]
    [InlineData(D + 0.5f, true)]
    public void The_maximum_distance_is_honoured(float maxDistance, bool hits)
    {
        using var s = new EmitterScene();
        // The ray starts on the near plane, so the plane is a little nearer than the camera distance.
        var ray = s.Camera.ScreenPointToRay(new Vector3(EmitterScene.Centre, 0f));
        Assert.Equal(hits, s.Collider.Raycast(ray, out var hit, maxDistance));
        // A miss has to hand back an empty hit, with no point or collider left over from a
        // rejected one.
        if (!hits)
            Assert.Equal(default, hit);
    }

    [Theory]
    [InlineData(0f, 0f, 1f, true)]    // straight on
    [InlineData(0f, 0f, -1f, false)]  // pointing away
    [InlineData(1f, 0f, 0f, false)]   // parallel to the plane
    public void Rays_that_point_away_or_run_parallel_miss(float dx, float dy, float dz, bool hits)
    {
        using var s = new EmitterScene();
        // The plane is 5 units away and the limit is 100, so direction alone decides the result.
        var ray = new Ray(new Vector3(0f, 0f, -5f), new Vector3(dx, dy, dz));
        Assert.Equal(hits, s.Collider.Raycast(ray, out _, 100f));
    }

    [Fact]
    public void Points_beyond_the_plane_edge_miss_and_a_disabled_collider_is_hit_by_nothing()
    {
        using var s = new EmitterScene(new Vector2(1f, 1f)); // 10 x 10 world units around the origin
        // The plane spans -5 to 5, so x = 4.9 gives (4.9 + 5) / 10 = 0.99 and y = -4.9 gives 0.01.
        Assert.True(s.Collider.Raycast(new Ray(new Vector3(4.9f, -4.9f, -5f), Vector3.UnitZ), out var hit, 100f));
        Assert.Equal(0.99f, hit.TextureCoord.X, 4);
        Assert.Equal(0.01f, hit.TextureCoord.Y, 4);
        Assert.False(s.Collider.Raycast(new Ray(new Vector3(5.1f, 0f, -5f), Vector3.UnitZ), out _, 100f));
        Assert.False(s.Collider.Raycast(new Ray(new Vector3(0f, -5.1f, -5f), Vector3.UnitZ), out _, 100f));

        s.Collider.Enabled = false;
        // This ray runs through the middle of the plane, so only the disabled state can make it
        // miss.
        Assert.False(s.Collider.Raycast(new Ray(new Vector3(0f, 0f, -5f), Vector3.UnitZ), out _, 100f));
    }

    [Fact]
    public void The_shape_follows_the_renderers_plane_mesh()
    {
        using var s = new EmitterScene(new Vector2(1f, 1f));
        // The plane now spans -2 to 2, so a hit at 1 gives (1 + 2) / 4 = 0.75; the former 10-unit
        // plane would give 0.6.
        s.Renderer.PlaneSize = 4f;
        var ray = new Ray(new Vector3(1f, 1f, -5f), Vector3.UnitZ);
        Assert.True(s.Collider.Raycast(ray, out var hit, 100f));
        Assert.Equal(0.75f, hit.TextureCoord.X, 4);
        Assert.Equal(0.75f, hit.TextureCoord.Y, 4);
        // x = 2.5 lay inside the former plane, so a miss shows that the collider took the new size
        // without being told.
        Assert.False(s.Collider.Raycast(new Ray(new Vector3(2.5f, 0f, -5f), Vector3.UnitZ), out _, 100f));
        Assert.Equal(4f, s.Renderer.WorldBounds.Size.X, 4);
    }
}
