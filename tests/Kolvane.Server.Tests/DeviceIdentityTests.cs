/*
 * Checks how DeviceIdentity keeps a device's id and secret in a file: made on the first load, read
 * back unchanged later, replaced when unreadable and narrowed to its owner. Each test uses
 * temporary directories of its own, calls LoadOrCreate and then inspects the file directly through
 * FileOf. The log callback is checked as well, for what it must report and for the secret it must
 * not contain.
 */
using System.Text.Json.Nodes;
using Kolvane.Game.Services.Net;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

public class DeviceIdentityTests
{
    private static string FileOf(TempDir dir) => Path.Combine(dir.Path, DeviceIdentity.FileName);

    [Fact]
    public void The_identity_is_made_once_kept_owner_only_and_read_back_the_same()
    {
        using var dir = new TempDir();
        var log = new List<string>();
        var first = DeviceIdentity.LoadOrCreate(dir.Path, log.Add);
        var again = DeviceIdentity.LoadOrCreate(dir.Path, log.Add);

        Assert.Equal(first.DeviceId, again.DeviceId);
        var stored = JsonNode.Parse(File.ReadAllText(FileOf(dir)))!;
        Assert.Equal(first.DeviceId, stored["deviceId"]!.GetValue<string>());
        var secret = stored["deviceSecret"]!.GetValue<string>();
        Assert.True(secret.Length >= 43);

        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FileOf(dir)));
        // The identity must be the only file left, so a temporary file forgotten while writing
        // would fail here.
        Assert.Equal([DeviceIdentity.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
        Assert.DoesNotContain(secret, first.ToString());
        // Passes on an empty log too: what matters is that no line gives the secret away.
        Assert.All(log, l => Assert.DoesNotContain(secret, l));

        using var other = new TempDir();
        // A second directory stands for another device; both values must differ, so neither may be
        // derived from the machine.
        var second = DeviceIdentity.LoadOrCreate(other.Path);
        Assert.NotEqual(first.DeviceId, second.DeviceId);
        Assert.NotEqual(secret, JsonNode.Parse(File.ReadAllText(FileOf(other)))!["deviceSecret"]!.GetValue<string>());
    }

    /// <summary>
    /// Parsing alone does not decide: the third and fourth cases are valid JSON refused for their
    /// values, the last for its shape.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{not json")]
    [InlineData("""{"version":1,"deviceId":"x","deviceSecret":"short"}""")]
    [InlineData("""{"version":1,"deviceId":"../../etc/passwd","deviceSecret":"0123456789abcdef0123456789abcdef0"}""")]
    [InlineData("""[1,2,3]""")]
    public void An_unreadable_file_is_kept_aside_and_replaced(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(FileOf(dir), content);
        var log = new List<string>();

        var identity = DeviceIdentity.LoadOrCreate(dir.Path, log.Add);

        var aside = Assert.Single(Directory.GetFiles(dir.Path, DeviceIdentity.FileName + ".unreadable-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        // Loading once more must return the replacement, which shows that it was written and is
        // itself readable.
        Assert.Equal(identity.DeviceId, DeviceIdentity.LoadOrCreate(dir.Path).DeviceId);
        Assert.Contains(log, l => l.Contains("unreadable"));
    }

    [Fact]
    public void A_file_readable_by_others_is_made_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var first = DeviceIdentity.LoadOrCreate(dir.Path);
        // Widens the mode from 0600 to 0644; the next load must keep the identity and take the
        // extra read rights away again.
        File.SetUnixFileMode(FileOf(dir), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var log = new List<string>();
        Assert.Equal(first.DeviceId, DeviceIdentity.LoadOrCreate(dir.Path, log.Add).DeviceId);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FileOf(dir)));
        Assert.Contains(log, l => l.Contains("owner-only"));
    }
}
