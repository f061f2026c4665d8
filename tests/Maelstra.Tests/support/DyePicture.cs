using System.Numerics;
using Maelstra.Wallpaper;

namespace Maelstra.Tests.Support;

/// <summary>
/// A screenshot of the fluid read as where dye shows: a pixel is dyed when its colour is far from the
/// theme's colour for no dye (its ramp's start), which is what an empty wallpaper shows.
/// </summary>
public sealed class DyePicture(PngImage image, Vector3 background)
{
    /// <summary>Colour distance, in 8-bit steps, past which a pixel counts as dyed.</summary>
    public const float Threshold = 60f;

    public PngImage Image { get; } = image;

    public int Width => Image.Width;

    public int Height => Image.Height;

    /// <summary>The picture of theme <paramref name="preset"/>.</summary>
    public static DyePicture Of(PngImage image, int preset)
    {
        var c = ThemePresets.Create(preset).Evaluate(0f).ToColor32();
        return new DyePicture(image, new Vector3(c.R, c.G, c.B));
    }

    public bool Dyed(int x, int y)
    {
        var (r, g, b) = Image[x, y];
        return Vector3.Distance(new Vector3(r, g, b), background) > Threshold;
    }

    /// <summary>The share of dyed pixels in the rectangle, sampled every second pixel.</summary>
    public double DyedShare(int x0, int y0, int x1, int y1)
    {
        int dyed = 0, total = 0;
        for (var y = Math.Max(y0, 0); y < Math.Min(y1, Height); y += 2)
            for (var x = Math.Max(x0, 0); x < Math.Min(x1, Width); x += 2)
            {
                total++;
                if (Dyed(x, y))
                    dyed++;
            }
        return total == 0 ? 0 : dyed / (double)total;
    }

    /// <summary>The share of pixels lit: some channel more than 32 steps above the theme's colour for no dye.</summary>
    public double LitShare()
    {
        var lit = 0;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var (r, g, b) = Image[x, y];
                if (Math.Max(r - background.X, Math.Max(g - background.Y, b - background.Z)) > 32)
                    lit++;
            }
        return lit / (double)(Width * Height);
    }

    /// <summary>Which of the 4 x 4 tiles hold dye on at least <paramref name="share"/> of their pixels, row by row from the top left.</summary>
    public bool[] DyedTiles(double share = 0.1)
    {
        var tiles = new bool[16];
        for (var ty = 0; ty < 4; ty++)
            for (var tx = 0; tx < 4; tx++)
                tiles[tx + 4 * ty] = DyedShare(tx * Width / 4, ty * Height / 4, (tx + 1) * Width / 4, (ty + 1) * Height / 4) >= share;
        return tiles;
    }

    /// <summary>The mean difference of all colour channels between two pictures of the same size, in 8-bit steps.</summary>
    public static double MeanDifference(PngImage a, PngImage b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long sum = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var (ar, ag, ab) = a[x, y];
                var (br, bg, bb) = b[x, y];
                sum += Math.Abs(ar - br) + Math.Abs(ag - bg) + Math.Abs(ab - bb);
            }
        return sum / (3.0 * a.Width * a.Height);
    }

    /// <summary>
    /// Where a world point in the display plane (z = 0) shows in a window of the default camera
    /// (18 units in front, 60 degrees high), ignoring its few degrees of sway.
    /// </summary>
    public (int X, int Y) Pixel(float x, float y)
    {
        var perUnit = Height / 2f / (18f * MathF.Tan(MathF.PI / 6f));
        return ((int)(Width / 2f + x * perUnit), (int)(Height / 2f - y * perUnit));
    }

    /// <summary>The share of dyed pixels on a ring of radius <paramref name="radius"/> world units about a world point.</summary>
    public double DyedOnRing(float x, float y, float radius)
    {
        int dyed = 0, total = 0;
        for (var i = 0; i < 72; i++)
        {
            var a = i * MathF.PI / 36f;
            var (px, py) = Pixel(x + radius * MathF.Cos(a), y + radius * MathF.Sin(a));
            if (px < 0 || py < 0 || px >= Width || py >= Height)
                continue;
            total++;
            if (Dyed(px, py))
                dyed++;
        }
        return total == 0 ? 0 : dyed / (double)total;
    }

    /// <summary>The share of dyed pixels in a disc of radius <paramref name="radius"/> world units about a world point.</summary>
    public double DyedInDisc(float x, float y, float radius)
    {
        var (cx, cy) = Pixel(x, y);
        var (ex, _) = Pixel(x + radius, y);
        var r = ex - cx;
        int dyed = 0, total = 0;
        for (var py = cy - r; py <= cy + r; py++)
            for (var px = cx - r; px <= cx + r; px++)
            {
                if ((px - cx) * (px - cx) + (py - cy) * (py - cy) > r * r || px < 0 || py < 0 || px >= Width || py >= Height)
                    continue;
                total++;
                if (Dyed(px, py))
                    dyed++;
            }
        return total == 0 ? 0 : dyed / (double)total;
    }
}
