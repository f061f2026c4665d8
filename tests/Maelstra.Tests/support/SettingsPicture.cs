using System.Numerics;

namespace Maelstra.Tests.Support;

/// <summary>
/// Where the settings window's controls stand in a picture of it, found by their colours as ImGui's
/// dark style draws them: the right-hand column, its headings, and the Wallpaper section's button and
/// tick box below its last heading.
/// </summary>
public static class SettingsPicture
{
    // The headings' colour, and the tick's, as drawn.
    private static readonly Vector3 s_heading = new(140f, 199f, 255f);
    private static readonly Vector3 s_tick = new(66f, 150f, 250f);

    /// <summary>A box in the picture: left, top, width, height.</summary>
    public readonly record struct Box(int X, int Y, int Width, int Height)
    {
        public int CentreX => X + Width / 2;

        public int CentreY => Y + Height / 2;
    }

    /// <summary>The Wallpaper section as shown: its button and its tick box, and whether that is ticked.</summary>
    public readonly record struct WallpaperSection(Box Button, Box LoginBox, bool LoginTicked);

    /// <summary>Where the right-hand column starts, as the window lays out its two columns.</summary>
    public static int RightColumn(int width) => 16 + (int)MathF.Max((width - 32) * 0.56f, 360f) + 10;

    /// <summary>The top rows of each band of heading-coloured text between two columns, above row <paramref name="toY"/> (all rows by default).</summary>
    public static List<int> Headings(PngImage image, int fromX, int toX, int? toY = null)
    {
        var bands = new List<int>();
        var lastHit = -100;
        for (var y = 0; y < (toY ?? image.Height); y++)
        {
            var hits = 0;
            for (var x = fromX; x < toX; x++)
                if (Distance(image[x, y], s_heading) < 40f)
                    hits++;
            if (hits < 3)
                continue;
            if (y - lastHit > 10)
                bands.Add(y);
            lastHit = y;
        }
        return bands;
    }

    /// <summary>
    /// The Wallpaper section below the right column's last heading; null while it is not all in sight.
    /// A control's frame is the dark blue of ImGui's buttons and boxes: the first long run of it is the
    /// button, the next short one the tick box.
    /// </summary>
    public static WallpaperSection? FindWallpaperSection(PngImage image)
    {
        var left = RightColumn(image.Width);
        var headings = Headings(image, left, image.Width);
        if (headings.Count == 0)
            return null;
        Box? button = null, box = null;
        // Below the heading, above the file's line at the bottom.
        var (start, end) = (headings[^1] + 20, image.Height - 50);
        for (var y = start; y < end && box is null; y++)
        {
            var run = FrameRun(image, left - 2, y);
            if (run < 12)
                continue;
            var top = y;
            var widest = run;
            // A label inside breaks the rows it crosses, but not the frame's left edge.
            while (y + 1 < end && FrameStart(image, left - 2, y + 1) >= 0)
                widest = Math.Max(widest, FrameRun(image, left - 2, ++y));
            var found = new Box(FrameStart(image, left - 2, top), top, widest, y - top + 1);
            if (button is null && widest >= 60)
                button = found;
            else if (button is not null && widest < 40)
                box = found;
        }
        if (button is not { } b || box is not { } c)
            return null;
        var ticked = false;
        for (var y = c.Y; y < c.Y + c.Height; y++)
            for (var x = c.X; x < c.X + c.Width; x++)
                ticked |= Distance(image[x, y], s_tick) < 40f;
        return new WallpaperSection(b, c, ticked);
    }

    /// <summary>The longest run of frame-coloured pixels in row <paramref name="y"/> that starts near <paramref name="from"/>.</summary>
    private static int FrameRun(PngImage image, int from, int y)
    {
        var x = FrameStart(image, from, y);
        if (x < 0)
            return 0;
        var n = 0;
        while (x + n < image.Width && IsFrame(image[x + n, y]))
            n++;
        return n;
    }

    private static int FrameStart(PngImage image, int from, int y)
    {
        for (var x = from; x < from + 12 && x < image.Width; x++)
            if (IsFrame(image[x, y]))
                return x;
        return -1;
    }

    /// <summary>ImGui's button and frame blues over the dark background, lit or not, dimmed or not.</summary>
    private static bool IsFrame((byte R, byte G, byte B) c) => c.B >= c.R + 30 && c.B is >= 60 and < 200 && c.G < c.B;

    private static float Distance((byte R, byte G, byte B) c, Vector3 to) => Vector3.Distance(new Vector3(c.R, c.G, c.B), to);
}
