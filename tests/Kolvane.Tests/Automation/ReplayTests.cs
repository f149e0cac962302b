/*
 * Records scripted headless sessions into a temporary data folder, plays the files back and checks
 * that a replay ends on the same dump as the run it came from. PlayScript makes the recording and
 * returns the dump lines; PlayReplay runs one file through ReplayHost and returns what a user of
 * the command line would see. Between the two, ReplayLibrary finds the files and Replay reads
 * them. Other tests cover which sessions leave a file, which files are refused and which old ones
 * are removed.
 */
using Kolvane.Game.Hosting;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Platform.Replays;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Automation;

public class ReplayTests
{
    /// <summary>Plays a script the way `--headless --data-dir DIR --script` does; returns its dump lines.</summary>
    private static List<string> PlayScript(string dataDir, string text, params string[] extra)
    {
        var options = CommandLine.Parse(new[] { "--headless", "--data-dir", dataDir }.Concat(extra).ToArray());
        var services = HostSetup.CreateServices(options, new HeadlessScreen(), new SilentAudioOutput());
        var app = HostSetup.CreateApp(services);
        var output = new StringWriter();
        try
        {
            // A failing step gives a non-zero code, so a broken script stops the test here and
            // does not show up later as a puzzling dump difference.
            Assert.Equal(0, HeadlessHost.Run(app, Script.Parse(text, "game.txt"), output));
        }
        finally
        {
            // Callers look in the folder only after this shutdown; by then the replay of a game
            // still running at the last step has to be on disk.
            app.Shutdown();
        }
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
    }

