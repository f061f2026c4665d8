/*
 * Runs the window program inside the test process and looks at the picture files it leaves in a
 * temporary folder. Two runs with equal settings but different file names must write
 * byte-identical pictures. The naming of numbered pictures is checked separately, without a run.
 */
using Maelstra.Desktop.Window;

namespace Maelstra.Tests.Desktop.Window;

/// <summary>The pictures of <c>--screenshot-every</c>, beside the last frame's, and <c>--fast</c> runs that repeat exactly.</summary>
public class ScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("maelstra-shots-").FullName;

    [SkippableFact]
    public void A_fast_run_writes_a_picture_every_n_frames_and_the_same_pictures_again_when_run_again()
    {
        string[] Shots(string name)
        {
            var shot = Path.Combine(_dir, name + ".png");
            // With 50 frames and a picture every 20, frames 20 and 40 get numbered files, and the
            // unnumbered one comes from the end of the run.
            WindowProgram.Run(["--size", "160x90", "--frames", "50", "--fast", "--screenshot", shot, "--screenshot-every", "20",
                "--config", Path.Combine(_dir, "config")]);
            return Directory.GetFiles(_dir, name + "*.png").Select(Path.GetFileName).Order().ToArray()!;
        }

        Assert.Equal(["a-20.png", "a-40.png", "a.png"], Shots("a"));
        Shots("b");
        // Wallpaper time, one frame interval a frame: the same fluid however fast the frames went.
        foreach (var frame in new[] { "-20", "-40", "" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, $"a{frame}.png")), File.ReadAllBytes(Path.Combine(_dir, $"b{frame}.png")));
        // Guards the comparison above: if the picture never changed, two runs would match without
        // showing anything.
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(_dir, "a-20.png")), File.ReadAllBytes(Path.Combine(_dir, "a-40.png")));
    }

    /// <summary>
    /// The dot in the folder a.b must not be taken for the extension, and PNG keeps its case.
    /// </summary>
    [Theory]
    [InlineData("/tmp/shot.png", 600, "/tmp/shot-600.png")]
    [InlineData("shot.png", 1200, "shot-1200.png")]
    [InlineData("/tmp/a.b/pic.PNG", 5, "/tmp/a.b/pic-5.PNG")]
    public void A_numbered_picture_carries_its_frame_before_the_extension(string path, int frame, string expected) =>
        Assert.Equal(expected, Screenshot.Numbered(path, frame));

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
