/*
 * Tests the log from two sides. Some tests run the program through DesktopProgram with
 * XDG_STATE_HOME set to the test's folder, and compare the log with what was said on standard
 * error; the others open LogFile directly to check how it moves a full log aside and how it treats
 * a link. xUnit makes a new instance for each test, so each has its own _dir, disposed at the end.
 */
using Maelstra.Desktop.Files;

namespace Maelstra.Tests.Desktop.Files;

/// <summary>
/// The log a wallpaper keeps where nobody reads its standard error: the real program's lines in it, none
/// where a terminal or the journal has them, and a file that stays small.
/// </summary>
public class LogFileTests : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// The program puts its log in a maelstra folder under XDG_STATE_HOME; the tests that call
    /// LogFile.Open pass that same folder.
    /// </summary>
    private string LogPath => Path.Combine(_dir.Path, "maelstra", LogFile.FileName);

    [Fact]
    public void A_line_the_program_says_on_a_pipe_is_kept_in_the_log_with_its_time()
    {
        var run = DesktopProgram.Run(["prefs", "set", "FPS_key", "fast", "--config", _dir.File("config")],
            new Dictionary<string, string?> { ["XDG_STATE_HOME"] = _dir.Path, ["JOURNAL_STREAM"] = null });

        Assert.Equal(2, run.ExitCode);
        var said = run.Error.Trim();
        Assert.Equal("maelstra prefs: FPS_key takes a number from 1 to 480, not 'fast'", said);
        var line = Assert.Single(File.ReadAllLines(LogPath));
        // The message is escaped because it is matched as text inside a pattern; before it come
        // the date, the time and a number in brackets.
        Assert.Matches($@"^\d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d \[\d+\] {System.Text.RegularExpressions.Regex.Escape(said)}$", line);
    }

    [Fact]
    public void A_command_that_says_nothing_on_standard_error_leaves_no_log_behind()
    {
        var run = DesktopProgram.Run(["prefs", "get", "FPS_key", "--config", _dir.File("config")],
            new Dictionary<string, string?> { ["XDG_STATE_HOME"] = _dir.Path, ["JOURNAL_STREAM"] = null });

        Assert.Equal((0, "60", ""), (run.ExitCode, run.Output.Trim(), run.Error));
        // Checks the folder and not just the file: a run with nothing to say must not even create
        // the place for a log.
        Assert.False(Directory.Exists(Path.Combine(_dir.Path, "maelstra")));
    }

    [Fact]
    public void Under_the_journal_no_log_is_kept()
    {
        // An unknown key makes the command fail, so exit code 2 shows this is a run with something
        // to report, and the missing log is due to JOURNAL_STREAM alone.
        var run = DesktopProgram.Run(["prefs", "get", "Nothing_key", "--config", _dir.File("config")],
            new Dictionary<string, string?> { ["XDG_STATE_HOME"] = _dir.Path, ["JOURNAL_STREAM"] = "8:12345" });

        Assert.Equal(2, run.ExitCode);
        Assert.False(File.Exists(LogPath));
    }

    [Fact]
    public void Past_a_megabyte_the_log_moves_aside_and_only_one_older_file_is_kept()
    {
        var folder = Path.Combine(_dir.Path, "maelstra");
        Directory.CreateDirectory(folder);
        File.WriteAllText(LogPath + ".1", "the oldest\n");
        // Eleven bytes over the limit, counting the newline, with an older file already in place
        // that the move has to replace.
        File.WriteAllText(LogPath, new string('x', (int)LogFile.MostBytes + 10) + "\n");

        // A full log found on opening moves aside at once; the oldest goes.
        using (var log = LogFile.Open(folder)!)
            log.WriteLine("fresh");
        Assert.StartsWith("xxx", File.ReadAllText(LogPath + ".1"));
        Assert.EndsWith(" fresh", Assert.Single(File.ReadAllLines(LogPath)));

        using (var log = LogFile.Open(folder)!)
        {
            // 1100 lines of 1000 characters, plus their time stamps, cross the limit while the log
            // is open, where the step above crossed it before opening.
            var line = new string('y', 1000);
            for (var i = 0; i < 1100; i++)
                log.WriteLine(line);
        }
        Assert.True(new FileInfo(LogPath).Length < LogFile.MostBytes, "the log grew past its limit");
        // The file moved aside is larger than the limit, so the move comes after the line that
        // crosses it.
        Assert.True(new FileInfo(LogPath + ".1").Length > LogFile.MostBytes);
        Assert.Equal(["maelstra.log", "maelstra.log.1"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_link_planted_at_the_logs_name_is_not_followed()
    {
        var folder = Directory.CreateDirectory(Path.Combine(_dir.Path, "maelstra")).FullName;
        var target = _dir.File("target");
        File.WriteAllText(target, "keep\n");
        File.CreateSymbolicLink(LogPath, target);

        // A refused log is a null result and not an exception, so callers have to check for it.
        Assert.Null(LogFile.Open(folder));
        Assert.Equal("keep\n", File.ReadAllText(target));
    }

    public void Dispose() => _dir.Dispose();
}
