namespace Maelstra.Tests.Support;

/// <summary>A fresh folder under the system's temporary folder, removed with everything in it.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // Short names: Unix socket paths below it must stay under 108 bytes.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "mt-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Host paths inside this folder, the control folder included, whatever the session's variables say.</summary>
    public global::Maelstra.Desktop.Host.HostPaths HostPaths => new(Path, System.IO.Path.Combine(Path, "run"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
