using System.Runtime.CompilerServices;

namespace Maelstra.Platform.Compute;

/// <summary>
/// The per-cell work of a kernel on one row, in two forms that must agree: one cell at a time, and eight
/// neighbouring cells at once. A struct, so the loop below is compiled once per operator and both
/// methods inline into it.
/// </summary>
internal interface ICellOperator
{
    /// <summary>Cell <paramref name="x"/> of the row.</summary>
    void Cell(int x);

    /// <summary>Cells <paramref name="x"/> to x + 7 of the row.</summary>
    void Cells8(int x);
}

/// <summary>Which horizontal neighbours the vector form reads; decides where it may run.</summary>
internal enum RowReach
{
    /// <summary>Only the cell itself: eight-wide from the first cell to the last full block.</summary>
    None,

    /// <summary>The east neighbour: the last column stays scalar.</summary>
    East,

    /// <summary>The west neighbour: the first column stays scalar.</summary>
    West,

    /// <summary>Both neighbours: the first and last columns stay scalar.</summary>
    Both,

    /// <summary>The west neighbour and two cells east: the first and the last two columns stay scalar.</summary>
    WestAndTwoEast,
}

/// <summary>The one row traversal every stencil kernel uses: scalar head, eight-wide body, scalar tail.</summary>
internal static class CellLoop
{
    /// <summary>
    /// Cells [0, <paramref name="coverWidth"/>) of a row of a grid <paramref name="width"/> cells wide.
    /// The vector form runs only where every neighbour it reads lies inside the row, and only with
    /// <paramref name="simd"/> (the machine has AVX2 and the device uses it).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Run<TOp>(ref TOp op, int width, int coverWidth, RowReach reach, bool simd)
        where TOp : struct, ICellOperator
    {
        var (head, end) = VectorSpan(width, coverWidth, reach);
        int x = 0;
        if (simd && head + 8 <= end)
        {
            for (; x < head; x++)
                op.Cell(x);
            for (; x + 8 <= end; x += 8)
                op.Cells8(x);
        }
        for (; x < coverWidth; x++)
            op.Cell(x);
    }

    /// <summary>Where in a row the vector forms may run: from the first cell whose west neighbour is in the row to the last whose east ones are.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static (int Head, int End) VectorSpan(int width, int coverWidth, RowReach reach) => (
        reach is RowReach.None or RowReach.East ? 0 : 1,
        reach switch
        {
            RowReach.East or RowReach.Both => Math.Min(coverWidth, width - 1),
            RowReach.WestAndTwoEast => Math.Min(coverWidth, width - 2),
            _ => coverWidth,
        });
}
