using System.Globalization;
using System.Numerics;
using System.Text;
using Maelstra.Desktop.Files;

namespace Maelstra.Desktop.Pointer;

public enum ScriptAction
{
    Move,
    Down,
    Up,
}

/// <summary>One line of an input script: at <see cref="Time"/> seconds, move to a point or press or release a button.</summary>
public readonly record struct ScriptEvent(double Time, ScriptAction Action, Vector2 Position, int Button, int Line);

/// <summary>A script that cannot be read or parsed; the message names the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

/// <summary>
/// Scripted pointer input, one event a line, times in seconds since the start in non-decreasing order,
/// points in window pixels with the origin at the top left:
/// <code>
/// # a drag to the right
/// 0.50 move 320 180
/// 0.50 down left
/// 0.70 move 480 180
/// 1.20 up left
/// </code>
/// Buttons are left, right and middle. Blank lines and lines starting with # are ignored.
/// </summary>
public sealed class InputScript
{
    public const string FormatHelp = """
        TIME move X Y | TIME down BUTTON | TIME up BUTTON
        TIME in seconds since the start (non-decreasing), X Y in window pixels from the top left,
        BUTTON left, right or middle; blank lines and lines starting with # are ignored
        """;

    /// <summary>The most a script file may hold; a long drag recorded at 1000 events a second is well below it.</summary>
    public const long MaxBytes = 4 * 1024 * 1024;

    private InputScript(IReadOnlyList<ScriptEvent> events) => Events = events;

    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>The script in the file at <paramref name="path"/>, read in full before any window opens.</summary>
    public static InputScript Read(string path)
    {
        byte[]? bytes;
        try
        {
            bytes = RegularFile.ReadIfExists(path, "the input script", InputScript.MaxBytes);
        }
        catch (UnreadableFileException e)
        {
            throw new InputScriptException(e.Message);
        }
        if (bytes is null)
            throw new InputScriptException($"cannot read input script '{Printable.Quote(path)}': there is no such file");
        return InputScript.Parse(Encoding.UTF8.GetString(bytes), $"input script '{Printable.Quote(path)}'");
    }

    public static InputScript Parse(string text, string name = "input script")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        var previous = 0.0;
        for (var i = 0; i < lines.Length; i++)
        {
            var lineNumber = i + 1;
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (!TryParseEvent(parts, lineNumber, out var e))
                throw new InputScriptException(
                    $"{name} line {lineNumber}: expected 'TIME move X Y', 'TIME down BUTTON' or 'TIME up BUTTON', got '{Printable.Quote(line)}'");
            if (e.Time < previous)
                throw new InputScriptException($"{name} line {lineNumber}: time {e.Time.ToString(CultureInfo.InvariantCulture)} goes back before {previous.ToString(CultureInfo.InvariantCulture)}");
            previous = e.Time;
            events.Add(e);
        }
        return new InputScript(events);
    }

    private static bool TryParseEvent(string[] parts, int line, out ScriptEvent e)
    {
        e = default;
        if (parts.Length < 3 || !TryNumber(parts[0], out var time) || time < 0)
            return false;
        switch (parts[1].ToLowerInvariant())
        {
            case "move" when parts.Length == 4 && TryNumber(parts[2], out var x) && TryNumber(parts[3], out var y):
                e = new ScriptEvent(time, ScriptAction.Move, new Vector2((float)x, (float)y), -1, line);
                return true;
            case "down" or "up" when parts.Length == 3 && TryButton(parts[2], out var button):
                e = new ScriptEvent(time, parts[1].Equals("down", StringComparison.OrdinalIgnoreCase) ? ScriptAction.Down : ScriptAction.Up,
                    Vector2.Zero, button, line);
                return true;
            default:
                return false;
        }
    }

    private static bool TryNumber(string s, out double value) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    private static bool TryButton(string s, out int button)
    {
        button = s.ToLowerInvariant() switch
        {
            "left" => 0,
            "right" => 1,
            "middle" => 2,
            _ => -1,
        };
        return button >= 0;
    }
}

/// <summary>The pointer as a user would see it: a point in window pixels (origin top left) and three buttons. Compared field by field, without boxing, once a frame.</summary>
public record struct PointerState
{
    public Vector2 Position;
    public bool Left;
    public bool Right;
    public bool Middle;

    public readonly bool IsHeld(int button) => button switch
    {
        0 => Left,
        1 => Right,
        2 => Middle,
        _ => false,
    };

    public void SetHeld(int button, bool held)
    {
        switch (button)
        {
            case 0:
                Left = held;
                break;
            case 1:
                Right = held;
                break;
            case 2:
                Middle = held;
                break;
        }
    }
}

/// <summary>Replays a script into a pointer state, frame by frame.</summary>
public sealed class ScriptPlayer(InputScript script)
{
    private int _next;

    public bool Finished => _next >= script.Events.Count;

    /// <summary>
    /// Applies the events due by <paramref name="time"/>. A button that already changed in this frame
    /// leaves its next change to the following frame, so that a press and release given the same time
    /// are both seen, as a real click would be.
    /// </summary>
    public void Advance(double time, ref PointerState pointer)
    {
        var changed = 0;
        while (_next < script.Events.Count)
        {
            var e = script.Events[_next];
            if (e.Time > time)
                break;
            if (e.Action != ScriptAction.Move)
            {
                var bit = 1 << e.Button;
                if ((changed & bit) != 0)
                    break;
                changed |= bit;
                pointer.SetHeld(e.Button, e.Action == ScriptAction.Down);
            }
            else
            {
                pointer.Position = e.Position;
            }
            _next++;
        }
    }
}
