/*
 * Checks the transform mathematics: Euler order and read-back, the combining of parent and child
 * values, renderer bounds and look rotations. Pure rotation tests call the static conversions
 * directly, while hierarchy and bounds tests create objects in a TestEngine. Vectors are mostly
 * compared through Near, which allows for float rounding by the distance between the two points.
 */
using System.Numerics;
using Maelstra.Platform;
using Maelstra.Platform.Rendering;

namespace Maelstra.Tests.Platform;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Euler_angles_apply_z_then_x_then_y()
    {
        // z 90 takes x to y; x 90 then takes y to z; y 90 then takes z to x.
        var q = Transform.FromEuler(new Vector3(90, 90, 90));
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, q));
        // The x angle lies within 90 degrees of level and the others within 0 to 360, so the same
        // three numbers can be read back rather than an equivalent set.
        var angles = Transform.ToEuler(Transform.FromEuler(new Vector3(10, 200, 350)));
        Near(new Vector3(10, 200, 350), angles, 1e-3f);
    }

    [Fact]
    public void World_values_combine_parents()
    {
        using var t = new TestEngine();
        var parent = t.Engine.CreateObject("p").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalScale = new Vector3(2, 2, 2);
        parent.LocalEulerAngles = new Vector3(0, 0, 90);
        var child = t.Engine.CreateObject("c", parent).Transform;
        child.LocalPosition = new Vector3(1, 0, 0);
        child.LocalScale = new Vector3(3, 1, 1);

        // The parent scales (1, 0, 0) to (2, 0, 0), turns it to (0, 2, 0) and then adds (1, 2, 3),
        // giving (1, 4, 3).
        Near(new Vector3(1, 4, 3), child.Position);
        Near(new Vector3(6, 2, 2), child.LossyScale);
        Near(Vector3.UnitY, child.Right);
        Near(Vector3.Zero, child.InverseTransformPoint(child.Position));

        // Setting the world position to the parent's own must solve back to a local position of
        // zero.
        child.Position = new Vector3(1, 2, 3);
        Near(Vector3.Zero, child.LocalPosition);
        // The child already hangs below the parent, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Renderer_bounds_cover_the_rotated_scaled_plane()
    {
        using var t = new TestEngine();
        var plane = t.Engine.CreateObject("plane");
        plane.Transform.LocalScale = new Vector3(3, 1, 2);
        plane.Transform.LocalEulerAngles = new Vector3(-90, 0, 0); // local x-z plane faces the camera
        var r = plane.AddComponent<MeshRenderer>();
        // The unscaled plane is 10 units wide, so the scale gives 30 by 20; the tilt turns the
        // depth into height.
        Near(new Vector3(30, 20, 0), r.WorldBounds.Size);
    }

    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(90f, 90f)]
    public void Euler_angles_read_back_exactly_next_to_straight_up_or_down(float x, float expected)
    {
        // At 90 degrees up or down the y and z turns share one axis, where a careless read-back
        // loses precision. Negative angles come back in the 0 to 360 range, so -90 reads 270.
        var angles = Transform.ToEuler(Transform.FromEuler(new Vector3(x, 0f, 0f)));
        Assert.Equal(expected, angles.X, 3);
    }

    [Fact]
    public void A_look_rotation_turns_forward_onto_the_direction_with_up_kept_up()
    {
        var direction = Vector3.Normalize(new Vector3(1f, 0.5f, -2f));
        var q = Transform.LookRotation(direction, Vector3.UnitY);
        Near(direction, Vector3.Transform(Vector3.UnitZ, q));
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y > 0f);
        // The right axis stays horizontal, so the look rotation adds no roll.
        Assert.Equal(0f, Vector3.Transform(Vector3.UnitX, q).Y, 4);
        // Looking straight along the up vector leaves the roll undefined, so only the forward
        // direction is checked.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, Transform.LookRotation(Vector3.UnitY, Vector3.UnitY)));
        Assert.Equal(Quaternion.Identity, Transform.LookRotation(Vector3.Zero, Vector3.UnitY));
    }
}
