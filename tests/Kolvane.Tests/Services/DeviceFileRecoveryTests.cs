/*
 * Exercises DeviceIdentity.LoadOrCreate against a device.json that is damaged, locked, or blocked
 * by a folder. Most tests first let LoadOrCreate write a real file, then change its bytes or mode
 * and call it again, comparing the ids of the two results. Two tables of named damage functions
 * feed the theories, one for files whose id survives and one for files replaced by a new identity.
 * Each test works in its own TempDir, so the files set aside in one cannot be counted in another.
 */
using System.Text;
using System.Text.Json.Nodes;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Net;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Services;

/// <summary>A damaged device.json: what is recovered, and what the player is told when it is not.</summary>
public class DeviceFileRecoveryTests
{
    /// <summary>
    /// Lets the code under test write the file, so the damage starts from text it really produces,
    /// and returns the id that a later load is measured against.
    /// </summary>
    private static (string Path, string Id, string Text) Stored(TempDir dir)
    {
        var id = DeviceIdentity.LoadOrCreate(dir.Path).DeviceId;
        var path = dir.File(DeviceIdentity.FileName);
        return (path, id, File.ReadAllText(path));
    }

    /// <summary>
    /// Each function takes the intact text and returns the damaged bytes. The id and the secret
    /// stay whole in all of them; only what surrounds them changes. The zero bytes alone exceed 4
    /// KB, so size by itself must not condemn a file.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>> Recoverable => new()
    {
        { "a byte-order mark", t => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(t)] },
        { "white space around it", t => Encoding.UTF8.GetBytes("\r\n  \t" + t + "\n\n   \n") },
        { "NUL padding past 4 KB", t => [.. Encoding.UTF8.GetBytes(t), .. new byte[8000]] },
        { "the closing brace lost", t => Encoding.UTF8.GetBytes(t.TrimEnd().TrimEnd('}')) },
        { "a member cut off after the secret", t => Encoding.UTF8.GetBytes(t.TrimEnd().TrimEnd('}') + ",\"extra\":[1,2") },
    };

    [Theory]
    [MemberData(nameof(Recoverable))]
    public void What_still_holds_the_id_and_secret_keeps_the_same_player(string name, Func<string, byte[]> damage)
    {
        using var dir = new TempDir();
        var (path, id, text) = Stored(dir);
        File.WriteAllBytes(path, damage(text));
        var told = new List<string>();

        var again = DeviceIdentity.LoadOrCreate(dir.Path, tellPlayer: (title, _) => told.Add(title));

        // The case name is the failure message, because a delegate argument does not tell which
        // damage was applied.
        Assert.True(id == again.DeviceId, name);
        Assert.Empty(told);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.unreadable-*"));
    }

    /// <summary>
    /// Here the secret is missing, cut, ambiguous or in a file too big to accept. The cut falls 30
    /// characters after the start of the 12-letter key, so 18 characters past the key, which leaves
    /// only part of the value. The oversized case is valid JSON and fails on length alone.
    /// </summary>
    public static TheoryData<string, Func<string, byte[]>> Unrecoverable => new()
    {
        { "empty", _ => [] },
        { "cut inside the secret", t => Encoding.UTF8.GetBytes(t[..(t.IndexOf("deviceSecret", StringComparison.Ordinal) + 30)]) },
        { "over 4 KB of JSON", t => Encoding.UTF8.GetBytes(t.TrimEnd().TrimEnd('}') + ",\"pad\":\"" + new string('x', 5000) + "\"}") },
        { "two secrets in a broken file", t => Encoding.UTF8.GetBytes(t.TrimEnd().TrimEnd('}') + ",\"deviceSecret\":\"" + new string('y', 40) + "\"") },
        { "an array", _ => "[1,2,3]"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unrecoverable))]
    public void An_unusable_file_is_kept_aside_byte_for_byte_and_the_player_is_told(string name, Func<string, byte[]> damage)
    {
        using var dir = new TempDir();
        var (path, id, text) = Stored(dir);
        var bytes = damage(text);
        File.WriteAllBytes(path, bytes);
        var told = new List<(string Title, string Text)>();

        var fresh = DeviceIdentity.LoadOrCreate(dir.Path, tellPlayer: (title, t) => told.Add((title, t)));

        Assert.True(id != fresh.DeviceId, name);
        var aside = Assert.Single(Directory.GetFiles(dir.Path, DeviceIdentity.FileName + ".unreadable-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        var notice = Assert.Single(told);
        Assert.Equal("NEW PLAYER IDENTITY", notice.Title);
        Assert.Contains(Path.GetFileName(aside), notice.Text);
        Assert.Contains("docs/services.md", notice.Text);
        // The new identity must already be on disk under the normal name, or the next start would
        // create yet another player.
        Assert.Equal(fresh.DeviceId, JsonNode.Parse(File.ReadAllText(path))!["deviceId"]!.GetValue<string>());
        // Masking out the OwnerOnly bits leaves only permissions beyond them, so None means nobody
        // but the owner gained access to the old secret.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.None, File.GetUnixFileMode(aside) & ~AtomicFile.OwnerOnly);
    }

    [Fact]
    public void Two_damaged_files_in_a_row_both_stay_aside()
    {
        using var dir = new TempDir();
        var path = dir.File(DeviceIdentity.FileName);
        File.WriteAllText(path, "first");
        DeviceIdentity.LoadOrCreate(dir.Path);
        File.WriteAllText(path, "second");
        DeviceIdentity.LoadOrCreate(dir.Path);
        // GetFiles promises no order, so the texts are sorted before comparing. Two entries prove
        // that the second rescue did not overwrite the first.
        var kept = Directory.GetFiles(dir.Path, "*.unreadable-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_file_its_owner_made_unreadable_is_read_again_and_made_owner_only()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var (path, id, _) = Stored(dir);
        File.SetUnixFileMode(path, UnixFileMode.None);
        Assert.Equal(id, DeviceIdentity.LoadOrCreate(dir.Path).DeviceId);
        Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(path));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_left_alone_and_the_run_signs_in_as_its_own_device()
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir.File(DeviceIdentity.FileName));
        var told = new List<string>();
        var a = DeviceIdentity.LoadOrCreate(dir.Path, tellPlayer: (title, _) => told.Add(title));
        Assert.True(Directory.Exists(dir.File(DeviceIdentity.FileName)));
        Assert.Equal(["NEW PLAYER IDENTITY"], told);
        // With the name taken by a folder the identity cannot be stored, so a second load gets a
        // different id.
        Assert.NotEqual(a.DeviceId, DeviceIdentity.LoadOrCreate(dir.Path).DeviceId);
    }

    [Fact]
    public void A_new_file_reaches_the_folder_entry_on_disk()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        // The counter is static and may already be above zero, so the test looks for growth and
        // not for an exact count.
        var before = PosixFiles.FolderFlushes;
        DeviceIdentity.LoadOrCreate(dir.Path);
        Assert.True(PosixFiles.FolderFlushes > before);
    }
}
