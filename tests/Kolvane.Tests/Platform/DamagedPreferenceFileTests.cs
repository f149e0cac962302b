/*
 * Feeds damaged, oddly encoded, unreadable or misplaced preference files to FilePreferenceStore
 * and checks what it keeps, resets, sets aside and tells the player. Most tests write raw bytes
 * into a TempDir, construct a store on it, since construction does the reading, and then look at
 * both the store and the folder. One test goes through the whole start path to see the notice on
 * screen. Others cover files that must be left untouched, where the store falls back to memory,
 * and the permissions of folder and file. Several depend on Unix file modes or pipes and return
 * early on other systems.
 */
using System.Diagnostics;
using System.Text;
using Kolvane.Game.Hosting;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Services.Screens;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Platform;

/// <summary>prefs.json as players and other programs damage it: what is read, kept aside and told.</summary>
public class DamagedPreferenceFileTests
{
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Joins raw pieces so that a byte such as 0xFF can stand in the middle of the text. Encoding a
    /// C# string as UTF-8 could not produce it.
    /// </summary>
    private static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Most damaged rows are made from this by replacing the literal "star":30 part. If its
    /// spelling changes, Replace finds nothing and those rows silently test an undamaged file.
    /// </summary>
    private const string Good = "{\"format\":1,\"values\":{\"bgm\":1,\"clearLevel\":\"1,1,0,\",\"star\":30}}";

    /// <summary>(name, file bytes, keys reset); every other key of <see cref="Good"/> must survive.</summary>
    public static TheoryData<string, byte[], string[]> Damaged => new()
    {
        { "invalid UTF-8 in a text", Concat(Utf8("{\"format\":1,\"values\":{\"bgm\":1,\"clearLevel\":\"1,"), [0xFF], Utf8(",\",\"star\":30}}")), ["clearLevel"] },
        { "invalid UTF-8 in a name", Concat(Utf8("{\"format\":1,\"values\":{\"bgm\":1,\"x"), [0xC3, 0x28], Utf8("\":5,\"clearLevel\":\"1,1,0,\",\"star\":30}}")), ["?"] },
        { "a fraction", Utf8(Good.Replace("\"star\":30", "\"star\":30,\"hand\":1.5")), ["hand"] },
        { "a boolean", Utf8(Good.Replace("\"star\":30", "\"star\":30,\"snd\":true")), ["snd"] },
        { "a null", Utf8(Good.Replace("\"star\":30", "\"star\":30,\"snd\":null")), ["snd"] },
        { "2^31", Utf8(Good.Replace("\"star\":30", "\"star\":30,\"playTime\":2147483648")), ["playTime"] },
        { "an object", Utf8(Good.Replace("\"star\":30", "\"star\":30,\"hand\":{\"a\":[1,2]}")), ["hand"] },
        { "a bad duplicate", Utf8(Good.Replace("\"star\":30", "\"star\":30,\"bgm\":false")), ["bgm"] },
        { "broken off after a value", Utf8("{\"format\":1,\"values\":{\"bgm\":1,\"clearLevel\":\"1,1,0,\",\"star\":30,\"snd\":"), ["snd"] },
        { "broken off inside a text", Utf8("{\"format\":1,\"values\":{\"bgm\":1,\"clearLevel\":\"1,1,0,\",\"star\":30,\"hand\":\"1,0"), ["hand"] },
        { "garbage after the end", Utf8(Good + "}}trailing"), [] },
    };

    /// <summary>
    /// The last column lists the keys that must be reported as reset. A name with invalid bytes is
    /// reported as "?". 2147483648 is one more than an int can hold. In the duplicate row the later
    /// bad value also discards the earlier good bgm of 1. Garbage after the end resets no key, yet
    /// the file still counts as damaged and is set aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_bad_value_resets_only_its_key_and_the_original_is_kept_aside(string name, byte[] content, string[] reset)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("prefs.json"), content);

        var store = new FilePreferenceStore(dir.Path);

        // A reset key behaves like one that was never stored: 0 for a number, an empty text for a
        // string.
        Assert.Equal(reset.Contains("bgm") ? 0 : 1, store.GetInt("bgm"));
        Assert.Equal(30, store.GetInt("star"));
        Assert.Equal(reset.Contains("clearLevel") ? "" : "1,1,0,", store.GetString("clearLevel"));
        // The row's name serves as the failure message here, so a failing case can be told from
        // the others.
        Assert.True(store.Snapshot().Values.All(v => v is int or string), name);
        Assert.Equal(reset, store.ResetKeys);
        // Compared as bytes, because reading as text would replace the invalid ones and hide a
        // changed copy.
        Assert.Equal(content, File.ReadAllBytes(store.SetAsidePath!));
        Assert.NotNull(store.PlayerNotice);
        // Line breaks are removed with nothing in their place, so a file name broken across lines
        // still matches. Only its first 30 characters are looked for. The setting names below get
        // a space instead, since they may break between words.
        Assert.Contains(Path.GetFileName(store.SetAsidePath!)[..30], store.PlayerNotice!.Value.Text.Replace("\n", ""));
        foreach (var key in reset) Assert.Contains(Kolvane.Game.Data.StoredSettingNames.Of(key), store.PlayerNotice.Value.Text.Replace("\n", " "));

