/*
 * Checks that FilePreferenceStore keeps values across restarts and never loses the old file when a
 * save goes wrong. A restart is played by constructing a second store on the same TempDir. Saves
 * go to a temp file that is then renamed over the real one, and FaultHook lets a test throw
 * between the two steps. After a failure the tests look at the file's text, the names left in the
 * folder and the values held in memory. The last test covers how the data directory is chosen.
 */
using Kolvane.Game.Platform;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Platform;

public class FilePreferenceStoreTests
{
    /// <summary>
    /// A type of its own, so the store cannot take it for an I/O error. An IOException from the
    /// hook is absorbed, while this one reaches the caller as a sudden stop would.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using var dir = new TempDir();
        var a = new FilePreferenceStore(dir.Path);
        a.SetInt("bgm", 1);
        a.SetInt("star", -30);
        a.SetString("clearLevel", "1,0,");
        a.SetString("number-like", "42");
        a.SetInt("gone", 5);
        a.DeleteKey("gone");

        var b = new FilePreferenceStore(dir.Path);
        Assert.Equal(1, b.GetInt("bgm"));
        Assert.Equal(-30, b.GetInt("star"));
        Assert.Equal("1,0,", b.GetString("clearLevel"));
        Assert.Equal("42", b.GetString("number-like"));
        Assert.Equal(0, b.GetInt("number-like")); // a text stays a text
        Assert.False(b.HasKey("gone"));
        Assert.Equal(0, b.GetInt("absent"));
        Assert.Equal("", b.GetString("absent"));
        // No temp file may remain after the six saves above.
        Assert.Equal(new[] { "prefs.json" }, dir.Names());

