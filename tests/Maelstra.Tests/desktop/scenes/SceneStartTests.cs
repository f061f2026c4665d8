/*
 * Checks, in process and without a window, the decision whether a loaded scene can start. Built
 * loads scene text into an engine with a scripted clock, a CPU compute device and a memory log;
 * the tests then ask SceneStart.Refusal for the reason, or null, and SceneStart.Missing for parts
 * found missing, and compare the logged errors.
 */
using Maelstra.Desktop.Scenes;
using Maelstra.Platform;
using Maelstra.Platform.Compute;
using Maelstra.Scene;
using Maelstra.Scene.Files;

namespace Maelstra.Tests.Desktop.Scenes;

/// <summary>A scene that passes the file check but cannot run here is refused before it shows a black window.</summary>
public class SceneStartTests
{
    /// <summary>
    /// The caller owns the returned engine and disposes it; the log is handed back so that errors
    /// written during loading can be checked too.
    /// </summary>
    private static (Engine Engine, MemoryLogSink Log) Built(string json, bool hostReports)
    {
        var log = new MemoryLogSink();
        var engine = new Engine(new EngineOptions { Clock = new ScriptedClock(), Log = log, Compute = new CpuComputeDevice(1), HostReportsMissingParts = hostReports });
        engine.Screen.Width = 640;
        engine.Screen.Height = 360;
        SceneLoader.Load(engine, json, "scene file 'test.json'");
        return (engine, log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_default_scene_without_its_controller_names_the_missing_controller(bool hostReports)
    {
        var (engine, log) = Built(DefaultSceneFile.Variant(without: ["Controller"]), hostReports);
        using (engine)
        {
            var refusal = SceneStart.Refusal(engine, 16384);
            Assert.Equal("the scene cannot start: the scene has no object with a Manager and an OpenPreferences (the wallpaper's controller) (Preferences/AndroidPreferences.OnCreate)", refusal);
            // Refusal and Missing must agree word for word, whichever way missing parts are
            // reported.
            Assert.Equal(refusal, SceneStart.Missing(engine));
            // The host that stops on it says it once; an engine on its own still logs it.
            Assert.Equal(hostReports ? [] : ["Preferences/AndroidPreferences.OnCreate: MissingScenePartException: the scene has no object with a Manager and an OpenPreferences (the wallpaper's controller)"],
                log.Errors);
        }
    }

    [Fact]
    public void The_whole_default_scene_starts_and_runs_frames_with_nothing_missing()
    {
        var (engine, log) = Built(BuiltInScenes.Export(BuiltInScenes.DefaultName), hostReports: true);
        using (engine)
        {
            Assert.Null(SceneStart.Refusal(engine, 16384));
            // Half a second of frames, so that a part first looked up while running would show as
            // well.
            for (var i = 0; i < 30; i++)
                engine.Tick(1f / 60f);
            Assert.Null(SceneStart.Missing(engine));
            Assert.Empty(log.Errors);
        }
    }

    /// <summary>
    /// The default scene's dye grid is 512 cells across. A limit equal to it is enough, one less is
    /// refused, and a limit of 0 refuses nothing.
    /// </summary>
    [Theory]
    [InlineData(0, null)]
    [InlineData(512, null)]
    [InlineData(511, "the scene cannot start: its dye grid of 512 cells across (m_nParticlesResolution on 'Display Plane') is more than this system's renderer can draw, at most 511")]
    public void A_dye_grid_past_the_renderer_s_texture_limit_is_refused(int maxTexture, string? refusal)
    {
        var (engine, _) = Built(BuiltInScenes.Export(BuiltInScenes.DefaultName), hostReports: true);
        using (engine)
            Assert.Equal(refusal, SceneStart.Refusal(engine, maxTexture));
    }
}
