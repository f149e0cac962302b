/*
 * Hands a test a real directory whose name ends in ten hex digits of a random GUID, so file-backed
 * stores can run without meeting another run's files.
 */
namespace Kolvane.Tests.Support;

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "kolvane-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string[] Names() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order().ToArray()!;

    public void Dispose()
    {
        // An IOException, such as from a file still held open, leaves the folder behind rather
        // than failing the test.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