        b.DeleteAll();
        Assert.Empty(new FilePreferenceStore(dir.Path).Snapshot());
    }

    [Fact]
    public void A_crash_between_temp_write_and_rename_leaves_the_old_file_whole()
    {
        using var dir = new TempDir();
        var store = new FilePreferenceStore(dir.Path);
        store.SetInt("star", 30);
        store.SetString("clearLevel", "1,1,");
        var before = File.ReadAllText(dir.File("prefs.json"));

        // The hook runs when the new content is already in the temp file but not yet renamed,
        // which is the moment a crash would leave both files behind.
        store.FaultHook = phase => { if (phase == "temp-written") throw new SimulatedCrash(); };
        Assert.Throws<SimulatedCrash>(() => store.SetInt("star", 60));
        Assert.Equal(before, File.ReadAllText(dir.File("prefs.json")));
        Assert.Equal(2, dir.Names().Length); // the orphaned temp file

        var restarted = new FilePreferenceStore(dir.Path);
        // The restart reads 30, not 60: the orphaned temp file is deleted, not taken as the newer
        // state.
        Assert.Equal(30, restarted.GetInt("star"));
        Assert.Equal("1,1,", restarted.GetString("clearLevel"));
        Assert.Equal(new[] { "prefs.json" }, dir.Names()); // the orphan is cleaned up
    }

    [Theory]
    [InlineData(false)] // the disk fills while the new file is flushed
    [InlineData(true)]  // the file system refuses the temp file outright (its name is too long)
    public void A_failed_write_keeps_the_old_file_and_the_value_for_this_run(bool refusedByTheFileSystem)
    {
        using var dir = new TempDir();
        // The long name is itself legal at 245 characters, but the temp name comes to 245 + 5 + 8
        // = 258, so in that row every save fails.
        var name = refusedByTheFileSystem ? new string('p', 245) : "prefs.json"; // 245 + ".tmp-" + 8 > 255
        const string before = "{\"format\":1,\"values\":{\"star\":30}}\n";
        // Written directly, because the store could not create a file under the long name itself.
        File.WriteAllText(dir.File(name), before);
        var store = new FilePreferenceStore(dir.Path, name);
        Assert.Equal(30, store.GetInt("star"));
        if (!refusedByTheFileSystem)
            store.FaultHook = phase => { if (phase == "temp-written") throw new IOException("No space left on device"); };

        store.SetInt("star", 60); // no exception: the game goes on
        store.SetString("clearLevel", "1,");
        Assert.Equal(60, store.GetInt("star"));
        Assert.Equal("1,", store.GetString("clearLevel"));
        Assert.Equal(before, File.ReadAllText(dir.File(name)));
        Assert.Equal(new[] { name }, dir.Names()); // no temp file left behind

        // With the long name no later save can succeed either, so the recovery below applies only
        // to the full disk.
        if (refusedByTheFileSystem) return;
        store.FaultHook = null; // room again: the next save writes everything this run holds
        // Saving one key writes the whole set, so star and clearLevel from the failed saves reach
        // the disk with it.
        store.SetInt("bgm", 1);
        var restarted = new FilePreferenceStore(dir.Path, name);
        Assert.Equal((60, "1,", 1), (restarted.GetInt("star"), restarted.GetString("clearLevel"), restarted.GetInt("bgm")));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_moved_aside_is_never_overwritten()
    {
        using var dir = new TempDir();
        // Its ".corrupt-<time>" name would be longer than a file name may be, so the move fails.
        var name = new string('p', 240);
        const string damaged = "{\"format\":1,\"values\":{\"bgm\":";
        File.WriteAllText(dir.File(name), damaged);
        var store = new FilePreferenceStore(dir.Path, name);
        Assert.Null(store.SetAsidePath);
        Assert.Empty(store.Snapshot());

        // With a name of 240 characters the temp name is 240 + 5 + 8 = 253 and would still fit, so
        // these saves could succeed. The file stays as it was because the store holds back from
        // writing, not because the system refuses.
        store.SetInt("bgm", 1);
        store.SetString("clearLevel", "1,");
        store.DeleteAll();
        store.SetInt("star", 5);
        Assert.Equal(5, store.GetInt("star")); // this run keeps its settings in memory
        Assert.Equal(damaged, File.ReadAllText(dir.File(name)));
        Assert.Equal(new[] { name }, dir.Names());
    }

    /// <summary>
    /// In these rows no value survives, unlike a file with some good keys left. An empty file
    /// counts as damaged, and so does valid JSON of the wrong shape such as an array.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001\u0002 not json")]
    [InlineData("")]
    [InlineData("{\"format\":1,\"values\":{\"bgm\":")] // torn write from some other tool
    [InlineData("{\"format\":1,\"values\":{\"bgm\":1.5}}")]
    [InlineData("[1,2,3]")]
    public void A_damaged_file_reads_as_defaults_and_is_kept_aside(string content)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("prefs.json"), content);
        var lines = new List<string>();
        var oldSink = Log.Sink;
        // The sink is static, so the old one is put back in the finally block. Otherwise later
        // tests would log into this list.
        Log.Sink = lines.Add;
        try
        {
            var store = new FilePreferenceStore(dir.Path);
            Assert.Empty(store.Snapshot());
            Assert.NotNull(store.SetAsidePath);
            Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
            // Nothing could be rescued, so no new file is written until the first SetInt.
            Assert.False(File.Exists(dir.File("prefs.json")));

            store.SetInt("bgm", 1); // the game goes on and saves normally
            Assert.Equal(1, new FilePreferenceStore(dir.Path).GetInt("bgm"));
            Assert.Equal(content, File.ReadAllText(store.SetAsidePath!));
        }
        finally
        {
            Log.Sink = oldSink;
        }
    }

    [Fact]
    public void Data_directory_follows_the_xdg_rules_and_the_override()
    {
        // Answers for XDG_DATA_HOME alone and returns null for any other variable, so the result
        // cannot depend on the machine running the test.
        string? Env(string xdg, string k) => k == "XDG_DATA_HOME" ? xdg : null;
        Assert.Equal("/x/data/kolvane", DataDirectory.Resolve(null, k => Env("/x/data", k), "/home/p"));
        Assert.Equal("/home/p/.local/share/kolvane", DataDirectory.Resolve(null, k => Env("", k), "/home/p"));
        // A relative path is treated like an unset variable, and both fall back to .local/share
        // under the home folder. The override in the next case is used as it stands, with no
        // "kolvane" added.
        Assert.Equal("/home/p/.local/share/kolvane", DataDirectory.Resolve(null, k => Env("relative/dir", k), "/home/p"));
        Assert.Equal("/srv/k", DataDirectory.Resolve("/srv/k", k => Env("/x", k), "/home/p"));
    }
}
