using System.Numerics;
using System.Text;
using Maelstra.Platform;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Desktop;

/// <summary>
/// The real program in a real window under Xvfb, stirred by a scripted drag; its screenshots are read
/// back and checked against the theme. Each run costs a few seconds, so there are few of them.
/// </summary>
public class DesktopWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 360;

    // Frames at which the drag below has just ended, and about a second later.
    private const int JustAfter = 96;
    private const int Later = 150;

    // A preset whose ramp blends smoothly, so stretched pixels between two cells stay on the ramp.
    private const int Preset = 22;

    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-window-").FullName;
    private static readonly Vector3[] s_theme = ThemeColours();

    public DesktopWindowTests()
    {
        // The theme reaches the window through the preference file, as the user's choice would; the
        // additional emitters are off, so that all the dye comes from the drag.
        var config = Directory.CreateDirectory(Path.Combine(_dir, "config")).FullName;
        File.WriteAllText(Path.Combine(config, "preferences.json"), $$"""{ "ColorPredefined_key": "{{Preset}}", "AdditionalEmitters_key": false }""");
    }

    [SkippableFact]
    public void A_drag_to_the_right_leaves_theme_coloured_dye_along_its_path_that_drifts_right()
    {
        // Across the middle, left to right, after a second for the program to settle.
        var script = Drag(new Vector2(140f, 180f), new Vector2(380f, 180f));
        var early = Screenshot(script, JustAfter);
        var late = Screenshot(script, Later);

        for (var x = 170; x <= 370; x += 40)
            Assert.True(DyeNear(early, x, 180, 30), $"no dye near ({x}, 180) of the drag path");
        AssertThemeColoured(early);
        AssertClear(early, 0, 0, 60, 60);

        var (x0, _) = CentreOfDye(early);
        var (x1, _) = CentreOfDye(late);
        Assert.True(x1 > x0 + 10f, $"the dye's centre moved from x {x0:F1} to {x1:F1}, not to the right");
    }

    [SkippableFact]
    public void A_drag_upward_moves_the_dye_up()
    {
        // Short enough that the pushed dye stays in view for the second picture.
        var script = Drag(new Vector2(320f, 320f), new Vector2(320f, 200f));
        var early = Screenshot(script, JustAfter);
        var late = Screenshot(script, Later);

        for (var y = 220; y <= 300; y += 40)
            Assert.True(DyeNear(early, 320, y, 30), $"no dye near (320, {y}) of the drag path");
        AssertThemeColoured(early);
        AssertClear(early, Width - 60, Height - 60, 60, 60);

        var (_, y0) = CentreOfDye(early);
        var (_, y1) = CentreOfDye(late);
        // Window rows count down from the top: up is a smaller y.
        Assert.True(y1 < y0 - 10f, $"the dye's centre moved from y {y0:F1} to {y1:F1}, not up");
    }

    /// <summary>A left-button drag in 12 steps between two window points, from 1.0 s to 1.4 s.</summary>
    private string Drag(Vector2 from, Vector2 to)
    {
        var text = new StringBuilder();
        text.AppendLine("# left-button drag");
        text.AppendLine(FormattableString.Invariant($"1.00 move {from.X} {from.Y}"));
        text.AppendLine("1.00 down left");
        for (var i = 1; i <= 12; i++)
        {
            var p = Vector2.Lerp(from, to, i / 12f);
            text.AppendLine(FormattableString.Invariant($"{1.0 + i * 0.4 / 12:F3} move {p.X:F1} {p.Y:F1}"));
        }
        text.AppendLine("1.42 up left");
        var path = Path.Combine(_dir, $"drag-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    private PngImage Screenshot(string script, int frames) =>
        WindowProgram.Screenshot(_dir, Width, Height, frames, ["--input", script, "--config", Path.Combine(_dir, "config")]);

    private static Vector3[] ThemeColours()
    {
        var theme = ThemePresets.Create(Preset);
        return Enumerable.Range(0, 256).Select(i =>
        {
            var c = theme.Evaluate(i / 255f).ToColor32();
            return new Vector3(c.R, c.G, c.B);
        }).ToArray();
    }

    private static Vector3 Rgb(PngImage image, int x, int y)
    {
        var (r, g, b) = image[x, y];
        return new Vector3(r, g, b);
    }

    /// <summary>How far a pixel is from the background (the theme at 0), in 8-bit units.</summary>
    private static float Dye(PngImage image, int x, int y) => Vector3.Distance(Rgb(image, x, y), s_theme[0]);

    private static bool DyeNear(PngImage image, int x, int y, int reach)
    {
        for (var dy = -reach; dy <= reach; dy++)
            for (var dx = -reach; dx <= reach; dx += 2)
            {
                int px = Math.Clamp(x + dx, 0, image.Width - 1), py = Math.Clamp(y + dy, 0, image.Height - 1);
                if (Dye(image, px, py) > 80f)
                    return true;
            }
        return false;
    }

    /// <summary>
    /// The dyed pixels are colours of the theme's ramp, as the display shader draws them. The renderer
    /// shades at about the dye's own resolution and stretches that over the window, which blends
    /// neighbours where the dye changes sharply: up to a tenth or so of the pixels stand between two ramp
    /// colours instead. Colours from anything but the ramp would miss it nearly everywhere.
    /// </summary>
    private static void AssertThemeColoured(PngImage image)
    {
        int dyed = 0, onRamp = 0;
        for (var y = 0; y < image.Height; y += 3)
            for (var x = 0; x < image.Width; x += 3)
            {
                if (Dye(image, x, y) < 40f)
                    continue;
                dyed++;
                var c = Rgb(image, x, y);
                if (s_theme.Min(t => Vector3.Distance(t, c)) < 12f)
                    onRamp++;
            }
        Assert.True(dyed > 100, $"only {dyed} dyed pixels in the screenshot");
        Assert.True(onRamp >= dyed * 0.8, $"only {onRamp} of {dyed} dyed pixels are theme colours");
    }

    private static void AssertClear(PngImage image, int x0, int y0, int w, int h)
    {
        for (var y = y0; y < y0 + h; y++)
            for (var x = x0; x < x0 + w; x++)
                Assert.True(Dye(image, x, y) < 8f, $"pixel ({x}, {y}) {Rgb(image, x, y)} of a far corner is not the background {s_theme[0]}");
    }

    /// <summary>The centre of the dye, each pixel weighted by how far it stands from the background.</summary>
    private static (float X, float Y) CentreOfDye(PngImage image)
    {
        double sum = 0, sx = 0, sy = 0;
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var w = Math.Max(Dye(image, x, y) - 8f, 0f);
                sum += w;
                sx += w * x;
                sy += w * y;
            }
        Assert.True(sum > 0, "no dye at all in the screenshot");
        return ((float)(sx / sum), (float)(sy / sum));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