        // What was read is saved back at once, and reads whole next time.
        var again = new FilePreferenceStore(dir.Path);
        Assert.Null(again.SetAsidePath);
        Assert.Equal(store.Snapshot(), again.Snapshot());
    }

    /// <summary>
    /// GetBytes writes no byte-order mark, so the marks are put in front by hand. FF FE opens both
    /// the UTF-16 and the UTF-32 little-endian mark, so a reader has to consider the four-byte form
    /// before settling on the two-byte one. The last row shows that "values" may come before
    /// "format".
    /// </summary>
    public static TheoryData<string, byte[]> OtherEncodings => new()
    {
        { "UTF-8 with a byte-order mark", Concat([0xEF, 0xBB, 0xBF], Utf8(Good)) },
        { "UTF-16 little-endian with a mark", Concat([0xFF, 0xFE], Encoding.Unicode.GetBytes(Good)) },
        { "UTF-16 big-endian with a mark", Concat([0xFE, 0xFF], Encoding.BigEndianUnicode.GetBytes(Good)) },
        { "UTF-16 little-endian without a mark", Encoding.Unicode.GetBytes(Good) },
        { "UTF-32 with a mark", Concat([0xFF, 0xFE, 0, 0], Encoding.UTF32.GetBytes(Good)) },
        { "indented, keys in another order", Utf8("\n  {\"values\": {\"star\": 30, \"clearLevel\": \"1,1,0,\", \"bgm\": 1},\n  \"format\": 1}\n\n") },
    };

    [Theory]
    [MemberData(nameof(OtherEncodings))]
    public void Text_in_another_encoding_reads_whole_with_nothing_set_aside(string name, byte[] content)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("prefs.json"), content);
        var store = new FilePreferenceStore(dir.Path);
        // Written as a condition rather than Assert.Null so that a failure prints the name of the
        // encoding.
        Assert.True(store.SetAsidePath == null, name);
        Assert.Null(store.PlayerNotice);
        Assert.Equal(1, store.GetInt("bgm"));
        Assert.Equal(30, store.GetInt("star"));
        Assert.Equal("1,1,0,", store.GetString("clearLevel"));
        store.SetInt("bgm", 0); // saved as plain UTF-8 from then on
        Assert.StartsWith("{", File.ReadAllText(dir.File("prefs.json")));
    }

    [Fact]
    public void The_game_starts_on_a_file_with_an_invalid_byte_and_shows_the_player_what_was_reset()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("prefs.json"),
            Concat(Utf8("{\"format\":1,\"values\":{\"star\":45,\"clearLevel\":\"1,"), [0xFE], Utf8(",\"}}")));
        // Goes through the command line and HostSetup as a real start would, so the notice has to
        // travel from the store to the screen by itself.
        var options = CommandLine.Parse(["--headless", "--data-dir", dir.Path]);
        var services = HostSetup.CreateServices(options, new HeadlessScreen(), new SilentAudioOutput());
        var app = HostSetup.CreateApp(services);
        try
        {
            // The card may need some frames to appear. The loop stops as soon as it is up, and
            // gives up after ten.
            for (var i = 0; i < 10 && PlatformUi.Current == null; i++) app.Step(TestGame.Dt);
            var card = Assert.IsType<Node>(PlatformUi.Current, exactMatch: false);
            Assert.Equal(NoticeScreen.PanelName, card.Name);
            var text = ((Label)card.Find("noticeText")!).Text;
            // The player sees "cleared stages", the readable name of clearLevel, not the key
            // itself.
            Assert.Contains("cleared stages", text);
            Assert.Contains("corrupt-", text);
            // This value stands before the damaged one and must survive it.
            Assert.Equal(45, app.Prefs.GetInt("star"));

            // The press has to be seen by one step before the release is sent. The further steps
            // give the card time to close.
            app.Input.KeyDown(Key.Escape);
            app.Step(TestGame.Dt);
            app.Input.KeyUp(Key.Escape);
            for (var i = 0; i < 5; i++) app.Step(TestGame.Dt);
            Assert.Null(PlatformUi.Current);
            Assert.NotNull(app.ActiveScene); // the title is still there: Escape closed only the card
        }
        finally
        {
            app.Shutdown();
        }
    }

    [Fact]
    public void A_file_the_game_may_not_read_is_left_alone_and_the_run_keeps_settings_in_memory()
    {
        // Has to come before geteuid, which Windows does not offer, just as it has no Unix file
        // modes.
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, Good);
        var root = geteuid() == 0;
        // ReadBytes is static, so a replacement affects each store made in this process. The old
        // delegate is kept and put back in the finally block even when an assertion fails.
        var old = FilePreferenceStore.ReadBytes;
        // Root reads anything, so there the refusal the system would give is stood in for.
        if (root) FilePreferenceStore.ReadBytes = p => throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.");
        else File.SetUnixFileMode(path, UnixFileMode.None);
        try
        {
            var store = new FilePreferenceStore(dir.Path);
            // The two properties tell the cases apart: a file that cannot be read is not known to
            // be damaged, so it is not moved, and the store only notes why it stays in memory.
            Assert.NotNull(store.MemoryOnlyReason);
            Assert.Null(store.SetAsidePath);
            Assert.Equal("SETTINGS NOT LOADED", store.PlayerNotice!.Value.Title);
            Assert.Contains("permission", store.PlayerNotice.Value.Text);
            store.SetInt("bgm", 0);
            store.SetInt("star", 99);
            Assert.Equal(99, store.GetInt("star"));
        }
        finally
        {
            FilePreferenceStore.ReadBytes = old;
            // The mode must be restored before the file is read back below; with no permissions
            // that read would fail too.
            if (!root) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(Good, File.ReadAllText(path));
        // No temp file and no set-aside copy either: the two writes above reached memory only.
        Assert.Equal(["prefs.json"], dir.Names());
    }

    [Fact]
    public async Task A_pipe_in_place_of_the_file_does_not_hold_up_start_and_is_left_alone()
    {
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        using (var mk = Process.Start("mkfifo", [path])) mk.WaitForExit();
        Assert.Equal(PosixFiles.Kind.Other, PosixFiles.KindOf(path));

        // Opening the pipe to read would block for as long as nobody writes to it.
        var open = Task.Run(() => new FilePreferenceStore(dir.Path));
        // Turns a blocked open into a failed test after a minute instead of a run that never ends.
        var store = await open.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.Contains("not a regular file", store.MemoryOnlyReason);
        Assert.Contains("not a", store.PlayerNotice!.Value.Text);
        store.SetInt("bgm", 1);
        // A save that renames a new file into place would have replaced the pipe with a regular
        // file, so the kind is checked again after SetInt.
        Assert.Equal(PosixFiles.Kind.Other, PosixFiles.KindOf(path));
    }

    [Fact]
    public void A_data_folder_named_after_a_file_gives_a_clear_message()
    {
        using var dir = new TempDir();
        var file = dir.File("not-a-folder");
        File.WriteAllText(file, "x");
        Assert.False(DataDirectory.TryEnsure(file, out _, out var problem));
        Assert.Contains("is a file, not a folder", problem);
        // Here the file is a parent of the wanted folder rather than the folder itself, so
        // creation fails and gives the other message.
        Assert.False(DataDirectory.TryEnsure(Path.Combine(file, "below"), out _, out problem));
        Assert.Contains("cannot be made", problem);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void The_folder_and_the_file_are_the_owners_only_and_every_save_flushes_the_folder()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir();
        var folder = Path.Combine(dir.Path, "made", "here");
        var store = new FilePreferenceStore(folder);
        // Taken after construction, so making the folder does not count towards the save. The
        // counter is static, so the check below asks only for an increase, not for an exact
        // number.
        var flushes = PosixFiles.FolderFlushes;
        store.SetInt("bgm", 1);
        Assert.Equal(DataDirectory.OwnerOnly, File.GetUnixFileMode(folder));
        Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(Path.Combine(folder, "prefs.json")));
        if (OperatingSystem.IsLinux()) Assert.True(PosixFiles.FolderFlushes > flushes);

        // A file an earlier version left readable by others is tightened when it is read.
        File.SetUnixFileMode(Path.Combine(folder, "prefs.json"), (UnixFileMode)0b110_100_100);
        // The mode just set is 0644: the owner reads and writes, group and others read.
        // Constructing the store and reading one value is enough to tighten it; no save takes
        // place.
        Assert.Equal(1, new FilePreferenceStore(folder).GetInt("bgm"));
        Assert.Equal(AtomicFile.OwnerOnly, File.GetUnixFileMode(Path.Combine(folder, "prefs.json")));
    }

    /// <summary>
    /// Gives the effective user id, where 0 is root. The library is looked up at the first call, so
    /// the declaration does no harm on Windows as long as the caller returns first.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern uint geteuid();
}
