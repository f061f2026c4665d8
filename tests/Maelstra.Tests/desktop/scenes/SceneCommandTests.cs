/*
 * Runs the desktop program with scene files and scene commands and checks exit status, output,
 * error text and, for two scenes, the picture drawn. Tests put their input into a temporary folder
 * and start the program through DesktopProgram.Run; the encoding test calls SceneCatalog.Resolve
 * in process instead. Tests that need frames use VirtualDisplay.Shared and a fixed frame count.
 * Two of them load the saved screenshot and measure regions of it with MeanDye, so their limits
 * depend on window size, frame count and scripted input together.
 */
using System.Globalization;
using System.Text;
using Maelstra.Platform;
using Maelstra.Scene;
using Maelstra.Scene.Files;

namespace Maelstra.Tests.Desktop.Scenes;

public class SceneCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so cases do not share this
    /// folder and can reuse file names such as "config"; Dispose removes it after the case.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-scene-").FullName;

    // No display: every mistake in a scene file is found before a window would open.
    private static readonly Dictionary<string, string?> s_noDisplay = new() { ["DISPLAY"] = null };

    /// <summary>
    /// Pairs of file text and a fragment the error line must contain. The fragments pin the place
    /// as well as the reason: object, component index or type, and field. The numeric rows lie
    /// outside a limit at either end: 0 is below the minimum of 1, while 100000, 40000 and
    /// 2147483647 exceed 2048, 4096 and 1000. The last one is the largest int, so it still fits the
    /// type and has to be refused by the range.
    /// </summary>
    public static TheoryData<string, string> BadFiles() => new()
    {
        { "{ \"objects\": [", "not valid JSON at line 1" },
        { """{ "objects": [{ "name": "Rock", "components": [{ "type": "Boulder" }] }] }""", "object 'Rock', components[0]: unknown component type 'Boulder'" },
        { """{ "objects": [{ "name": "P", "components": [{ "type": "Main_Fluid_Simulation", "fields": { "m_nResolution": 0 } }] }] }""",
            "object 'P', component Main_Fluid_Simulation, field m_nResolution: expected a whole number of at least 1" },
        { """{ "objects": [{ "name": "A", "parent": "B" }, { "name": "B", "parent": "A" }] }""", "object 'A', parent: the parents form a cycle" },
        { """{ "objects": [{ "name": "P", "components": [{ "type": "Main_Fluid_Simulation", "fields": { "m_nResolution": 100000 } }] }] }""",
            "field m_nResolution: expected a whole number of at most 2048" },
        { """{ "objects": [{ "name": "P", "components": [{ "type": "Main_Fluid_Simulation", "fields": { "m_nParticlesResolution": 40000 } }] }] }""",
            "field m_nParticlesResolution: expected a whole number of at most 4096" },
        { """{ "objects": [{ "name": "P", "components": [{ "type": "Main_Fluid_Simulation", "fields": { "m_iterations": 2147483647 } }] }] }""",
            "field m_iterations: expected a whole number of at most 1000" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_scene_file_is_one_line_naming_the_file_and_exit_status_2_without_a_stack_trace(string json, string message)
    {
        var path = Path.Combine(_dir, "bad.json");
        File.WriteAllText(path, json);
        var run = DesktopProgram.Run(["--scene", path], s_noDisplay);
        Assert.Equal(2, run.ExitCode);
        // Dropping empty entries ignores the final newline, so Single proves that exactly one line
        // of error text was written.
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"maelstra: scene file '{path}': ", line[..($"maelstra: scene file '{path}': ".Length)]);
        Assert.Contains(message, line);
        // .NET begins stack trace lines with this text; the whole error output is searched, not
        // just the first line.
        Assert.DoesNotContain("   at ", run.Error);
    }

    [Fact]
    public void Scene_export_prints_a_built_in_scene_as_a_file_that_reads_back()
    {
        var list = DesktopProgram.Run(["scene", "list"], s_noDisplay);
        Assert.Equal(0, list.ExitCode);
        // The comparison is of sequences, so the order of the names counts too: a new built-in
        // scene has to be added here at its place in the listing.
        Assert.Equal(["default", "followers", "obstacles"], list.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        var export = DesktopProgram.Run(["scene", "export", "default"], s_noDisplay);
        Assert.Equal(0, export.ExitCode);
        Assert.Empty(export.Error);
        // Compares the complete output, so an extra newline or a log line on standard output would
        // fail here and would also end up in a file the user redirects to.
        Assert.Equal(BuiltInScenes.Export("default"), export.Output);
        var plan = SceneLoader.Parse(export.Output, "exported default");
        Assert.Contains(plan.Document.Objects, o => o.Components.Any(c => c.Type == "Main_Fluid_Simulation"));
        Assert.Equal(BuiltInScenes.Export("obstacles"), DesktopProgram.Run(["scene", "export", "obstacles"], s_noDisplay).Output);

        var unknown = DesktopProgram.Run(["scene", "export", "ocean"], s_noDisplay);
        Assert.Equal(2, unknown.ExitCode);
        Assert.Contains("no such scene 'ocean'", unknown.Error);
        // An unknown word after "scene" gives the same status 2 as an unknown scene name.
        Assert.Equal(2, DesktopProgram.Run(["scene", "show"], s_noDisplay).ExitCode);
    }

    /// <summary>
    /// A null refusal means the file must load; otherwise the text is what follows the quoted path
    /// in the message. In the Latin-1 row the é is the 29th byte of the text, counted from one, and
    /// its single byte 0xE9 followed by a quote is no valid UTF-8 sequence.
    /// </summary>
    public static TheoryData<string, string?> Encodings() => new()
    {
        { "utf-8", null },
        { "utf-8 with a byte-order mark", null },
        { "utf-16", "is UTF-16 text; save it as UTF-8" },
        { "utf-16be", "is UTF-16 text; save it as UTF-8" },
        { "latin-1", "is not valid UTF-8 text (from byte 29 on); save it as UTF-8" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_scene_file_is_read_as_UTF_8_with_or_without_a_mark_and_other_encodings_are_named(string encoding, string? refusal)
    {
        var text = "{ \"objects\": [{ \"name\": \"Café\" }] }";
        // GetBytes does not emit a byte-order mark, so the marked variants put it in front
        // themselves. Names without an arm of their own fall through to Latin-1, so a new row in
        // Encodings needs an arm here as well.
        byte[] bytes = encoding switch
        {
            "utf-8" => Encoding.UTF8.GetBytes(text),
            "utf-8 with a byte-order mark" => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(text)],
            "utf-16" => [.. Encoding.Unicode.Preamble, .. Encoding.Unicode.GetBytes(text)],
            "utf-16be" => [.. Encoding.BigEndianUnicode.Preamble, .. Encoding.BigEndianUnicode.GetBytes(text)],
            _ => Encoding.Latin1.GetBytes(text),
        };
        var path = Path.Combine(_dir, "encoded.json");
        File.WriteAllBytes(path, bytes);
        if (refusal is null)
        {
            // Comparing the decoded name shows that the accented letter survived and that the mark
            // did not disturb the parser.
            Assert.Equal(["Café"], Maelstra.Desktop.Scenes.SceneCatalog.Resolve(path).Plan.Document.Objects.Select(o => o.Name));
            return;
        }
        var e = Assert.Throws<Maelstra.Desktop.Commands.UsageException>(() => Maelstra.Desktop.Scenes.SceneCatalog.Resolve(path));
        Assert.Equal($"scene file '{path}' {refusal}", e.Message);
    }

    /// <summary>A scene that passes the check but lacks what its components need to start: exit 2 and one line, not a black window and 0.</summary>
    [SkippableFact]
    public void The_default_scene_without_its_controller_exits_2_with_one_line_naming_it()
    {
        var scene = Path.Combine(_dir, "no-controller.json");
        File.WriteAllText(scene, DefaultSceneFile.Variant(without: ["Controller"]));
        // The run gets a fresh configuration folder, so preferences stored on the machine do not
        // affect the result.
        var config = Directory.CreateDirectory(Path.Combine(_dir, "config")).FullName;
        var run = DesktopProgram.Run(["--scene", scene, "--size", "320x180", "--frames", "30", "--config", config],
            timeout: TimeSpan.FromSeconds(120), environment: VirtualDisplay.Shared.Environment);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Checks just the start, because the message goes on with the part's description and the
        // place that asked for it; SceneStartTests pins the full text.
        Assert.StartsWith("maelstra: the scene cannot start: the scene has no object with a Manager and an OpenPreferences", line);
    }

    /// <summary>The default scene exported to a file and run from it in a real window: its wheels stir dye into the view.</summary>
    [SkippableFact]
    public void A_copy_of_the_default_scene_runs_from_its_file()
    {
        var scene = Path.Combine(_dir, "my.json");
        File.WriteAllText(scene, DesktopProgram.Run(["scene", "export", "default"], s_noDisplay).Output);
        var config = Directory.CreateDirectory(Path.Combine(_dir, "config")).FullName;
        var shot = Path.Combine(_dir, "default.png");
        var run = DesktopProgram.Run(["--scene", scene, "--size", "640x360", "--frames", "180", "--screenshot", shot, "--config", config],
            timeout: TimeSpan.FromSeconds(120), environment: VirtualDisplay.Shared.Environment);
        // Assert.True is used for its message: a failed run then reports the program's error text
        // along with the status.
        Assert.True(run.ExitCode == 0, $"maelstra exited with {run.ExitCode}: {run.Error}");
        Assert.Empty(run.Error);
        var image = PngImage.Load(shot);
        // The image's corners lie about 367 pixels from (320, 180), so a radius of 400 takes in
        // the whole picture.
        Assert.True(MeanDye(image, 320f, 180f, 0f, 400f) > 5f, "the copy shows no dye");
    }

    /// <summary>
    /// The obstacles scene exported to a file and run from it in a real window: dye pushed from the left
    /// at the round rock stays out of the rock and piles up in front of it.
    /// </summary>
    [SkippableFact]
    public void The_obstacles_scene_run_from_a_file_shows_dye_flowing_around_its_round_rock()
    {
        var display = VirtualDisplay.Shared;
        var scene = Path.Combine(_dir, "obstacles.json");
        File.WriteAllText(scene, DesktopProgram.Run(["scene", "export", "obstacles"], s_noDisplay).Output);
        var config = Directory.CreateDirectory(Path.Combine(_dir, "config")).FullName;
        // Preference numbers are stored as text, hence the quotes. The limits on dye at the end
        // are colour distances, so they go with the preset chosen here.
        File.WriteAllText(Path.Combine(config, "preferences.json"), """{ "ColorPredefined_key": "22" }""");

        // Half-size strokes of docs/obstacles-drag.txt at 640 x 360: from the left edge toward the rock.
        var script = new StringBuilder();
        var t = 0.5;
        // Strokes start 18/60 + 0.05 = 0.35 s apart: the first at 0.5 s, the seventh at 2.6 s.
        // Each runs from x = 20 to 20 + 18 * 9 = 182. Changing the count or the pace moves the
        // moment at which the screenshot must be taken.
        foreach (var y in new[] { 115, 175, 90, 145, 200, 125, 165 })
        {
            // The move comes before the press, so that the stroke starts at the left edge and does
            // not drag across from the end of the previous one.
            script.AppendLine(Invariant($"{t:F3} move 20 {y}"));
            script.AppendLine(Invariant($"{t:F3} down left"));
            for (var i = 1; i <= 18; i++)
            {
                t += 1.0 / 60;
                script.AppendLine(Invariant($"{t:F3} move {20 + i * 9} {y}"));
            }
            script.AppendLine(Invariant($"{t:F3} up left"));
            t += 0.05;
        }
        var input = Path.Combine(_dir, "drag.txt");
        File.WriteAllText(input, script.ToString());
        var shot = Path.Combine(_dir, "obstacles.png");
        // Scripted runs step one frame interval a frame: frame 220 is 3.65 s in, 0.7 s after the last
        // stroke, while its dye lies against the rock (later it flows on around it and fades).
        var run = DesktopProgram.Run(
            ["--scene", scene, "--size", "640x360", "--frames", "220", "--input", input, "--screenshot", shot, "--config", config],
            timeout: TimeSpan.FromSeconds(120), environment: display.Environment);
        Assert.True(run.ExitCode == 0, $"maelstra exited with {run.ExitCode}: {run.Error}");
        // Both an unset and an empty variable skip the copy. It happens before the picture is
        // judged, so the screenshot is kept even when the assertions below fail.
        if (Environment.GetEnvironmentVariable("MAELSTRA_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(shot, Path.Combine(keep, "obstacles.png"), overwrite: true);
        var image = PngImage.Load(shot);

        // The rock: world (-6, 3.5), radius 2.4, at 17.3 pixels a world unit around the window's centre.
        const float pixelsPerUnit = 180f / 10.3923f;
        // Window y grows downward, so a positive world y is subtracted. This gives a centre of
        // about (216, 119) and a radius of about 41.6 pixels.
        float cx = 320f - 6f * pixelsPerUnit, cy = 180f - 3.5f * pixelsPerUnit, r = 2.4f * pixelsPerUnit;
        // Sampling 0.6 of the radius keeps clear of the rock's rim, where dye and rock meet.
        var inside = MeanDye(image, cx, cy, 0f, r * 0.6f);
        // A small disc centred 1.25 radii left of the rock's centre, about x = 164, on the side
        // the strokes come from.
        var before = MeanDye(image, cx - r * 1.25f, cy, 0f, r * 0.3f);
        Assert.True(inside < 10f, $"dye inside the rock: {inside:F1}");
        Assert.True(before > 40f, $"no dye piled up in front of the rock: {before:F1}");
    }

    /// <summary>How far pixels within a ring stand from the background colour, on average (8-bit units).</summary>
    private static float MeanDye(PngImage image, float cx, float cy, float r0, float r1)
    {
        // Pixel (2, 2) serves as the background, so the measure holds as long as no dye reaches
        // that corner.
        var (br, bg, bb) = image[2, 2];
        double sum = 0;
        var n = 0;
        for (var y = (int)(cy - r1); y <= (int)(cy + r1); y++)
            for (var x = (int)(cx - r1); x <= (int)(cx + r1); x++)
            {
                var d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                // The loops cover the square around the ring, which may reach past the picture;
                // this test must come before the pixel is read. Both radii are inclusive.
                if (d < r0 || d > r1 || x < 0 || y < 0 || x >= image.Width || y >= image.Height)
                    continue;
                var (pr, pg, pb) = image[x, y];
                sum += MathF.Sqrt((pr - br) * (pr - br) + (pg - bg) * (pg - bg) + (pb - bb) * (pb - bb));
                n++;
            }
        // A ring without a pixel inside the picture yields 0, the same as a ring of pure
        // background.
        return n == 0 ? 0f : (float)(sum / n);
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given. Under a culture
    /// with a decimal comma a plain interpolated string would write 0,500 instead of 0.500.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
