using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Maelstra.Desktop.Native;
using Microsoft.Win32.SafeHandles;

namespace Maelstra.Desktop.Files;

/// <summary>
/// The program's lines kept where a user can find them when nobody sees its standard error (a wallpaper
/// started at login under Xfce, openbox or i3): <c>$XDG_STATE_HOME/maelstra/maelstra.log</c>, each line
/// with its time. Past <see cref="MostBytes"/> the file moves to <c>maelstra.log.1</c>, and only that one
/// older file is kept.
/// </summary>
public sealed class LogFile : TextWriter
{
    public const string FileName = "maelstra.log";

    /// <summary>How large the log grows before it is moved aside.</summary>
    public const long MostBytes = 1024 * 1024;

    private readonly Lock _lock = new();
    private readonly string _folder;
    private readonly string _path;
    private readonly StringBuilder _line = new();
    private FileStream? _file;
    // Made and opened with the first line: a command that says nothing leaves no folder behind.
    private bool _opened;

    private LogFile(string folder)
    {
        _folder = folder;
        _path = Path.Combine(folder, FileName);
    }

    public override Encoding Encoding => Encoding.UTF8;

    /// <summary>Where the log goes: <c>$XDG_STATE_HOME/maelstra</c>, else <c>~/.local/state/maelstra</c>.</summary>
    public static string Folder(Func<string, string?> environment)
    {
        var state = environment("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(state) || !Path.IsPathRooted(state))
        {
            var home = environment("HOME");
            state = Path.Combine(string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home, ".local", "state");
        }
        return Path.Combine(state, "maelstra");
    }

    /// <summary>
    /// The log for a process whose standard error is neither a terminal (someone reads it) nor the
    /// journal (<c>JOURNAL_STREAM</c> set: systemd keeps it); null where it needs none or cannot be had.
    /// </summary>
    public static LogFile? ForThisProcess(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!Console.IsErrorRedirected || !string.IsNullOrEmpty(environment("JOURNAL_STREAM")))
            return null;
        return new LogFile(Folder(environment));
    }

    /// <summary>The log in <paramref name="folder"/>, made if needed; null when it cannot be written.</summary>
    public static LogFile? Open(string folder)
    {
        var log = new LogFile(folder);
        return log.OpenOnce() ? log : null;
    }

    /// <summary>Makes the folder and opens the log the first time; false when it cannot be written.</summary>
    private bool OpenOnce()
    {
        if (_opened)
            return _file is not null;
        _opened = true;
        try
        {
            SharedFolder.Create(_folder);
            return Reopen();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public override void Write(char value)
    {
        lock (_lock)
        {
            if (value == '\n')
                Flush(_line.ToString());
            else if (value != '\r')
                _line.Append(value);
        }
    }

    public override void Write(string? value)
    {
        if (value is null)
            return;
        lock (_lock)
        {
            foreach (var c in value)
                Write(c);
        }
    }

    private void Flush(string line)
    {
        _line.Clear();
        if (!OpenOnce() || _file is null)
            return;
        var bytes = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{DateTime.Now:yyyy-MM-dd HH:mm:ss} [{Environment.ProcessId}] {line}\n"));
        try
        {
            // Every line is one write to a file opened for appending: lines of two programs never mix.
            _file.Write(bytes);
            _file.Flush();
            if (_file.Length > MostBytes)
                MoveAside();
        }
        catch (IOException)
        {
            // A full disk or a removed folder: the line still went to standard error.
        }
    }

    /// <summary>The full log to maelstra.log.1 (an older one there goes), and a fresh file in its place.</summary>
    private void MoveAside()
    {
        _file?.Dispose();
        _file = null;
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        Reopen(mayMoveAside: false);
    }

    /// <summary>Opens the log for appending, never through a link planted at its name.</summary>
    private bool Reopen(bool mayMoveAside = true)
    {
        var fd = Posix.open(_path, Posix.O_WRONLY | Posix.O_CREAT | Posix.O_APPEND | Posix.O_NOFOLLOW | Posix.O_CLOEXEC, 0b110_000_000);
        if (fd < 0)
            return false;
        _file = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, bufferSize: 0);
        if (mayMoveAside && _file.Length > MostBytes)
            MoveAside();
        return _file is not null;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            lock (_lock)
            {
                if (_line.Length > 0)
                    Flush(_line.ToString());
                _file?.Dispose();
                _file = null;
            }
        }
        base.Dispose(disposing);
    }
}
