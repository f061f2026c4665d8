/*
 * Runs InputScript.Parse on CsCheck input of three kinds: random bytes decoded as text,
 * well-formed scripts with stray characters inserted, and well-formed scripts left intact. The
 * first two go through Check, which accepts a parse or an InputScriptException and lets other
 * exceptions fail the sample. The third compares the parsed events with the generated ones. Format
 * writes the script text for the last two, and the round trip must add up the time steps just as
 * Format does.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CsCheck;
using Maelstra.Desktop.Pointer;

namespace Maelstra.Tests.Desktop.Pointer;

/// <summary>The input-script parser over generated input: it never fails but with its own message, and reads back what was written.</summary>
public class InputScriptPropertyTests
{
    /// <summary>
    /// The index is the button number the round trip expects from the parser, so left must stay 0,
    /// right 1 and middle 2.
    /// </summary>
    private static readonly string[] s_buttons = ["left", "right", "middle"];

    // Events as a script holds them: a time step, then a move to a point or a press or release.
    private static readonly Gen<(double Step, int Kind, float X, float Y, int Button)> s_event =
        Gen.Select(Gen.Double[0, 5], Gen.Int[0, 2], Gen.Float[-10_000f, 10_000f], Gen.Float[-10_000f, 10_000f], Gen.Int[0, 2]);

    [Fact]
    public void Arbitrary_bytes_either_parse_or_fail_with_one_short_printable_line()
    {
        // Invalid UTF-8 decodes to replacement characters instead of throwing, so every sample
        // reaches the parser.
        Gen.Byte.Array[0, 400].Sample(bytes => Check(Encoding.UTF8.GetString(bytes)), iter: 3000);
    }

    [Fact]
    public void Near_miss_scripts_either_parse_or_fail_with_one_short_printable_line()
    {
        // Valid lines with a few characters changed find the corners arbitrary bytes rarely reach.
        var gen = Gen.Select(s_event.Array[1, 8], Gen.Int[0, 400].Array[1, 4], Gen.Char.Array[1, 4]);
        gen.Sample((events, positions, chars) =>
        {
            var text = new StringBuilder(Format(events));
            // Characters are inserted, not overwritten. A position past the end is clamped to the
            // current length and appends, and the characters are reused in turn when there are
            // fewer of them than positions.
            for (var i = 0; i < positions.Length; i++)
                text.Insert(Math.Min(positions[i], text.Length), chars[i % chars.Length]);
            Check(text.ToString());
        }, iter: 3000);
    }

    [Fact]
    public void Every_valid_script_reads_back_as_the_events_written()
    {
        s_event.Array[0, 30].Sample(events =>
        {
            var parsed = InputScript.Parse(Format(events)).Events;
            Assert.Equal(events.Length, parsed.Count);
            var time = 0.0;
            for (var i = 0; i < events.Length; i++)
            {
                var (step, kind, x, y, button) = events[i];
                time += step;
                var e = parsed[i];
                // Exact equality holds because Format sums the same steps in the same order and
                // the "R" format loses no digits.
                Assert.Equal(time, e.Time);
                Assert.Equal((ScriptAction)kind, e.Action);
                if (e.Action == ScriptAction.Move)
                    Assert.Equal(new Vector2(x, y), e.Position);
                else
                    Assert.Equal(button, e.Button);
            }
        }, iter: 2000);
    }

    /// <summary>
    /// Steps are never negative, so times never run backwards. Tabs, repeated spaces, upper-case
    /// buttons and mixed line endings check that the parser tolerates them.
    /// </summary>
    private static string Format((double Step, int Kind, float X, float Y, int Button)[] events)
    {
        var text = new StringBuilder("# generated\n");
        var time = 0.0;
        foreach (var (step, kind, x, y, button) in events)
        {
            time += step;
            var t = time.ToString("R", CultureInfo.InvariantCulture);
            text.Append(kind switch
            {
                0 => $"{t} move {x.ToString("R", CultureInfo.InvariantCulture)} {y.ToString("R", CultureInfo.InvariantCulture)}",
                1 => $"{t} down {s_buttons[button]}",
                _ => $"{t}\tup   {s_buttons[button].ToUpperInvariant()}",
            }).Append(kind == 0 ? "\r\n" : "\n");
        }
        return text.ToString();
    }

    private static void Check(string text)
    {
        try
        {
            InputScript.Parse(text);
        }
        catch (InputScriptException e)
        {
            // The message must stay short and on one line even when the bad input is long or holds
            // control characters.
            Assert.True(e.Message.Length < 400, $"a {e.Message.Length}-character message");
            Assert.DoesNotContain(e.Message, c => char.IsControl(c));
        }
    }
}
