/*
 * Runs the fluid kernels on small grids and compares the resulting fields with what physics or
 * geometry predicts. A test gets a KernelRig from Rig, fills its buffers, dispatches kernels by
 * name or through the rig's helpers, and reads the buffers back. Velocity is staggered: each cell
 * stores two floats, u on its east face and v on its north face. Obstacle marks also take two
 * floats per cell, static first and dynamic second. Kernels that write to a separate output leave
 * it in the Write buffer when dispatched directly, whereas Project, AddVelocity, AddDye and
 * AdvectDye leave their result in the Read buffer. The two classes at the end run every test here
 * on the CPU and GL devices.
 */
using System.Numerics;
using Maelstra.Platform.Compute;
using Maelstra.Sim;

namespace Maelstra.Tests.Shaders;

/// <summary>What the fluid kernels do to the fields, checked by physics and geometry rather than by numbers copied from the kernels.</summary>
public abstract class FluidKernelTests(Func<IComputeDevice> newDevice) : DeviceTest(newDevice)
{
    // Cells stamped solid for the obstacle variants: a small block and a single cell.
    private static void StampObstacles(KernelRig rig)
    {
        // The array covers the whole grid and replaces the buffer's contents, so earlier marks are
        // lost. Only the even elements, the static marks, are set.
        var marks = new float[rig.Width * rig.Height * 2];
        foreach (var (x, y) in new[] { (10, 10), (11, 10), (10, 11), (11, 11), (20, 5) })
            marks[2 * rig.Cell(x, y)] = 1f;
        rig.Obstacles.SetData(marks);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    public void Projection_removes_most_of_the_divergence_of_a_random_field(bool withObstacles, int seed)
    {
        using var rig = Rig(32, 24);
        if (withObstacles)
            StampObstacles(rig);
        rig.FillRandomVelocity(seed);

        // The norm is taken before projecting and must exceed 1, as otherwise a nearly
        // divergence-free start would make the ratio below meaningless.
        double before = rig.DivergenceNorm();
        rig.Project(50);
        double after = rig.DivergenceNorm();

        Assert.True(before > 1, $"the random field should be divergent (norm {before})");
        Assert.True(after < before / 10, $"divergence {before} -> {after}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Many_iterations_converge_to_a_divergence_free_field(bool withObstacles)
    {
        // Only a gradient exactly consistent with the divergence and the Poisson stencil gets this far.
        using var rig = Rig(12, 10);
        if (withObstacles)
        {
            var marks = new float[12 * 10 * 2];
            // The odd element is the dynamic mark. Two dynamic cells and one static cell are used
            // so that the projection has to respect both kinds.
            marks[2 * rig.Cell(4, 4) + 1] = 1f;
            marks[2 * rig.Cell(5, 4) + 1] = 1f;
            marks[2 * rig.Cell(8, 2)] = 1f;
            rig.Obstacles.SetData(marks);
        }
        rig.FillRandomVelocity(7);

        double before = rig.DivergenceNorm();
        // On 120 cells, 3000 iterations leave practically no solver error, so any divergence that
        // remains would come from stencils that do not match each other.
        rig.Project(3000);
        double after = rig.DivergenceNorm();

        Assert.True(after < before * 1e-4, $"divergence {before} -> {after}");
    }

    [Fact]
    public void Projection_leaves_closed_faces_and_solid_cells_without_velocity()
    {
        using var rig = Rig(32, 24);
        StampObstacles(rig);
        rig.FillRandomVelocity(5);
        // Ten iterations are far from converged, which is intended: closed faces must be exactly
        // zero however good the pressure is.
        rig.Project(10);

        var v = KernelRig.Read(rig.VelocityRead);
        // Must list the same cells as StampObstacles. Coordinates outside the grid simply count as
        // not solid.
        bool Solid(int x, int y) => (x, y) is (10, 10) or (11, 10) or (10, 11) or (11, 11) or (20, 5);
        for (int y = 0; y < rig.Height; y++)
        {
            for (int x = 0; x < rig.Width; x++)
            {
                int c = rig.Cell(x, y);
                // A face is closed if it lies on the wall or touches a solid cell on either side.
                // Cell (9, 10) is open itself, but its east face borders solid (10, 10) and is
                // therefore closed.
                bool eastClosed = x == rig.Width - 1 || Solid(x, y) || Solid(x + 1, y);
                bool northClosed = y == rig.Height - 1 || Solid(x, y) || Solid(x, y + 1);
                // Open faces must be non-zero as well, or a kernel that cleared the whole field
                // would pass.
                if (eastClosed)
                    Assert.Equal(0f, v[2 * c]);
                else
                    Assert.NotEqual(0f, v[2 * c]);
                if (northClosed)
                    Assert.Equal(0f, v[2 * c + 1]);
            }
        }
    }

    [Theory]
    [InlineData(32, 24, 0.01f, 0.005f)]
    [InlineData(64, 48, 0.01f, 0.005f)]
    [InlineData(64, 48, -0.008f, 0.006f)]
    public void Uniform_velocity_carries_dye_by_velocity_times_speed_times_time(int dyeWidth, int dyeHeight, float u, float v)
    {
        using var rig = Rig(32, 24, dyeWidth, dyeHeight);
        var velocity = new float[rig.Width * rig.Height * 2];
        for (int c = 0; c < rig.Width * rig.Height; c++)
        {
            velocity[2 * c] = u;
            velocity[2 * c + 1] = v;
        }
        rig.VelocityRead.SetData(velocity);
        // The radius grows with the grid, 4 cells at width 32 and 8 at width 64, so the blob
        // covers the same share of the plane.
        rig.AddDye(new Vector2(0.5f, 0.5f), radius: dyeWidth / 8f, strength: 1f);
        var before = CentreOfMass(KernelRig.Read(rig.DyeRead), dyeWidth);

        var settings = new FluidSettings { Speed = 100f, ElapsedTime = 0.5f };
        // The step parameters have to be set before the first AdvectDye, which works with the
        // values set here.
        rig.SetStepParameters(settings);
        const int steps = 3;
        for (int i = 0; i < steps; i++)
            rig.AdvectDye();
        var after = CentreOfMass(KernelRig.Read(rig.DyeRead), dyeWidth);

        // Velocity cells moved, in dye cells of this grid.
        float ratio = (float)dyeWidth / rig.Width;
        // For u = 0.01, one step moves 0.01 * 100 * 0.5 = 0.5 velocity cells, so three steps move
        // 1.5, which is 3 dye cells on the 64-wide grid. The width ratio serves for y too, because
        // each case scales both axes alike.
        var expected = new Vector2(u, v) * settings.Speed * settings.ElapsedTime * steps * ratio;
        var moved = after - before;
        Assert.True(Vector2.Distance(moved, expected) < 0.05f * ratio, $"moved {moved}, expected {expected}");
    }

    /// <summary>
    /// Averages cell-centre positions weighted by dye. Dividing by the total mass cancels any even
    /// fading of the dye, so only movement shows. The field must contain some dye, or the division
    /// gives NaN.
    /// </summary>
    private static Vector2 CentreOfMass(float[] dye, int width)
    {
        double mass = 0, mx = 0, my = 0;
        for (int i = 0; i < dye.Length; i++)
        {
            mass += dye[i];
            mx += dye[i] * (i % width + 0.5);
            my += dye[i] * (i / width + 0.5);
        }
        return new Vector2((float)(mx / mass), (float)(my / mass));
    }

    [Theory]
    [InlineData(32, 24)]
    [InlineData(64, 48)]
    [InlineData(16, 12)]
    public void Dye_over_a_solid_velocity_cell_is_removed(int dyeWidth, int dyeHeight)
    {
        using var rig = Rig(32, 24, dyeWidth, dyeHeight);
        StampObstacles(rig);
        var marks = KernelRig.Read(rig.Obstacles);
        // Starting from 1 everywhere means that a cell wrongly cleared and a cell wrongly kept
        // both show up.
        rig.DyeRead.SetData(Enumerable.Repeat(1f, dyeWidth * dyeHeight).ToArray());
        rig.AdvectDye();
        var dye = KernelRig.Read(rig.DyeRead);

        int removed = 0;
        for (int y = 0; y < dyeHeight; y++)
        {
            for (int x = 0; x < dyeWidth; x++)
            {
                // The velocity cell under the dye cell's centre.
                int vx = (int)((x + 0.5) * rig.Width / dyeWidth);
                // The half-cell offset picks the dye cell's centre. With 64 dye columns over 32,
                // column 21 gives 21.5 / 2 = 10.75, cell 10; with 16 columns, column 5 gives 5.5 *
                // 2 = 11, cell 11.
                int vy = (int)((y + 0.5) * rig.Height / dyeHeight);
                bool solid = marks[2 * rig.Cell(vx, vy)] > 0.5f;
                Assert.Equal(solid ? 0f : 1f, dye[rig.DyeCell(x, y)]);
                removed += solid ? 1 : 0;
            }
        }
        // Guards against a run in which no dye cell falls on a solid one. The 16 x 12 grid comes
        // close: only dye cell (5, 5), over velocity cell (11, 11), is removed.
        Assert.True(removed > 0);
    }

    [Fact]
    public void Advection_keeps_a_uniform_flow_scales_it_by_dissipation_and_closes_walls_and_obstacles()
    {
        using var rig = Rig(32, 24);
        StampObstacles(rig);
        var velocity = new float[32 * 24 * 2];
        for (int c = 0; c < 32 * 24; c++)
        {
            velocity[2 * c] = 0.02f;
            velocity[2 * c + 1] = -0.01f;
        }
        rig.VelocityRead.SetData(velocity);
        rig.SetStepParameters(new FluidSettings { Speed = 100f, ElapsedTime = 0.5f, VelocityDissipation = 0.5f });
        rig.Dispatch(rig.Sim, "AdvectVelocity", ("_Obstacles", rig.Obstacles), ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", rig.VelocityWrite));
        var v = KernelRig.Read(rig.VelocityWrite);

        // The five zero checks cover the east wall, the north wall, the east face of a cell beside
        // the block, the north face of a cell below it, and a face of a solid cell itself.
        Assert.Equal(0f, v[2 * rig.Cell(31, 3)]);
        Assert.Equal(0f, v[2 * rig.Cell(5, 23) + 1]);
        Assert.Equal(0f, v[2 * rig.Cell(9, 10)]);
        Assert.Equal(0f, v[2 * rig.Cell(10, 9) + 1]);
        Assert.Equal(0f, v[2 * rig.Cell(20, 5) + 1]);
        // Tracing back moves 0.02 * 100 * 0.5 = 1 cell in x and half a cell in y, so (4, 17)
        // samples only uniform flow and just the dissipation of 0.5 acts: 0.02 becomes 0.01 and
        // -0.01 becomes -0.005.
        Assert.Equal(0.01f, v[2 * rig.Cell(4, 17)], 6);
        Assert.Equal(-0.005f, v[2 * rig.Cell(4, 17) + 1], 6);
    }

    /// <summary>
    /// True tests the velocity splat, false the dye splat.
    /// </summary>
    public static TheoryData<bool> Programs => new() { true, false };

    [Theory]
    [MemberData(nameof(Programs))]
    public void A_splat_adds_its_value_at_its_centre_and_nothing_beyond_its_radius(bool velocity)
    {
        // The dye grid is twice as fine as the velocity grid, so a splat that used the wrong
        // grid's size would land in the wrong place.
        using var rig = Rig(32, 24, 64, 48);
        int width = velocity ? rig.Width : rig.DyeWidth;
        int height = velocity ? rig.Height : rig.DyeHeight;
        const int cx = 12, cy = 9;
        const float radius = 4.5f;
        // Splat positions are fractions of the plane, while the radius is in cells of the grid
        // that is written to.
        var centre = new Vector2((cx + 0.5f) / width, (cy + 0.5f) / height);

        // A non-zero background shows that out = in away from the splat.
        var random = new Random(3);
        int floatsPerCell = velocity ? 2 : 1;
        var background = new float[width * height * floatsPerCell];
        for (int i = 0; i < background.Length; i++)
            background[i] = (float)random.NextDouble();
        (velocity ? rig.VelocityRead : rig.DyeRead).SetData(background);

        if (velocity)
            rig.AddVelocity(centre, new Vector2(3f, -2f), radius);
        else
            rig.AddDye(centre, radius, 3f);
        var result = KernelRig.Read(velocity ? rig.VelocityRead : rig.DyeRead);

        // Each value is weighted where it is stored: dye at the cell centre, u at the cell's east face
        // and v at its north face, so the centre of a splat at a cell centre falls between two faces.
        float[] values = velocity ? [3f, -2f] : [3f];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                for (int k = 0; k < floatsPerCell; k++)
                {
                    int i = (x + y * width) * floatsPerCell + k;
                    // The offset from the splat's centre to where the value is stored. For u in
                    // the centre cell it is (0.5, 0), for v (0, 0.5) and for dye (0, 0).
                    double px = x + (velocity && k == 0 ? 1.0 : 0.5) - (cx + 0.5);
                    double py = y + (velocity && k == 1 ? 1.0 : 0.5) - (cy + 0.5);
                    double d = Math.Sqrt(px * px + py * py);
                    float added = result[i] - background[i];
                    // Outside the radius the background must come back exactly. On the rim the
                    // profile is zero anyway, as for u at x = 16, y = 9, which lies exactly 4.5
                    // away.
                    if (d >= radius)
                        Assert.Equal(background[i], result[i]);
                    else
                        Assert.Equal(values[k] * Math.Pow(1 - d * d / (radius * radius), 2), added, 4);
                }
            }
        }

        // The profile falls off from the centre.
        for (int x = cx; x < cx + 4; x++)
        {
            // Walks east along the centre row on the first component, where the distance grows by
            // one cell per step. The last comparison still stays strict, because cell 15 is inside
            // the radius.
            int i = (x + cy * width) * floatsPerCell;
            int next = i + floatsPerCell;
            Assert.True(result[i] - background[i] > result[next] - background[next], $"column {x}");
        }
    }

    [Fact]
    public void Static_marks_survive_the_obstacle_reset_and_dynamic_marks_do_not()
    {
        using var rig = Rig(32, 24);
        var staticCentre = new Vector2(8.5f / 32, 8.5f / 24);
        var dynamicCentre = new Vector2(22.5f / 32, 14.5f / 24);
        // Radius 3.2 puts no cell centre near the rim (squared distances are whole numbers).
        rig.AddCircle(staticCentre, 3.2f, isStatic: true);
        rig.AddCircle(dynamicCentre, 3.2f, isStatic: false);

        var before = KernelRig.Read(rig.Obstacles);
        AssertDisc(before, rig, 8, 8, 3.2f, component: 0);
        AssertDisc(before, rig, 22, 14, 3.2f, component: 1);

        // The same kernel clears a whole pressure buffer in another test; on the obstacle buffer
        // it must zero the second float of each cell and keep the first.
        rig.Dispatch(rig.Sim, "ClearBuffer", ("_Buffer", rig.Obstacles));
        var after = KernelRig.Read(rig.Obstacles);
        AssertDisc(after, rig, 8, 8, 3.2f, component: 0);
        for (int c = 0; c < rig.Width * rig.Height; c++)
            Assert.Equal(0f, after[2 * c + 1]);
    }

    private static void AssertDisc(float[] marks, KernelRig rig, int cx, int cy, float radius, int component)
    {
        for (int y = 0; y < rig.Height; y++)
        {
            for (int x = 0; x < rig.Width; x++)
            {
                // Both cell centres carry the same half-cell offset, so it cancels and the squared
                // distance is a whole number. With radius 3.2 the limit is 10.24: a cell at (3, 1)
                // has 10 and is marked, one at (3, 2) has 13 and is not.
                double d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
                bool inside = d2 <= radius * radius;
                Assert.True(inside == (marks[2 * rig.Cell(x, y) + component] == 1f), $"cell ({x}, {y}) component {component}");
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_triangle_marks_the_cells_inside_it_and_no_others(bool clockwise)
    {
        using var rig = Rig(32, 24);
        // The corners are in cell units and in counter-clockwise order, as Edge expects; they are
        // divided by the grid size only when passed to the rig.
        var a = new Vector2(4f, 3f);
        var b = new Vector2(27f, 6f);
        var c = new Vector2(12f, 21f);
        var size = new Vector2(rig.Width, rig.Height);
        // Swapping b and c reverses the winding without changing the shape, so the expected cells
        // stay the same for both cases.
        if (clockwise)
            rig.AddTriangle(a / size, c / size, b / size, isStatic: false);
        else
            rig.AddTriangle(a / size, b / size, c / size, isStatic: false);
        var marks = KernelRig.Read(rig.Obstacles);

        int inside = 0;
        for (int y = 0; y < rig.Height; y++)
        {
            for (int x = 0; x < rig.Width; x++)
            {
                var q = new Vector2(x + 0.5f, y + 0.5f);
                // Margins keep cells whose centre is on an edge out of the comparison.
                float e = MathF.Min(Edge(a, b, q), MathF.Min(Edge(b, c, q), Edge(c, a, q)));
                float marked = marks[2 * rig.Cell(x, y) + 1];
                // A triangle added as dynamic must leave the static mark alone in all cells,
                // inside or out.
                Assert.Equal(0f, marks[2 * rig.Cell(x, y)]);
                if (e > 0.01f)
                {
                    Assert.Equal(1f, marked);
                    inside++;
                }
                else if (e < -0.01f)
                {
                    Assert.Equal(0f, marked);
                }
            }
        }
        // The triangle's area is 195 cells, so a count above 100 shows that the comparison covered
        // a real interior.
        Assert.True(inside > 100, $"only {inside} cells inside");
    }

    // Signed distance-like edge value, positive on the inside of a counter-clockwise triangle.
    private static float Edge(Vector2 p, Vector2 q, Vector2 r) =>
        ((q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X)) / Vector2.Distance(p, q);

    [Fact]
    public void Init_boundaries_zeroes_only_the_wall_faces()
    {
        using var rig = Rig(20, 12);
        rig.FillRandomVelocity(11);
        var before = KernelRig.Read(rig.VelocityRead);
        // The kernel is given a single velocity buffer and changes it in place, which is why the
        // result is read from the same buffer and the copy above is needed.
        rig.Dispatch(rig.Sim, "InitBoundaries", ("_VelocityIn", rig.VelocityRead));
        var after = KernelRig.Read(rig.VelocityRead);
        for (int y = 0; y < rig.Height; y++)
        {
            for (int x = 0; x < rig.Width; x++)
            {
                int c = rig.Cell(x, y);
                // Only east and north faces are stored, so the wall faces in the buffer are u in
                // the last column and v in the top row. Everything else must be unchanged to the
                // bit.
                Assert.Equal(x == rig.Width - 1 ? 0f : before[2 * c], after[2 * c]);
                Assert.Equal(y == rig.Height - 1 ? 0f : before[2 * c + 1], after[2 * c + 1]);
            }
        }
    }

    [Fact]
    public void Vorticity_of_a_rigid_rotation_is_twice_its_angular_velocity()
    {
        using var rig = Rig(24, 20);
        const float omega = 0.03f;
        var velocity = new float[24 * 20 * 2];
        for (int y = 0; y < 20; y++)
        {
            for (int x = 0; x < 24; x++)
            {
                int c = rig.Cell(x, y);
                // u lives on the east face (x + 1, y + 0.5), v on the north face (x + 0.5, y + 1).
                velocity[2 * c] = -omega * (y + 0.5f - 10f);
                // With u = -omega * y and v = omega * x, dv/dx - du/dy = omega + omega, so the
                // expected vorticity is 0.06 everywhere.
                velocity[2 * c + 1] = omega * (x + 0.5f - 12f);
            }
        }
        rig.VelocityRead.SetData(velocity);
        rig.Dispatch(rig.Sim, "CalcVorticity", ("_VelocityIn", rig.VelocityRead), ("_Vorticity", rig.Vorticity));
        var w = KernelRig.Read(rig.Vorticity);
        // The two outermost rings are left out, as differences taken there can be affected by the
        // walls.
        for (int y = 2; y < 18; y++)
        {
            for (int x = 2; x < 22; x++)
                Assert.Equal(2 * omega, w[rig.Cell(x, y)], 5);
        }
    }

    [Fact]
    public void Confinement_spins_a_vortex_up_in_its_own_direction_and_scale_zero_changes_nothing()
    {
        using var rig = Rig(40, 40);
        var velocity = new float[40 * 40 * 2];
        for (int y = 0; y < 40; y++)
        {
            for (int x = 0; x < 40; x++)
            {
                int c = rig.Cell(x, y);
                // A counter-clockwise Gaussian vortex centred at (20, 20).
                float ux = x + 1f - 20f, uy = y + 0.5f - 20f;
                float vx = x + 0.5f - 20f, vy = y + 1f - 20f;
                velocity[2 * c] = -0.05f * uy * MathF.Exp(-(ux * ux + uy * uy) / 64f);
                velocity[2 * c + 1] = 0.05f * vx * MathF.Exp(-(vx * vx + vy * vy) / 64f);
            }
        }
        rig.VelocityRead.SetData(velocity);
        // One vorticity field serves both runs below, because ApplyVorticity writes to the other
        // velocity buffer and leaves its input as it is.
        rig.Dispatch(rig.Sim, "CalcVorticity", ("_VelocityIn", rig.VelocityRead), ("_Vorticity", rig.Vorticity));

        rig.SetStepParameters(new FluidSettings { ElapsedTime = 0.1f, Vorticity = 0f });
        rig.Dispatch(rig.Sim, "ApplyVorticity", ("_VelocityIn", rig.VelocityRead), ("_Vorticity", rig.Vorticity), ("_VelocityOut", rig.VelocityWrite));
        // No tolerance here: with scale zero the push must be exactly zero, not merely small.
        Assert.Equal(velocity, KernelRig.Read(rig.VelocityWrite));

        rig.SetStepParameters(new FluidSettings { ElapsedTime = 0.1f, Vorticity = 1f });
        rig.Dispatch(rig.Sim, "ApplyVorticity", ("_VelocityIn", rig.VelocityRead), ("_Vorticity", rig.Vorticity), ("_VelocityOut", rig.VelocityWrite));
        var after = KernelRig.Read(rig.VelocityWrite);
        // Inside the core |w| falls outward, so the push is along the rotation: up on the right, down on the
        // left, left at the top, right at the bottom.
        Assert.True(after[2 * rig.Cell(22, 20) + 1] > velocity[2 * rig.Cell(22, 20) + 1]);
        // The sampled faces lie 2.5 cells either side of the centre, well inside radius 8, where
        // this vortex's vorticity changes sign.
        Assert.True(after[2 * rig.Cell(17, 20) + 1] < velocity[2 * rig.Cell(17, 20) + 1]);
        Assert.True(after[2 * rig.Cell(20, 22)] < velocity[2 * rig.Cell(20, 22)]);
        Assert.True(after[2 * rig.Cell(20, 17)] > velocity[2 * rig.Cell(20, 17)]);
    }

    [Fact]
    public void Viscosity_spreads_a_spike_and_keeps_its_sum()
    {
        using var rig = Rig(16, 16);
        var velocity = new float[16 * 16 * 2];
        // The spike sits in the middle of the grid so that no wall touches what spreads from it,
        // and its two components differ in sign and size so that mixing them up would show.
        velocity[2 * rig.Cell(8, 8)] = 1f;
        velocity[2 * rig.Cell(8, 8) + 1] = -2f;
        rig.VelocityRead.SetData(velocity);
        rig.SetStepParameters(new FluidSettings { Viscosity = 0.5f });
        rig.Dispatch(rig.Sim, "Viscosity", ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", rig.VelocityWrite));
        var after = KernelRig.Read(rig.VelocityWrite);

        float sumX = 0, sumY = 0;
        for (int c = 0; c < 256; c++)
        {
            sumX += after[2 * c];
            sumY += after[2 * c + 1];
        }
        Assert.True(after[2 * rig.Cell(8, 8)] is > 0f and < 1f);
        Assert.True(after[2 * rig.Cell(9, 8)] > 0f);
        Assert.True(after[2 * rig.Cell(8, 7) + 1] < 0f);
        // A single dispatch reaches only the four direct neighbours, so a cell two columns away
        // still holds exactly zero.
        Assert.Equal(0f, after[2 * rig.Cell(10, 8)]);
        // (4 + alpha) rBeta = 1 with rBeta = 1 / (alpha + 4), so the sum is kept.
        Assert.Equal(1f, sumX, 5);
        // The same balance holds for v: what the centre loses, its neighbours gain, so -2 is kept
        // as well.
        Assert.Equal(-2f, sumY, 5);
    }

    [Fact]
    public void Viscosity_with_infinite_alpha_leaves_the_field_as_it_was()
    {
        using var rig = Rig(16, 16);
        rig.FillRandomVelocity(9);
        var before = KernelRig.Read(rig.VelocityRead);
        // Zero viscosity makes alpha infinite and rBeta zero, and their plain product would be
        // NaN. The field has to come through exactly as it was.
        rig.SetStepParameters(new FluidSettings { Viscosity = 0f });
        rig.Dispatch(rig.Sim, "Viscosity", ("_VelocityIn", rig.VelocityRead), ("_VelocityOut", rig.VelocityWrite));
        Assert.Equal(before, KernelRig.Read(rig.VelocityWrite));
    }

    [Fact]
    public void Clear_buffer_zeroes_a_pressure_buffer()
    {
        using var rig = Rig(20, 12);
        // Pressure takes one float per cell, and 20 * 12 = 240 of them start at 1 or more, so any
        // cell the kernel missed would be seen.
        rig.PressureRead.SetData(Enumerable.Range(1, 240).Select(i => (float)i).ToArray());
        rig.Dispatch(rig.Sim, "ClearBuffer", ("_Buffer", rig.PressureRead));
        Assert.All(KernelRig.Read(rig.PressureRead), p => Assert.Equal(0f, p));
    }

    /// <summary>
    /// Each row gives a name for the failure message, then the injected value, the radius and the
    /// position.
    /// </summary>
    public static TheoryData<string, float, float, float> Extremes => new()
    {
        { "huge values", 1e30f, 3f, 0.4f },
        { "infinite values", float.PositiveInfinity, 5f, 0.5f },
        { "negative infinite values", float.NegativeInfinity, 2f, 0.5f },
        { "NaN values", float.NaN, 4f, 0.5f },
        { "huge radius", 1e3f, 1e30f, 0.5f },
        { "infinite radius", 50f, float.PositiveInfinity, 0.5f },
        { "NaN radius", 50f, float.NaN, 0.5f },
        { "NaN position", 50f, 4f, float.NaN },
        { "huge position", 50f, 1e30f, 1e30f },
        { "infinite position", 50f, 4f, float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Fields_stay_finite_after_extreme_injections_and_steps(string name, float value, float radius, float position)
    {
        using var rig = Rig(30, 18, 60, 36);
        // Deriving y from x carries NaN and infinity into both coordinates.
        var at = new Vector2(position, position * 0.8f);
        var settings = new FluidSettings { Vorticity = 10f, Viscosity = 0.1f, Iterations = 5 };
        for (int frame = 0; frame < 3; frame++)
        {
            // Opposite signs make one infinite value test both infinities at once.
            rig.AddVelocity(at, new Vector2(value, -value), radius);
            rig.AddVelocity(new Vector2(0.5f, 0.5f), new Vector2(1e30f, 1e30f), 3f);
            // The dye grid has twice the velocity grid's resolution, so the doubled radius covers
            // the same area. Even 2e30 still fits in a float.
            rig.AddDye(at, radius * 2, value);
            rig.AddDye(new Vector2(0.3f, 0.6f), 4f, 1e30f);
            rig.AddCircle(at, radius, isStatic: false);
            // The first frame's triangle is static and stays, while the later ones are dynamic, so
            // both ways of marking meet the extreme corner.
            rig.AddTriangle(at, new Vector2(0.2f, 0.7f), new Vector2(position, 0.1f), isStatic: frame == 0);
            rig.Step(settings);
        }
        foreach (var field in rig.Snapshot())
            Assert.All(field, v => Assert.True(float.IsFinite(v), $"{name}: {v}"));
    }

    /// <summary>
    /// Each row changes only the fields it names and leaves the rest at the defaults of
    /// FluidSettings. The tiny viscosity, 1e-38, lies below the smallest normal float but is not
    /// zero, so a test for zero alone would not catch it.
    /// </summary>
    public static TheoryData<string, FluidSettings> ExtremeSettings => new()
    {
        { "huge time step", new FluidSettings { ElapsedTime = 1e30f, Vorticity = 1f } },
        { "infinite speed", new FluidSettings { Speed = float.PositiveInfinity, Vorticity = 1f } },
        { "NaN time step", new FluidSettings { ElapsedTime = float.NaN, Vorticity = 1f, Viscosity = 1f } },
        { "huge vorticity", new FluidSettings { Vorticity = 1e30f } },
        { "infinite dissipation", new FluidSettings { VelocityDissipation = float.PositiveInfinity, DyeDissipation = float.PositiveInfinity } },
        { "NaN dissipation", new FluidSettings { VelocityDissipation = float.NaN, DyeDissipation = float.NaN } },
        { "tiny viscosity", new FluidSettings { Viscosity = 1e-38f, Iterations = 3 } },
        { "huge viscosity", new FluidSettings { Viscosity = 1e30f, Iterations = 3 } },
    };

    [Theory]
    [MemberData(nameof(ExtremeSettings))]
    public void Fields_stay_finite_under_extreme_parameters(string name, FluidSettings settings)
    {
        using var rig = Rig(30, 18, 45, 27);
        // Random flow, dye and an obstacle are set up first, because extreme parameters acting on
        // empty fields would show little.
        rig.FillRandomVelocity(2);
        rig.AddDye(new Vector2(0.5f, 0.5f), 10f, 5f);
        rig.AddCircle(new Vector2(0.3f, 0.3f), 2f, isStatic: true);
        for (int frame = 0; frame < 3; frame++)
        {
            // One component is huge and the other ordinary, so both scales pass through the same
            // kernels in the same cell.
            rig.AddVelocity(new Vector2(0.5f, 0.5f), new Vector2(1e30f, 3f), 6f);
            rig.Step(settings);
        }
        foreach (var field in rig.Snapshot())
            Assert.All(field, v => Assert.True(float.IsFinite(v), $"{name}: {v}"));
    }

    [Theory]
    [InlineData(1, 1, 1, 1)]
    [InlineData(1, 7, 2, 14)]
    [InlineData(9, 1, 3, 1)]
    [InlineData(10, 2, 20, 4)]
    [InlineData(17, 3, 5, 1)]
    [InlineData(33, 9, 66, 18)]
    public void Small_and_thin_grids_stay_inside_their_buffers(int width, int height, int dyeWidth, int dyeHeight)
    {
        // Extra cells behind the grid in each buffer act as a guard zone: a kernel that writes
        // past its grid hits them instead of going unnoticed.
        const int spare = 24;
        using var rig = Rig(width, height, dyeWidth, dyeHeight, extraCells: spare);
        // Both halves of each swapped pair are listed, because stepping uses either one as output.
        var buffers = new[] { rig.Velocity[0], rig.Velocity[1], rig.Pressure[0], rig.Pressure[1], rig.Divergence, rig.Vorticity, rig.Obstacles, rig.DyeBuffers[0], rig.DyeBuffers[1] };
        foreach (var b in buffers)
        {
            // Stride is in bytes and a float takes 4, which gives two floats per cell for velocity
            // and obstacles and one for the others.
            int floatsPerCell = b.Stride / 4;
            var data = new float[b.Count * floatsPerCell];
            // Count includes the spare cells. For a 33 x 9 velocity buffer it is 297 + 24 = 321,
            // so the 7s start at float 594 and fill 48 floats; the grid itself starts at zero.
            Array.Fill(data, 7f, (b.Count - spare) * floatsPerCell, spare * floatsPerCell);
            b.SetData(data);
        }

        var settings = new FluidSettings { Vorticity = 3f, Viscosity = 0.2f, Iterations = 4 };
        for (int frame = 0; frame < 2; frame++)
        {
            rig.AddVelocity(new Vector2(0.5f, 0.5f), new Vector2(0.3f, 0.2f), 3f);
            rig.AddDye(new Vector2(0.5f, 0.5f), 3f, 1f);
            rig.AddCircle(new Vector2(0.2f, 0.8f), 1f, isStatic: false);
            rig.AddTriangle(new Vector2(0.6f, 0.1f), new Vector2(0.9f, 0.2f), new Vector2(0.7f, 0.9f), isStatic: true);
            // The injections come first so that the step has velocity, dye and both kinds of
            // obstacle to work on, even on a grid of one cell.
            rig.Step(settings);
        }

        foreach (var b in buffers)
        {
            int floatsPerCell = b.Stride / 4;
            var data = KernelRig.Read(b);
            for (int i = 0; i < data.Length; i++)
            {
                bool spareCell = i >= (b.Count - spare) * floatsPerCell;
                // Guard cells must still be exactly 7, while cells of the grid may hold any finite
                // value.
                Assert.True(spareCell ? data[i] == 7f : float.IsFinite(data[i]), $"buffer {b.Id} element {i}: {data[i]}");
            }
        }
    }
}

/// <summary>
/// xunit runs inherited tests only through concrete classes, so a test added to the base runs on
/// both devices without further work, and another device needs just one more class like these.
/// </summary>
public sealed class CpuFluidKernelTests() : FluidKernelTests(Devices.Cpu);

public sealed class GlFluidKernelTests() : FluidKernelTests(Devices.Gl);
