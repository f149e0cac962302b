namespace Kolvane.Tests.Support;

/// <summary>
/// A fresh folder under the system temp folder, removed on dispose (every test project links
/// this one file).
/// </summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("kolvane-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order().ToArray()!;

    public void Dispose()
    {
        // A leftover temporary folder is harmless.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
