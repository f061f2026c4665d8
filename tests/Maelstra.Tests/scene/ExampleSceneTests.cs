/*
 * Runs two of the built-in scenes in a headless engine and judges them by what the simulation
 * does: which grid cells the obstacles fill, and whether objects are carried by the flow. Load
 * builds a scene and hands back its objects by name; the tests then step frames and read
 * positions, buffers and the log. Each test owns the engine that Load returns and disposes it
 * through the local named _.
 */
using System.Numerics;
using Maelstra.Actors;
using Maelstra.Platform;
using Maelstra.Scene;
using Maelstra.Scene.Files;
using Maelstra.Sim;

namespace Maelstra.Tests.Scene;

/// <summary>The example scenes that ship beside the default one, loaded and run headless.</summary>
public class ExampleSceneTests
{
    private static (TestEngine Test, IReadOnlyDictionary<string, SceneObject> Objects) Load(string name)
    {
        var t = new TestEngine(host: new MemoryHostBridge());
        // The screen size must be in place before the build, because start-up fits the display
        // plane to it.
        t.Engine.Screen.Width = 1280;
        t.Engine.Screen.Height = 720;
        return (t, SceneLoader.Build(t.Engine, BuiltInScenes.Plan(name)!));
    }

    [Fact]
    public void The_obstacles_scene_stamps_its_rock_block_and_ridge_into_the_flow()
    {
        var (t, objects) = Load("obstacles");
        using var _ = t;
        t.Frames(2);
        var fluid = objects["Display Plane"].GetComponent<Main_Fluid_Simulation>()!;
        var map = SimulationFixture.ReadVectors(fluid.ObstaclesBuffer!);
        int w = fluid.GetWidth(), h = fluid.GetHeight();
        var size = fluid.GetRenderSize();

        // Turns an object's world position into grid cells, taking the plane as centred on the
        // origin: x = 0 gives w / 2, and x = size.X / 4 gives 0.75 * w.
        Vector2 Cell(string obj)
        {
            var p = objects[obj].Transform.Position;
            return new Vector2((0.5f + p.X / size.X) * w, (0.5f + p.Y / size.Y) * h);
        }
        // Static stamps are read from the first channel and moving ones from the second, in rows
        // of w cells.
        bool Solid(Vector2 cell, bool isStatic) => (isStatic ? map[(int)cell.X + (int)cell.Y * w].X : map[(int)cell.X + (int)cell.Y * w].Y) > 0f;

        Assert.True(Solid(Cell("Round Rock"), isStatic: false));
        Assert.True(Solid(Cell("Turning Block"), isStatic: false));
        // The ridge is a static triangle standing on its object's origin; its inside is just above it.
        Assert.True(Solid(Cell("Ridge") + new Vector2(0f, 3f), isStatic: true));
        Assert.False(Solid(new Vector2(w * 0.5f, h * 0.5f), isStatic: false));
        Assert.Single(t.LogSink.Entries, e => e.Message == "sdf");
        Assert.Empty(t.LogSink.Errors);

        // The block turns a little every frame, and its stamp turns with it.
        var angle = objects["Turning Block"].Transform.LocalEulerAngles.Z;
        t.Frames(10);
        // Ten frames add 1.5 degrees, so 0.15 per frame.
        Assert.Equal(angle + 1.5f, objects["Turning Block"].Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void The_followers_scene_keeps_a_velocity_copy_and_its_drifters_ride_a_push()
    {
        var (t, objects) = Load("followers");
        using var _ = t;
        var fluid = objects["Display Plane"].GetComponent<Main_Fluid_Simulation>()!;
        Assert.True(fluid.m_cacheVelocity);
        var drifters = objects.Values.Where(o => o.GetComponent<Maelstra_Flow_Follow>() != null).ToList();
        Assert.True(drifters.Count >= 6);
        t.Frames(2);

        var drifter = drifters[0];
        var start = drifter.Transform.Position;
        var size = fluid.GetRenderSize();
        var uv = new Vector2(0.5f + start.X / size.X, 0.5f + start.Y / size.Y);
        for (var frame = 0; frame < 40; frame++)
        {
            // The push is repeated at the starting point, straight up, so a drifter that follows
            // the flow moves mainly in Y.
            fluid.AddVelocity(uv, new Vector2(0f, 0.02f), 10f);
            t.Frame();
        }
        var moved = drifter.Transform.Position - start;
        Assert.True(moved.Y > 0.3f, $"the drifter moved {moved}");
        Assert.True(MathF.Abs(moved.X) < moved.Y);
        Assert.DoesNotContain(t.LogSink.Warnings, w => w == Maelstra_Flow_Follow.CacheWarning);
        Assert.Empty(t.LogSink.Errors);
    }
}
