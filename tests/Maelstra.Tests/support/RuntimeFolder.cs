namespace Maelstra.Tests.Support;

/// <summary>
/// A session runtime folder (<c>XDG_RUNTIME_DIR</c>) of one program run, so that no run leaves control
/// folders in the user's real one; removed with whatever is in it.
/// </summary>
public sealed class RuntimeFolder : IDisposable
{
    public const string Variable = "XDG_RUNTIME_DIR";

    private readonly TempDir? _dir;

    private RuntimeFolder(TempDir? dir, IReadOnlyDictionary<string, string?>? environment)
    {
        _dir = dir;
        if (dir is null)
        {
            Environment = environment;
            return;
        }
        var withFolder = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>()) { [Variable] = dir.Path };
        Environment = withFolder;
    }

    /// <summary>A folder of its own for a run with <paramref name="environment"/>, unless that already names one (or removes it).</summary>
    public static RuntimeFolder For(IReadOnlyDictionary<string, string?>? environment) =>
        environment is not null && environment.ContainsKey(Variable) ? new RuntimeFolder(null, environment) : new RuntimeFolder(new TempDir(), environment);

    /// <summary>The folder; null when the test chose the run's own.</summary>
    public string? Path => _dir?.Path;

    /// <summary>The run's environment, with this folder as its runtime folder.</summary>
    public IReadOnlyDictionary<string, string?>? Environment { get; }

    /// <summary>
    /// Fails when a control folder is still where the program makes them after <paramref name="within"/>
    /// (nothing to check when the test chose the folder).
    /// </summary>
    public void AssertNoControlFolderLeft(TimeSpan within = default)
    {
        if (_dir is null)
            return;
        var controls = System.IO.Path.Combine(_dir.Path, "maelstra");
        string[] Left() => Directory.Exists(controls) ? Directory.GetFileSystemEntries(controls, "*", SearchOption.AllDirectories) : [];
        var until = DateTime.UtcNow + within;
        while (Left().Length > 0 && DateTime.UtcNow < until)
            Thread.Sleep(50);
        var left = Left();
        Assert.True(left.Length == 0, $"the program left control files behind: {string.Join(", ", left)}");
    }

    public void Dispose() => _dir?.Dispose();
}
