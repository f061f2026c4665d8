/*
 * Checks how many cells the dye grid gets from the requested quality, the device and the window
 * width, going from pure arithmetic up to the running program. The table tests call the
 * calculation directly. The engine tests build a scene, let `DyeQuality.Apply` set the fluid's
 * resolution fields, then tick and read the grids that result. The last two tests start the real
 * program and read the grid size from its verbose output, one of them after resizing its window
 * through the X server.
 */
using System.Text.RegularExpressions;
using Maelstra.Desktop.Scenes;
using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Scene;
using Maelstra.Scene.Files;
using Maelstra.Sim;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Desktop.Scenes;

/// <summary>The dye grid's detail follows --quality, the device and the window's width.</summary>
public class DyeQualityTests
{
    /// <summary>
    /// The velocity grid's resolution and the dye grid's, in that order. Taken with `nameof`, so a
    /// renamed field cannot leave the built-in scene test searching for a name that no longer
    /// exists.
    /// </summary>
    private static readonly string[] s_resolutionFields = [nameof(Main_Fluid_Simulation.m_nResolution), nameof(Main_Fluid_Simulation.m_nParticlesResolution)];

    /// <summary>
    /// Low, Medium and High are fixed counts whatever the width. Auto on the CPU stays at 512; on
    /// the GPU it is half the window width in whole cells, held between 512 and 2048: 1921 gives
    /// 960, 640 would give 320 and is raised to 512, 7680 would give 3840 and is cut to 2048. A
    /// known texture limit has the last word, even below the floor: 1920 with a limit of 300 gives
    /// 300, not 512.
    /// </summary>
    public static TheoryData<Quality, bool, int, int, int> Cells() => new()
    {
        // quality, on the GPU, window width, renderer's texture limit (0: unknown), dye cells across
        { Quality.Low, false, 1920, 0, 256 },
        { Quality.Low, true, 3840, 0, 256 },
        { Quality.Medium, true, 3840, 0, 512 },
        { Quality.High, false, 640, 0, 1024 },
        { Quality.Auto, false, 640, 0, 512 },
        { Quality.Auto, false, 3840, 0, 512 },
        { Quality.Auto, true, 640, 0, 512 },
        { Quality.Auto, true, 1024, 0, 512 },
        { Quality.Auto, true, 1280, 0, 640 },
        { Quality.Auto, true, 1921, 0, 960 },
        { Quality.Auto, true, 3840, 0, 1920 },
        { Quality.Auto, true, 7680, 0, 2048 },
        { Quality.Auto, true, 3840, 1024, 1024 },
        { Quality.Auto, true, 1920, 300, 300 },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void Each_quality_gives_its_cells_across(Quality quality, bool gpu, int width, int maxTexture, int cells) =>
        Assert.Equal(cells, DyeQuality.CellsAcross(quality, gpu, width, maxTexture));

    /// <summary>
    /// Both directions are checked, so the name printed for a quality is also one that the parser
    /// accepts.
    /// </summary>
    [Theory]
    [InlineData("auto", Quality.Auto)]
    [InlineData("low", Quality.Low)]
    [InlineData("medium", Quality.Medium)]
    [InlineData("high", Quality.High)]
    public void The_names_read_back_as_their_quality(string name, Quality quality)
    {
        Assert.True(QualityNames.TryParse(name, out var read));
        Assert.Equal(quality, read);
        Assert.Equal(name, QualityNames.Name(quality));
    }

    /// <summary>
    /// A resolution set by a scene stands when no quality is requested, so a built-in scene that
    /// set one would no longer follow the window or the device.
    /// </summary>
    [Fact]
    public void The_built_in_scenes_leave_the_grid_resolutions_to_the_quality()
    {
        foreach (var name in BuiltInScenes.Names)
        {
            var plan = BuiltInScenes.Plan(name);
            // Looks through the components of all the document's objects, whatever their type; the
            // loop below then asks the plan itself, object by object.
            var given = plan.Document.Objects.SelectMany(o => o.Components).SelectMany(c => c.Fields.Keys).Intersect(s_resolutionFields);
            Assert.True(!given.Any(), $"built-in scene '{name}' sets {string.Join(", ", given)}");
            foreach (var o in plan.Document.Objects)
                Assert.DoesNotContain(s_resolutionFields, f => plan.Gives(o.Name, typeof(Main_Fluid_Simulation), f));
        }
    }

    /// <summary>
    /// A requested quality fixes the dye resolution, and the velocity resolution keeps the scene's
    /// ratio to it. With 100:300, Low gives 100 * 256 / 300 = 85 in whole cells, and Auto at width
    /// 1920 gives 960 and so 320. With 700:300, High would need 2389 velocity cells and stops at
    /// 2048.
    /// </summary>
    public static TheoryData<string?, Quality?, int, int> UserScenes() => new()
    {
        // the scene's own velocity:dye resolutions (null: none), --quality, velocity and dye resolutions run
        { null, null, 480, 960 },
        { null, Quality.Low, 128, 256 },
        { "100:300", null, 100, 300 },
        { "100:300", Quality.Low, 85, 256 },
        { "100:300", Quality.Auto, 320, 960 },
        { "700:300", Quality.High, 2048, 1024 }, // the velocity grid stops at its cap
    };

    [Theory]
    [MemberData(nameof(UserScenes))]
    public void A_scene_s_own_resolutions_stand_unless_a_quality_is_given(string? own, Quality? requested, int velocity, int dye)
    {
        // A null `own` fails the list pattern, so `fields` is null and the scene variant carries
        // no resolutions of its own.
        var fields = own?.Split(':') is [var v, var d]
            ? new Dictionary<string, int> { ["m_nResolution"] = int.Parse(v), ["m_nParticlesResolution"] = int.Parse(d) }
            : null;
        using var engine = NewEngine(1920, 1080);
        var plan = SceneLoader.Parse(DefaultSceneFile.Variant(fluid: fields), "scene file 'mine.json'");
        var objects = SceneLoader.Build(engine, plan);
        DyeQuality.Apply(engine, plan, requested, gpu: true, windowWidth: 1920);
        var fluid = objects["Display Plane"].GetComponent<Main_Fluid_Simulation>()!;
        Assert.Equal((velocity, dye), (fluid.m_nResolution, fluid.m_nParticlesResolution));

        // The fields only state what was asked for; the grids are measured after a tick. The
        // longer side is compared, so the check does not depend on which way the plane lies.
        engine.Tick(1f / 60f);
        Assert.Equal(dye, Math.Max(fluid.GetParticlesWidth(), fluid.GetParticlesHeight()));
        Assert.Equal(velocity, Math.Max(fluid.GetWidth(), fluid.GetHeight()));
    }

    /// <summary>
    /// The height goes from 9/16 of the width to 3/4 of it, so shape and size change together. The
    /// CPU row keeps 512 cells across at both widths.
    /// </summary>
    [Theory]
    [InlineData(true, 1280, 2560, 640, 1280)]
    [InlineData(true, 2560, 1280, 1280, 640)]
    [InlineData(false, 1280, 2560, 512, 512)]
    public void A_resize_picks_the_dye_grid_again_and_leaves_the_velocity_grid(bool gpu, int before, int after, int dyeBefore, int dyeAfter)
    {
        using var engine = NewEngine(before, before * 9 / 16);
        var plan = BuiltInScenes.Plan(BuiltInScenes.DefaultName);
        var objects = SceneLoader.Build(engine, plan);
        // `Apply` returns the object that later follows the window; a null quality here behaves as
        // Auto.
        var quality = DyeQuality.Apply(engine, plan, null, gpu, before);
        var fluid = objects["Display Plane"].GetComponent<Main_Fluid_Simulation>()!;
        for (var i = 0; i < 3; i++)
            engine.Tick(1f / 60f);
        Assert.Equal(dyeBefore, fluid.GetParticlesWidth());
        var velocityGrid = (fluid.GetWidth(), fluid.GetHeight());

        // A taller window this time, as the host reports it: the plane is refitted, then the quality follows.
        engine.Screen.Width = after;
        engine.Screen.Height = after * 3 / 4;
        objects["Controller"].GetComponent<Manager>()!.LiveWallpaperOnDesiredSizeChanged(after, after * 3 / 4);
        quality.Follow(after);
        engine.Tick(1f / 60f);

        Assert.Equal(dyeAfter, fluid.GetParticlesWidth());
        // The old shape, 9/16 or about 0.56, falls outside this range, so a grid that only grew in
        // width would fail.
        if (dyeAfter != dyeBefore)
            Assert.InRange(fluid.GetParticlesHeight() / (float)fluid.GetParticlesWidth(), 0.7f, 0.8f);
        // The buffer must have been resized along with the reported size, one element to a cell.
        Assert.Equal(fluid.GetParticlesWidth() * fluid.GetParticlesHeight(), fluid.ParticlesBuffer!.Count);
        Assert.Equal(velocityGrid, (fluid.GetWidth(), fluid.GetHeight()));
    }

    /// <summary>
    /// Without an argument the CPU device gives 512, although half of the 640 pixel window is 320.
    /// The height may lie from half the width to 9/16 of it: 256 to 288 for 512 cells.
    /// </summary>
    [SkippableTheory]
    [InlineData(new string[0], 512)]
    [InlineData(new[] { "--quality", "low" }, 256)]
    [InlineData(new[] { "--quality", "high" }, 1024)]
    public void The_real_program_says_its_dye_grid_with_verbose(string[] quality, int cells)
    {
        using var dir = new TempDir();
        var run = DesktopProgram.Run(
            ["--size", "640x360", "--frames", "3", "--fast", "--device", "cpu", "--verbose", "--config", dir.File("config"), .. quality],
            VirtualDisplay.Shared.Environment);

        Assert.True(run.ExitCode == 0, run.Error);
        var line = Assert.Single(run.Output.Split('\n'), l => l.StartsWith("maelstra: dye grid ", StringComparison.Ordinal));
        var size = Regex.Match(line, @"^maelstra: dye grid (\d+)x(\d+)$");
        Assert.True(size.Success, line);
        Assert.Equal(cells, int.Parse(size.Groups[1].Value));
        // A wide window: the dye grid is wide too.
        Assert.InRange(int.Parse(size.Groups[2].Value), cells / 2, cells * 9 / 16);
    }

    /// <summary>The real window on the GPU device (llvmpipe runs real compute), resized from outside by the X server.</summary>
    [SkippableFact]
    public void The_real_program_on_the_gpu_picks_its_dye_grid_again_when_the_window_is_resized()
    {
        var xdotool = DesktopProgram.FindOnPath("xdotool");
        // With CI set to true a missing xdotool does not skip the test.
        Skip.If(xdotool is null && Environment.GetEnvironmentVariable("CI") != "true", "xdotool not found");
        using var dir = new TempDir();
        var display = VirtualDisplay.Shared.Environment;
        // Declared after the temporary directory, so it is disposed first, while its config
        // directory still exists.
        using var program = new RunningProgram(
            ["--size", "1280x720", "--frames", "3000", "--device", "gpu", "--verbose", "--config", dir.File("config")], display);
        Assert.StartsWith("maelstra: dye grid 640x", program.WaitForLine(l => l.StartsWith("maelstra: dye grid ", StringComparison.Ordinal), "dye grid line", 60));

        // Its own window, found by its process: other tests' windows share this display.
        // A loaded machine may map the window after xdotool's own wait has run out: ask again.
        string? window = null;
        for (var tries = 0; window is null && tries < 30; tries++)
        {
            var search = DesktopProgram.RunCommand(xdotool!, ["search", "--sync", "--pid", program.Id.ToString()], display);
            window = search.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (window is null)
                Thread.Sleep(1000);
        }
        Assert.True(window is not null, "the program's window never showed");
        var resize = DesktopProgram.RunCommand(xdotool!, ["windowsize", window, "1800", "1000"], display);
        Assert.True(resize.ExitCode == 0, resize.Error);

        // Half of 1800 is 900, so the first line, with its 640 cells, could not pass for the new
        // one. The height may reach 500, the window's own proportion.
        var line = program.WaitForLine(l => l.StartsWith("maelstra: dye grid ", StringComparison.Ordinal), "dye grid line after the resize", 60);
        var size = Regex.Match(line, @"^maelstra: dye grid (\d+)x(\d+)$");
        Assert.True(size.Success, line);
        Assert.Equal(900, int.Parse(size.Groups[1].Value));
        Assert.InRange(int.Parse(size.Groups[2].Value), 450, 1000 * 900 / 1800);
        DesktopProgram.RunCommand("kill", ["-TERM", program.Id.ToString()]);
    }

    /// <summary>
    /// The caller disposes the engine. Its compute device is the CPU one even where a test passes
    /// `gpu: true`, which therefore steers only the choice of resolution.
    /// </summary>
    private static Engine NewEngine(int width, int height)
    {
        var engine = new Engine(new EngineOptions { Clock = new ScriptedClock(), Log = new MemoryLogSink(), Compute = new CpuComputeDevice(1) });
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        return engine;
    }
}