    /// <summary>Plays a replay headless as the command line does: exit code, final dump, error text.</summary>
    internal static (int Code, string Dump, string Error) PlayReplay(string path)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var stderr = Console.Error;
        // ReplayHost reports refusals on standard error, which belongs to the whole process, so it
        // is swapped for the call and put back in the finally block.
        Console.SetError(error);
        try
        {
            var code = ReplayHost.RunHeadless(CommandLine.Parse(["--headless", "--replay", path]), output);
            // Trim takes off the newline after the dump, so the text can equal a line from
            // PlayScript, which splits its output at newlines.
            return (code, output.ToString().Trim(), error.ToString());
        }
        finally
        {
            Console.SetError(stderr);
        }
    }

    // Each game moves, drops, turns, clicks the pause control, resumes and changes the board
    // directly, so inputs, touch-area steps and set-up steps all have to come back.
    private const string Moves = "wait 4\nrow 0 11,11,0,0,0,0,0,0,0,0,91,\nkey tap Left\nkey down Down\nwait 3\nkey up Down\n" +
                                 "key tap Space\nkey tap Right\nwait 2\nclick pauseBtn\nwait 0.5\nkey tap Escape\nwait 1.5\n";

    /// <summary>
    /// The option is given to the recording only. PlayReplay passes just `--headless` and
    /// `--replay`, so whatever `--ads-off` or `--dev` changes in the final dump must come back from
    /// the file.
    /// </summary>
    [Theory]
    [InlineData("CLASSIC", "--ads-off")]
    [InlineData("LEVEL", "--ads-off")]
    [InlineData("ARCADE", "--dev")]
    public void A_recorded_game_replays_to_the_same_final_dump(string scene, string option)
    {
        using var dir = new TempDir();
        var dumps = PlayScript(dir.Path, $"scene {scene}\n{Moves}dump\n", option);
        var file = Assert.Single(new ReplayLibrary(dir.Path).Files());

        var (code, dump, error) = PlayReplay(file);
        Assert.True(code == 0, error);
        // The dumps are compared as text, so a difference in any dumped value fails the test, not
        // just a different score.
        Assert.Equal(dumps[^1], dump);
        var replay = Replay.Load(file);
        Assert.Equal(scene, replay.Mode);
        // The comma after the number keeps a score of 12 from matching a dump that says 120.
        Assert.Contains($"\"score\":{replay.Score},", dump);
    }

    [Fact]
    public void A_signed_in_session_plays_back_on_the_services_answers_it_recorded()
    {
        using var dir = new TempDir();
        // Signed in, the achievements, a leaderboard and the saved games opened and closed, then a game.
        const string services = """
            pref loadGame 1
            scene TITLE
            wait 0.5
            click achiveBtn
            until visible signInPanel
            click nameField
            text ALICE
            click signInOkBtn
            until services.signedIn true
            wait 1
            click achiveBtn
            wait 0.5
            click achievementCloseBtn
            wait 0.3
            click rankBtn
            wait 0.3
            click rankBtn_2
            wait 0.5
            click leaderboardCloseBtn
            wait 0.3
            scene TITLE
            click settingBtn
            wait 0.3
            click gameLoad
            wait 0.5
            click savedGamesCloseBtn
            wait 0.3

            """;
        // The raw string ends with an empty line, so its text ends in a newline and `scene ARCADE`
        // starts a line of its own.
        var dumps = PlayScript(dir.Path, $"{services}scene ARCADE\n{Moves}dump\n", "--dev");
        var file = Assert.Single(new ReplayLibrary(dir.Path).Files());
        var replay = Replay.Load(file);
        // Each recorded call to the services is an event whose Data names the method; the set
        // drops repeats, as only the presence of a call matters.
        var calls = replay.Events.Where(e => e.Kind == "services" && e.Text == "call").Select(e => (string?)e.Data!["call"]).ToHashSet();
        // Superset takes the required names first: these four must be there, and further calls are
        // allowed.
        Assert.Superset(new HashSet<string?> { "SignIn", "LoadAchievements", "LoadLeaderboard", "ListSavedGames" }, calls);

        var (code, dump, error) = PlayReplay(file);
        Assert.True(code == 0, error);
        Assert.Equal(dumps[^1], dump);
        // Two equal dumps could both be signed out; this line rules that out.
        Assert.Contains("\"signedIn\":true", dump);
    }

    [Fact]
    public void Each_game_of_a_session_gets_its_own_replay_and_the_later_one_replays_the_whole_session()
    {
        using var dir = new TempDir();
        var dumps = PlayScript(dir.Path, $"scene CLASSIC\n{Moves}dump\nscene LEVEL\n{Moves}key tap Left\nwait 1\ndump\n");
        var library = new ReplayLibrary(dir.Path);
        var entries = library.List();
        // The library lists the newest first, so LEVEL, played second, is entry 0 and belongs to
        // the last dump line.
        Assert.Equal(["LEVEL", "CLASSIC"], entries.Select(e => e.Mode));
        Assert.Equal(dumps[^1], PlayReplay(entries[0].Path).Dump);
        // The first game ended where the next scene was loaded: its replay stops at that frame.
        var first = PlayReplay(entries[1].Path).Dump;
        Assert.Contains("\"scene\":\"CLASSIC\"", first);
        Assert.Contains($"\"frame\":{Replay.Load(entries[1].Path).EndFrame},", first);
    }

    [Fact]
    public void A_session_without_a_game_or_without_a_data_folder_writes_no_replay()
    {
        using var dir = new TempDir();
        // Both scenes run frames with a data folder set, yet neither is a game, so there is
        // nothing to save.
        PlayScript(dir.Path, "scene TITLE\nwait 1\nscene STAGESELECT\nwait 1\n");
        Assert.Empty(new ReplayLibrary(dir.Path).Files());
        var app = HostSetup.CreateApp(HostSetup.CreateServices(CommandLine.Parse(["--headless"]), new HeadlessScreen(), new SilentAudioOutput()));
        // Recorder is null when there is no data folder, so code that uses it has to allow for
        // that.
        Assert.Null(app.Recorder);
        app.Shutdown();
    }

    [Fact]
    public void A_replay_of_another_version_or_a_damaged_file_is_refused_with_a_reason()
    {
        using var dir = new TempDir();
        PlayScript(dir.Path, "scene CLASSIC\nwait 1\n");
        var file = Assert.Single(new ReplayLibrary(dir.Path).Files());
        var good = Replay.Load(file);

        // Events, seed and end frame come from a good recording, which leaves the version as the
        // reason for the refusal.
        var other = new Replay { Version = "0.0.1-old", Seed = good.Seed, Mode = good.Mode, EndFrame = good.EndFrame, Events = good.Events };
        File.WriteAllBytes(dir.File("old.kvr"), other.ToBytes());
        var (code, dump, error) = PlayReplay(dir.File("old.kvr"));
        // A refused replay ends with the same exit code as a bad command line, and the empty dump
        // shows that nothing was played.
        Assert.Equal(CommandLine.BadArgumentsExitCode, code);
        Assert.Equal("", dump);
        Assert.Contains("recorded by version 0.0.1-old", error);

        // A file of another format (the first one kept no answers of the rooms or services) is refused by its number.
        var json = Decompress(good.ToBytes()).Replace($"\"format\":{Replay.Format},", "\"format\":1,");
        // A replay file is gzipped JSON, so the format number can be changed in the text and
        // packed again. If the number were written differently, Replace would change nothing and
        // the expected exception would not come.
        var e1 = Assert.Throws<ReplayException>(() => Replay.FromBytes(Compress(json)));
        Assert.Equal($"this replay has format 1; this game reads format {Replay.Format}", e1.Message);

        var bytes = File.ReadAllBytes(file);
        // Half a real file, bytes that are not gzip and an empty file fail at different points of
        // reading. FromBytes must turn each into a ReplayException, because Assert.Throws accepts
        // no other type.
        foreach (var damaged in new[] { bytes[..(bytes.Length / 2)], "not a replay"u8.ToArray(), Array.Empty<byte>() })
        {
            var e = Assert.Throws<ReplayException>(() => Replay.FromBytes(damaged));
            Assert.Contains("damaged", e.Message);
        }
        // Events out of order are refused too, not played into a different game.
        var shuffled = new Replay { Seed = 1, Mode = "CLASSIC", EndFrame = 10, Events = [new(5, "key", Code: 0, Down: true), new(3, "key", Code: 0)] };
        Assert.Throws<ReplayException>(() => Replay.FromBytes(shuffled.ToBytes()));
    }

    private static string Decompress(byte[] bytes)
    {
        using var gz = new System.IO.Compression.GZipStream(new MemoryStream(bytes), System.IO.Compression.CompressionMode.Decompress);
        using var reader = new StreamReader(gz);
        return reader.ReadToEnd();
    }

    private static byte[] Compress(string text)
    {
        using var buffer = new MemoryStream();
        // The gzip stream writes its last bytes when it is disposed, so it must be closed before
        // ToArray or the result would be cut short.
        using (var gz = new System.IO.Compression.GZipStream(buffer, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            gz.Write(System.Text.Encoding.UTF8.GetBytes(text));
        return buffer.ToArray();
    }

    [Fact]
    public void The_newest_fifty_replays_are_kept_and_a_kept_one_survives_them()
    {
        using var dir = new TempDir();
        var library = new ReplayLibrary(dir.Path);
        var t0 = new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);
        string? first = null;
        // Five more than the limit are saved, one minute apart so that their order is certain, and
        // each carries its index as score so that the survivors can be told apart.
        for (var i = 0; i < ReplayLibrary.Keep + 5; i++)
        {
            var path = library.Save(new Replay { Mode = "CLASSIC", Recorded = t0.AddMinutes(i), Score = i });
            // SetKept returns a path, and that one, not the path from Save, is looked for
            // afterwards.
            if (i == 0) first = library.SetKept(path!, true);
        }
        var files = library.Files();
        // A kept replay does not count towards the limit, hence one more file than Keep.
        Assert.Equal(ReplayLibrary.Keep + 1, files.Count);
        Assert.Contains(first, files);
        // The list is asked for up to 100 entries, so that it has room for all 51.
        var scores = library.List(100).Select(e => e.Score).ToList();
        // The oldest unkept ones went: 1 to 4; 0 stays because it is kept.
        Assert.Equal(Enumerable.Range(5, ReplayLibrary.Keep).Reverse().Append(0).Select(s => (long)s), scores);
        library.SetKept(first!, false);
        Assert.False(ReplayLibrary.IsKept(library.Files()[^1]));
    }
}
