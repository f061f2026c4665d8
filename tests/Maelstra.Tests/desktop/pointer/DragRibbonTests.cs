using System.Globalization;
using System.Text;
using Xunit.Abstractions;

namespace Maelstra.Tests.Desktop.Pointer;

/// <summary>
/// A fast straight drag in the real program's window under Xvfb, on wallpaper time, with the default
/// scene and its additional emitters off: the stroke it leaves is one ribbon, not a row of beads.
/// </summary>
public class DragRibbonTests(ITestOutputHelper output) : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;
    private const int Preset = 0;
    private const int Row = Height / 2;
    private const int StartX = 200;
    private const double PressAt = 1.0;
    private const double Speed = 1500; // pixels per second
    private const int Length = 900;
    private const int Measured = 600;
    private const int LongestGap = 40;

    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-ribbon-").FullName;

    [SkippableFact]
    public void A_fast_straight_drag_leaves_no_dark_gap_along_its_path()
    {
        var config = Directory.CreateDirectory(Path.Combine(_dir, "config")).FullName;
        Prefs(config, "AdditionalEmitters_key", "off");
        Prefs(config, "ColorPredefined_key", Preset.ToString(CultureInfo.InvariantCulture));
        var (script, liftAt) = StraightDrag();
        var frames = (int)Math.Round((liftAt + 0.15) * 60);
        var shot = Path.Combine(config, "shot.png");
        WindowProgram.Run(["--size", $"{Width}x{Height}", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fast",
            "--input", script, "--screenshot", shot, "--config", config]);
        if (Environment.GetEnvironmentVariable("MAELSTRA_KEEP_SHOTS") is { Length: > 0 } keep)
            File.Copy(shot, Path.Combine(keep, "drag-ribbon.png"), overwrite: true);
        var picture = DyePicture.Of(PngImage.Load(shot), Preset);

        // A column counts as lit when dye shows within a ribbon's width of the drag's line.
        int gap = 0, longest = 0, lit = 0;
        for (var x = StartX; x < StartX + Measured; x++)
        {
            var dyed = Enumerable.Range(Row - 24, 49).Any(y => picture.Dyed(x, y));
            lit += dyed ? 1 : 0;
            gap = dyed ? 0 : gap + 1;
            longest = Math.Max(longest, gap);
        }
        output.WriteLine($"longest dark gap {longest} px; {lit} of {Measured} px lit along the first {Measured} px");
        Assert.True(lit > Measured / 2, $"the drag left dye on only {lit} of {Measured} px of its path");
        Assert.True(longest <= LongestGap, $"a dark gap of {longest} px along the drag's first {Measured} px");
    }

    /// <summary>A drag to the right along the middle row, one move a frame at <see cref="Speed"/>; its lift time comes back.</summary>
    private (string Path, double LiftAt) StraightDrag()
    {
        var text = new StringBuilder();
        var at = PressAt;
        text.AppendLine($"{Time(at)} move {StartX} {Row}");
        text.AppendLine($"{Time(at)} down left");
        var perFrame = Speed / 60;
        for (var i = 1; i * perFrame <= Length; i++)
            text.AppendLine($"{Time(at + i / 60.0)} move {StartX + (int)Math.Round(i * perFrame)} {Row}");
        var liftAt = at + (Length / perFrame + 1) / 60.0;
        text.AppendLine($"{Time(liftAt)} up left");
        var path = Path.Combine(_dir, "drag.txt");
        File.WriteAllText(path, text.ToString());
        return (path, liftAt);
    }

    // Cut, not rounded: an event rounded past its frame's time would land a frame late, two in one frame.
    private static string Time(double seconds) => (Math.Floor(seconds * 1e4) / 1e4).ToString("0.0000", CultureInfo.InvariantCulture);

    private static void Prefs(string config, string key, string value)
    {
        var run = DesktopProgram.Run(["prefs", "set", key, value, "--config", config]);
        Assert.True(run.ExitCode == 0, $"prefs set {key} {value}: {run.Error}");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
