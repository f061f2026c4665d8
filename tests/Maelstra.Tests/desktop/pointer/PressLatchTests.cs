using Maelstra.Desktop.Pointer;

namespace Maelstra.Tests.Desktop.Pointer;

public class PressLatchTests
{
    /// <summary>
    /// Reads of the left button, each read starting from what the window library saw (<paramref name="heldAtRead"/>)
    /// after <paramref name="pressesBefore"/> presses came in since the read before.
    /// </summary>
    [Theory]
    // One click inside a frame: held once, then released.
    [InlineData(new[] { 1, 0, 0 }, new[] { false, false, false }, new[] { true, false, false })]
    // A double click inside one slow frame: two taps, a release between them.
    [InlineData(new[] { 2, 0, 0, 0 }, new[] { false, false, false, false }, new[] { true, false, true, false })]
    // A press still held at the read is that read's own: no second tap when it is let go.
    [InlineData(new[] { 1, 0, 0 }, new[] { true, true, false }, new[] { true, true, false })]
    // A press seen by the window library first and reported by the events a read later: one press.
    [InlineData(new[] { 0, 1, 0 }, new[] { true, true, false }, new[] { true, true, false })]
    public void Presses_faster_than_the_reads_each_read_held_once_with_a_release_between(int[] pressesBefore, bool[] heldAtRead, bool[] expected)
    {
        var latch = new PressLatch();
        var seen = new bool[expected.Length];
        for (var read = 0; read < expected.Length; read++)
        {
            for (var p = 0; p < pressesBefore[read]; p++)
                latch.Press(0);
            var pointer = new PointerState { Left = heldAtRead[read] };
            latch.Apply(ref pointer);
            seen[read] = pointer.Left;
        }
        Assert.Equal(expected, seen);
    }
}
