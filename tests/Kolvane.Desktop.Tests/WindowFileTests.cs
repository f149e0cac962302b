/*
 * Saves a window size into a folder the test does not create itself, then checks the flush
 * counter, both permission sets and the value read back.
 */
using Kolvane.Desktop.Tests.Support;
using Kolvane.Desktop.Window;
using Kolvane.Game.Platform;

namespace Kolvane.Desktop.Tests;

/// <summary>window.json is saved like the game's other files: owner-only, and its folder flushed.</summary>
public sealed class WindowFileTests
{
    [Fact]
    public void The_window_size_is_an_owner_only_file_whose_rename_reaches_the_disk()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var data = dir.File("fresh");
        // The counter is static, so only its growth is checked, not an exact value.
        var before = PosixFiles.FolderFlushes;

        new WindowSettings(600, 1000).Save(data);

        Assert.True(PosixFiles.FolderFlushes > before);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data, WindowSettings.FileName)));
        Assert.Equal(DataDirectory.OwnerOnly, File.GetUnixFileMode(data));
        Assert.Equal(new WindowSettings(600, 1000), WindowSettings.Load(data));
        // Exactly one file may remain: a leftover temporary file would fail here.
        Assert.Equal([WindowSettings.FileName], Directory.GetFiles(data).Select(Path.GetFileName));
    }
}
