/*
 * Pins down the input script's text format with hand-written examples, then its playback. Parsing
 * is checked for exact events, for errors that name the offending line, and for times that must
 * not decrease. Playback advances a ScriptPlayer through rising times against one PointerState,
 * which carries position and button over from call to call.
 */
using System.Numerics;
using Maelstra.Desktop.Pointer;

namespace Maelstra.Tests.Desktop.Pointer;

public class InputScriptTests
{
    [Fact]
    public void Moves_presses_and_releases_are_read_with_their_times_and_lines()
    {
        var script = InputScript.Parse("""
            # a drag
            0.50 move 320 180

            0.5 down left
            1.25 MOVE 400.5 90
            2 up right
            """);

        Assert.Equal(
            [
                new ScriptEvent(0.5, ScriptAction.Move, new Vector2(320f, 180f), -1, 2),
                new ScriptEvent(0.5, ScriptAction.Down, Vector2.Zero, 0, 4),
                new ScriptEvent(1.25, ScriptAction.Move, new Vector2(400.5f, 90f), -1, 5),
                new ScriptEvent(2, ScriptAction.Up, Vector2.Zero, 1, 6),
            ],
            script.Events);
    }

    [Theory]
    [InlineData("0.5 move 320", 1)]
    [InlineData("0.5 move 1 2\nsoon move 3 4", 2)]
    [InlineData("0.5 down thumb", 1)]
    [InlineData("# ok\n0.5 jump", 2)]
    [InlineData("-1 move 1 2", 1)]
    [InlineData("1 up left extra", 1)]
    [InlineData("0.5 move NaN 2", 1)]
    public void A_malformed_line_is_named(string text, int line)
    {
        // The name given to Parse opens the message. The NaN row matters because .NET reads that
        // word as a valid float.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text, "drag.txt"));
        Assert.StartsWith($"drag.txt line {line}:", e.Message);
    }

    [Fact]
    public void Time_may_not_go_backwards()
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("1 move 1 1\n0.5 move 2 2"));
        Assert.Contains("line 2", e.Message);
    }

    [Fact]
    public void The_player_applies_what_is_due_and_gives_a_same_time_press_and_release_a_frame_each()
    {
        var player = new ScriptPlayer(InputScript.Parse("""
            0.1 move 10 20
            0.1 down left
            0.1 up left
            0.3 move 30 40
            """));
        var pointer = new PointerState();

        player.Advance(0.05, ref pointer);
        Assert.Equal(default, pointer);

        // Move, press and release are all due at 0.1, but the release is held back so that this
        // frame sees the button down.
        player.Advance(0.1, ref pointer);
        Assert.Equal(new Vector2(10f, 20f), pointer.Position);
        Assert.True(pointer.Left);

        // No new event falls due by 0.12; this call delivers the held-back release, and the move
        // at 0.3 keeps the player unfinished.
        player.Advance(0.12, ref pointer);
        Assert.False(pointer.Left);
        Assert.Equal(new Vector2(10f, 20f), pointer.Position);
        Assert.False(player.Finished);

        player.Advance(1.0, ref pointer);
        Assert.Equal(new Vector2(30f, 40f), pointer.Position);
        Assert.True(player.Finished);
    }
}
