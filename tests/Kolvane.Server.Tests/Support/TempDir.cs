/*
 * Gives a test a new temp folder of its own and deletes it on Dispose, leaving it behind if
 * deletion hits an IOException.
 */
namespace Kolvane.Server.Tests.Support;

public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("kolvane-server-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
