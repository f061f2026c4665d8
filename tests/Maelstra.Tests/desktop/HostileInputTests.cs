/*
 * Runs the desktop program as a separate process on awkward files and checks its exit status and
 * what it prints. For the table-driven test, Prepare creates what a row of Setups names and
 * returns its path, which then fills the placeholders in both the arguments and the expected text.
 * The other two tests write their own files and check that control characters come out escaped.
 * xUnit builds a new instance for each case, so each starts with its own temporary folder.
 */
using System.Text;

namespace Maelstra.Tests.Desktop;

/// <summary>
/// The program run on what a careless or hostile setup hands it: pipes, devices, huge or binary files,
/// a file where a folder belongs. Each gets one clear line, promptly, with nothing raw on the terminal.
/// </summary>
public class HostileInputTests : IDisposable
{
    private static readonly Dictionary<string, string?> s_noDisplay = new() { ["DISPLAY"] = null };

    private readonly TempDir _dir = new();

    /// <summary>
    /// Status 2 goes with a bad input script, 1 with a bad preference file or configuration folder.
    /// The "-prefs" rows pass only the folder, yet expect the full path in the message: the program
    /// itself looks for preferences.json there.
    /// </summary>
    public static TheoryData<string, string, int, string> Setups() => new()
    {
        // setup, arguments ({0} the prepared path, {dir} the temporary folder), exit status, part of the line
        { "fifo", "--input {0}", 2, "the input script {0} is a named pipe, not a regular file" },
        { "/dev/urandom", "--input {0}", 2, "the input script {0} is a character device, not a regular file" },
        { "/dev/zero", "--input {0}", 2, "is a character device" },
        { "huge", "--input {0}", 2, "the input script {0} is larger than 4 MB" },
        { "fifo-prefs", "prefs list --config {dir}", 1, "the preference file {0} is a named pipe" },
        { "folder-prefs", "prefs get FPS_key --config {dir}", 1, "the preference file {0} is a folder" },
        { "file-config", "prefs set FPS_key 30 --config {0}", 1, "{0} is a file, where a folder should be" },
        { "file-config", "prefs reset --config {0}", 1, "{0} is a file, where a folder should be" },
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void Each_gets_one_line_naming_the_path_and_no_exception_name(string setup, string args, int status, string expected)
    {
        var path = Prepare(setup);
        // The paths go in before the split on spaces, so the temporary folder's path must not
        // contain one. The timeout matters because a pipe without a writer, or a device that never
        // ends, could hold a careless reader forever.
        var run = DesktopProgram.Run(
            args.Replace("{0}", path).Replace("{dir}", _dir.Path).Split(' '), s_noDisplay, timeout: TimeSpan.FromSeconds(20));

        Assert.Equal(status, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(expected.Replace("{0}", path), line);
        Assert.DoesNotContain("Exception", line);
    }

    [Fact]
    public void A_huge_line_of_binary_input_is_quoted_short_and_escaped()
    {
        var random = new Random(9);
        // Below the 4 MB limit, so that the content is what gets refused and not the size.
        var junk = new byte[3_000_000];
        random.NextBytes(junk);
        // No line breaks: one enormous line of every byte but newline.
        for (var i = 0; i < junk.Length; i++)
            if (junk[i] == (byte)'\n')
                junk[i] = 0x1B;
        var script = _dir.File("junk.txt");
        File.WriteAllBytes(script, [.. "0 move 1 1\n"u8, .. junk]);

        var run = DesktopProgram.Run(["--input", script], s_noDisplay);

        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("line 2", line);
        Assert.True(line.Length < 400, $"the error line is {line.Length} characters long");
        Assert.DoesNotContain(line, c => char.IsControl(c));
    }

    [Fact]
    public void Stored_names_and_values_with_escape_codes_are_listed_escaped()
    {
        // The doubled backslashes put JSON escapes in the file, so the program reads real control
        // characters from it. The listing must escape them again: 001b in the file becomes 001B in
        // the output, which shows that the text was decoded and not just passed through.
        File.WriteAllText(_dir.File("preferences.json"), "{\"\\u001b[2Jwipe_key\": \"\\u001b]0;title\\u0007\", \"FPS_key\": \"30\\r\"}");

        var run = DesktopProgram.Run(["prefs", "list", "--config", _dir.Path], s_noDisplay);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("\\u001B[2Jwipe_key", run.Output);
        Assert.Contains("\\u001B]0;title\\u0007", run.Output);
        Assert.Contains("30\\r", run.Output);
        Assert.DoesNotContain(run.Output, c => char.IsControl(c) && c != '\n');
    }

    private string Prepare(string setup)
    {
        switch (setup)
        {
            case "fifo":
                SpecialFiles.Make("fifo", _dir.File("script"));
                return _dir.File("script");
            case "/dev/urandom" or "/dev/zero":
                SpecialFiles.Make(setup, _dir.File("script.txt"));
                return _dir.File("script.txt");
            case "huge":
                // 15 bytes times 300,000 lines is 4,500,000 bytes, over the limit. Each line is a
                // well-formed step, leaving size as the only reason to refuse it.
                using (var file = File.Create(_dir.File("huge.txt")))
                    file.Write(Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("0.1 move 10 10\n", 300_000))));
                return _dir.File("huge.txt");
            case "fifo-prefs":
                SpecialFiles.Make("fifo", _dir.File("preferences.json"));
                return _dir.File("preferences.json");
            case "folder-prefs":
                SpecialFiles.Make("folder", _dir.File("preferences.json"));
                return _dir.File("preferences.json");
            default:
                File.WriteAllText(_dir.File("config"), "a file, not a folder");
                return _dir.File("config");
        }
    }

    public void Dispose() => _dir.Dispose();
}
