namespace Maelstra.Desktop.Rendering;

/// <summary>
/// The labels' font as one small one-channel picture: a cell for each printable ASCII character, read
/// from <see cref="PixelFontGlyphs"/>, and one solid texel for shapes drawn with the same shader.
/// Text is drawn as its glyphs' pixels scaled to the label's height, crisp, as a pixel font should be.
/// </summary>
internal sealed class PixelFont
{
    /// <summary>Rows in a glyph's cell: the height a label's font size is scaled from.</summary>
    public const int CellHeight = 10;

    private const int First = 32;
    private const int Count = 96;
    private const int CellWidth = 6;
    private const int Columns = 16;

    private readonly int[] _widths = new int[Count];

    public PixelFont()
    {
        Width = Columns * CellWidth;
        Height = Count / Columns * CellHeight;
        Pixels = new byte[Width * Height];
        foreach (var line in PixelFontGlyphs.Data.Split('\n'))
        {
            if (line.Length < 2 || line[1] != '|' || line[0] < First || line[0] >= First + Count - 1)
                throw new InvalidOperationException($"label font: '{line}' is not a glyph line");
            var index = line[0] - First;
            var rows = line[2..].Split('|');
            for (var r = 0; r < rows.Length; r++)
                for (var c = 0; c < rows[r].Length; c++)
                    if (rows[r][c] == '#')
                        Pixels[CellX(index) + c + (CellY(index) + 1 + r) * Width] = 255;
            _widths[index] = rows.Max(row => row.Length);
        }
        // The last cell (the unused DEL) lends its corner as the solid texel.
        Pixels[CellX(Count - 1) + CellY(Count - 1) * Width] = 255;
    }

    /// <summary>Width of the picture in texels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Coverage, 0 or 255, row 0 at the top.</summary>
    public byte[] Pixels { get; }

    /// <summary>Where in the picture a character's glyph is, in texels (x, y, width); unknown characters show as '?'.</summary>
    public (int X, int Y, int Width) Glyph(char c)
    {
        var index = c >= First && c < First + Count - 1 && _widths[c - First] > 0 ? c - First : '?' - First;
        return (CellX(index), CellY(index), _widths[index]);
    }

    /// <summary>The solid texel's centre, as a texture coordinate.</summary>
    public (float U, float V) Solid => ((CellX(Count - 1) + 0.5f) / Width, (CellY(Count - 1) + 0.5f) / Height);

    private static int CellX(int index) => index % Columns * CellWidth;

    private static int CellY(int index) => index / Columns * CellHeight;
}
