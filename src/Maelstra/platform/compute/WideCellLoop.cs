using System.Runtime.CompilerServices;

namespace Maelstra.Platform.Compute;

/// <summary>A cell operator that also has a sixteen-wide form, for machines with AVX-512.</summary>
internal interface IWideCellOperator : ICellOperator
{
    /// <summary>Cells <paramref name="x"/> to x + 15 of the row.</summary>
    void Cells16(int x);
}

/// <summary>The row traversal of the sixteen-wide kernels: sixteen-wide body, then eight-wide, then one cell at a time.</summary>
internal static class WideCellLoop
{
    /// <summary>
    /// Cells [0, <paramref name="coverWidth"/>) of a row of a grid <paramref name="width"/> cells wide,
    /// with the vector forms only where every neighbour they read (<paramref name="reach"/>) lies inside the row.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Run<TOp>(ref TOp op, int width, int coverWidth, RowReach reach)
        where TOp : struct, IWideCellOperator
    {
        var (head, end) = CellLoop.VectorSpan(width, coverWidth, reach);
        int x = 0;
        if (head + 8 <= end)
        {
            for (; x < head; x++)
                op.Cell(x);
            for (; x + 16 <= end; x += 16)
                op.Cells16(x);
            for (; x + 8 <= end; x += 8)
                op.Cells8(x);
        }
        for (; x < coverWidth; x++)
            op.Cell(x);
    }
}
