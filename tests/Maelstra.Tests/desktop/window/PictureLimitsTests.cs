using Maelstra.Desktop.Window;

namespace Maelstra.Tests.Desktop.Window;

/// <summary>
/// What is drawn of a window of any size: all of it while a picture can hold it, else the top left
/// part as large as the limits allow, never a picture past them.
/// </summary>
public sealed class PictureLimitsTests
{
    [Theory]
    [InlineData(1280, 720, 1, 1280, 720)]
    [InlineData(1920, 1080, 2, 1920, 1080)]
    [InlineData(16384, 10922, 1, 16384, 10922)] // the largest drawn whole
    [InlineData(0, -5, 1, 1, 1)]
    [InlineData(32767, 32767, 1, 16384, 10922)] // xdotool windowsize WID 32767 32767
    [InlineData(16385, 100, 1, 16384, 100)]
    [InlineData(100, 40000, 1, 100, 16384)]
    [InlineData(14000, 14000, 1, 14000, 12782)]
    [InlineData(32767, 32767, 3, 16383, 10923)] // whole multiples of a Wayland buffer scale
    [InlineData(14000, 14000, 4, 14000, 12780)]
    public void A_window_is_drawn_whole_up_to_the_limits_and_cut_past_them(int width, int height, int step, int drawnW, int drawnH)
    {
        var (w, h) = PictureLimits.Drawn(width, height, step);
        Assert.Equal((drawnW, drawnH), (w, h));
        Assert.True(w <= PictureLimits.MostSide && h <= PictureLimits.MostSide && (long)w * h <= PictureLimits.MostPixels);
        // Three 4-byte pictures of it fit a Wayland pool, whose size is a 32-bit count.
        Assert.True((long)w * h * 4 * 3 <= int.MaxValue);
    }
}
