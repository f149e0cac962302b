/*
 * Checks the rules of the account, leaderboard, achievement and save stores, in sequence and under
 * parallel calls. All tests but the schema one build a Stores bundle, whose four stores share one
 * Database and one set of options. A sign-in yields a player, and that player's Key is what the
 * other three stores take. Time moves only through the bundle's ManualClock, so expiry, tie order
 * and unlock moments are exact. Db queries the tables past the stores, to count rows that the
 * stores' answers would not show.
 */
using Kolvane.Server.Storage;
using Kolvane.Server.Tests.Support;
using Kolvane.Shared.Wire;

namespace Kolvane.Server.Tests;

/// <summary>
/// The storage rules, run on both back ends: every theory here runs once on SQLite and once on
/// PostgreSQL. The stores are driven directly, so concurrency can be pushed harder than through HTTP.
/// </summary>
public class StoreTests
{
    /// <summary>
    /// The goal is 1000 steps, so one percent is ten steps: 500 steps read back as 50.0 percent.
    /// </summary>
    private static readonly AchievementDefinition Thousand = new("ach_1000", "1000", "Reach 1000.", 1000);

    private sealed class Stores : IDisposable
    {
        public readonly TestDatabase Db;
        public readonly Database Database;
        public readonly ManualClock Clock = new();
        public readonly ServerOptions Options;
        public readonly AccountStore Accounts;
        public readonly LeaderboardStore Boards;
        public readonly AchievementStore Achievements;
        public readonly SaveStore Saves;

        /// <summary>
        /// Tests lower the two limits to reach them in a few calls. Ten hash iterations keep the
        /// many sign-ins cheap, and the one-hour lifetime is what the token test steps past.
        /// </summary>
        public Stores(Backend backend, int maxSaves = 16, int maxTokens = 8)
        {
            Db = TestDatabase.Create(backend);
            Options = new ServerOptions
            {
                Time = Clock, SecretHashIterations = 10, MaxSavesPerPlayer = maxSaves, MaxTokensPerPlayer = maxTokens,
                TokenLifetime = TimeSpan.FromHours(1),
            };
            Database = Db.Open();
            Accounts = new AccountStore(Database, Options);
            Boards = new LeaderboardStore(Database, Options);
            Achievements = new AchievementStore(Database, Options);
            Saves = new SaveStore(Database, Options);
        }

        /// <summary>
        /// A random device id makes each call a new account, even when the name repeats.
        /// </summary>
        public SignInResult New(string name) => Accounts.SignIn("device-" + Guid.NewGuid().ToString("N"), Secret, name);

        public void Dispose()
        {
            // Database was opened from Db, so it closes before the test database under it goes
            // away.
            Database.Dispose();
            Db.Dispose();
        }
    }

    /// <summary>
    /// Accounts in these tests differ by device id alone; the secret is the same for them.
    /// </summary>
    private const string Secret = "secret-0123456789-0123456789-0123456789";

    [Theory, OnSqlite, OnPostgres]
    public void The_schema_is_made_once_at_the_latest_version_and_a_newer_one_is_refused(Backend backend)
    {
        using var db = TestDatabase.Create(backend);
        // Several servers opening one new database at once: each step still runs exactly once.
        Parallel.For(0, 4, _ => db.Open().Dispose());
        Assert.Equal(Schema.LatestVersion, db.Long("SELECT version FROM schema_version;"));
        // A second row would mean that two of the racing servers had each recorded the schema.
        Assert.Equal(1, db.Long("SELECT COUNT(*) FROM schema_version;"));
        // LatestVersion is one number for both back ends, so a step added to one list needs a
        // counterpart in the other.
        Assert.Equal(Schema.SqliteSteps.Length, Schema.PostgresSteps.Length);

        using (var conn = db.Connect())
        using (var cmd = conn.CreateCommand())
        {
            cmd.CommandText = "UPDATE schema_version SET version = 999;";
            cmd.ExecuteNonQuery();
        }
        var ex = Assert.Throws<InvalidOperationException>(() => db.Open().Dispose());
        Assert.Contains("999", ex.Message);
    }

    [Theory, OnSqlite, OnPostgres]
    public void Accounts_reopen_with_their_secret_only_and_keep_or_replace_the_name(Backend backend)
    {
        using var s = new Stores(backend);
        // An unknown device without a name gets no account. The Created outcome of the next
        // sign-in also proves that this refused try left nothing behind.
        Assert.Equal(SignInOutcome.NameRequired, s.Accounts.SignIn("device-aaaa", Secret, null).Outcome);

        var first = s.Accounts.SignIn("device-aaaa", Secret, "Ann");
        Assert.Equal(SignInOutcome.Created, first.Outcome);
        Assert.Matches("^p[0-9a-f]{24}$", first.Player!.PlayerId);

        var kept = s.Accounts.SignIn("device-aaaa", Secret, null);
        Assert.Equal((SignInOutcome.Reopened, "Ann", first.Player), (kept.Outcome, kept.DisplayName, kept.Player));
        // The failed try carries a new name on purpose: the lookup after it must still find Ann.
        Assert.Equal(SignInOutcome.WrongSecret, s.Accounts.SignIn("device-aaaa", Secret + "x", "Eve").Outcome);
        Assert.Equal("Ann", s.Accounts.Find(first.Player.PlayerId)!.DisplayName);

        // With the right secret a given name replaces the old one, and a name outside ASCII must
        // come back unchanged.
        s.Accounts.SignIn("device-aaaa", Secret, "앤");
        Assert.Equal("앤", s.Accounts.Find(first.Player.PlayerId)!.DisplayName);
        Assert.Null(s.Accounts.Find("p000000000000000000000000"));
    }

    [Theory, OnSqlite, OnPostgres]
    public void Tokens_expire_and_only_the_newest_few_stay_valid(Backend backend)
    {
        using var s = new Stores(backend, maxTokens: 3);
        var tokens = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            tokens.Add(s.Accounts.SignIn("device-tok1", Secret, "T").Token!);
            // One second between sign-ins gives each token its own issue time, so it is clear
            // which three are the newest.
            s.Clock.Advance(TimeSpan.FromSeconds(1));
        }
        var outcomes = tokens.Select(t => s.Accounts.Authenticate(t).Outcome).ToArray();
        Assert.Equal([TokenOutcome.Unknown, TokenOutcome.Unknown, TokenOutcome.Valid, TokenOutcome.Valid, TokenOutcome.Valid], outcomes);
        // The two oldest tokens are deleted, not just refused: five were issued and three rows
        // remain.
        Assert.Equal(3, s.Db.Long("SELECT COUNT(*) FROM tokens;"));
        Assert.Equal(TokenOutcome.Unknown, s.Accounts.Authenticate("not-a-token").Outcome);

        // The last token was issued at second 4 and the clock stands at second 5, so after this
        // step it is one hour and one second old, past its lifetime. It answers Expired and not
        // Unknown because its row is still there.
        s.Clock.Advance(TimeSpan.FromHours(1));
        Assert.Equal(TokenOutcome.Expired, s.Accounts.Authenticate(tokens[^1]).Outcome);
        // A sign-in clears the expired ones.
        var fresh = s.Accounts.SignIn("device-tok1", Secret, null).Token!;
        Assert.Equal(TokenOutcome.Valid, s.Accounts.Authenticate(fresh).Outcome);
        // The three expired rows are gone and only the fresh token is left.
        Assert.Equal(1, s.Db.Long("SELECT COUNT(*) FROM tokens;"));
    }

    [Theory, OnSqlite, OnPostgres]
    public void A_first_sign_in_of_one_device_from_many_places_at_once_makes_one_account(Backend backend)
    {
        using var s = new Stores(backend);
        // Each call writes only its own slot, so the array needs no lock. An exception in any
        // sign-in, such as a clash of keys, would come out of Parallel.For and fail the test.
        var results = new SignInResult[12];
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 12 },
            i => results[i] = s.Accounts.SignIn("device-race", Secret, "R"));
        Assert.Single(results.Select(r => r.Player!.PlayerId).Distinct());
        Assert.Equal(1, results.Count(r => r.Outcome == SignInOutcome.Created));
        Assert.Equal(1, s.Db.Long("SELECT COUNT(*) FROM players;"));
    }

    [Theory, OnSqlite, OnPostgres]
    public void Leaderboards_keep_the_best_and_rank_ties_by_who_got_there_first(Backend backend)
    {
        using var s = new Stores(backend);
        var a = s.New("A").Player!;
        var b = s.New("B").Player!;
        var c = s.New("C").Player!;

        // The outcome holds the player's best score, whether this submission set it, and the rank
        // that follows.
        Assert.Equal(new ScoreOutcome(500, true, 1), s.Boards.Submit("board_x", a.Key, 500));
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        // B reaches the same 500 a second after A and so ranks second.
        Assert.Equal(new ScoreOutcome(500, true, 2), s.Boards.Submit("board_x", b.Key, 500));
        // A lower score changes nothing: the answer shows the standing 500, and A keeps the
        // earlier time and with it rank 1.
        Assert.Equal(new ScoreOutcome(500, false, 1), s.Boards.Submit("board_x", a.Key, 300));
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(new ScoreOutcome(900, true, 1), s.Boards.Submit("board_x", c.Key, 900));
        // A score on another board, which must not show in the totals or ranks of board_x.
        s.Boards.Submit("board_y", b.Key, 1);

        // The limit of 2 cuts the list but not the total of 3, and B's own entry comes back
        // although rank 3 lies outside the list.
        var (top, own, total) = s.Boards.Read("board_x", b.Key, 2);
        Assert.Equal(3, total);
        Assert.Equal([("C", 900L, 1L), ("A", 500L, 2L)], top.Select(e => (e.Name, e.Score, e.Rank)));
        Assert.Equal(new LeaderboardEntry(3, b.PlayerId, "B", 500), own);

        // A never scored on this board, so there is no own entry while the total still counts B.
        var (_, none, totalY) = s.Boards.Read("board_y", a.Key, 20);
        Assert.Null(none);
        Assert.Equal(1, totalY);
    }

    [Theory, OnSqlite, OnPostgres]
    public void Achievement_progress_only_grows_and_unlocks_once_even_when_reports_race(Backend backend)
    {
        using var s = new Stores(backend);
        var p = s.New("A").Player!;

        var (half, newly) = s.Achievements.Report(p.Key, Thousand, steps: 500, percent: null);
        Assert.Equal((500L, 50.0, false), (half.Steps, half.Percent, newly));
        // Ten percent lies below the 500 steps already held, so the report is answered with the
        // old progress.
        var (lower, _) = s.Achievements.Report(p.Key, Thousand, steps: null, percent: 10);
        Assert.Equal((500L, 50.0, (DateTimeOffset?)null), (lower.Steps, lower.Percent, lower.UnlockedAt));

        // The clock stands still during the race, so whichever report wins records this same
        // moment.
        var unlockedAt = s.Clock.GetUtcNow();
        var flags = new bool[16];
        // The reports run from 1000 to 1015 steps and each one reaches the goal, yet only one may
        // claim the unlock.
        Parallel.For(0, flags.Length, new ParallelOptions { MaxDegreeOfParallelism = 16 },
            i => flags[i] = s.Achievements.Report(p.Key, Thousand, steps: 1000 + i, percent: null).NewlyUnlocked);
        Assert.Equal(1, flags.Count(f => f));

        s.Clock.Advance(TimeSpan.FromMinutes(5));
        var (after, again) = s.Achievements.Report(p.Key, Thousand, steps: null, percent: 100);
        Assert.False(again);
        // The steps keep the highest racing report, 1015, even past the goal, while the percentage
        // stops at 100. The report five minutes later doesn't move the unlock time.
        Assert.Equal((1015L, 100.0, unlockedAt), (after.Steps, after.Percent, after.UnlockedAt));
        Assert.Equal(after, s.Achievements.All(p.Key)["ach_1000"]);
        Assert.Empty(s.Achievements.All(s.New("B").Player!.Key));
    }

    [Theory, OnSqlite, OnPostgres]
    public void Saves_follow_the_longest_played_time_and_keep_bytes_exactly(Backend backend)
    {
        using var s = new Stores(backend);
        var p = s.New("A").Player!.Key;
        // Zero bytes and values above 127 would be cut or changed if the data were handled as text
        // anywhere on the way.
        byte[] data = [0, 1, 2, 255, 0, 128];
        byte[] cover = [137, 80, 78, 71, 0, 0];

        var (stored, first) = s.Saves.Commit(p, "slot", new SaveCommit("first", cover, 5000, data));
        Assert.Equal(CommitOutcome.Stored, stored);
        Assert.Equal(("first", 5000L, 1L, 6, 6), (first!.Description, first.PlayedTimeMs, first.Revision, first.DataBytes, first.CoverBytes));

        // 4999 is less than the stored 5000, so the commit is dropped and the answer describes the
        // save that was kept.
        var (kept, shown) = s.Saves.Commit(p, "slot", new SaveCommit("older", null, 4999, [9]));
        Assert.Equal((CommitOutcome.KeptExisting, "first"), (kept, shown!.Description));

        s.Clock.Advance(TimeSpan.FromSeconds(3));
        // An equal played time is enough to replace. The revision goes from 1 to 2, so the refused
        // commit wasn't counted, and the missing cover removes the old one.
        var (equal, replaced) = s.Saves.Commit(p, "slot", new SaveCommit("same time", null, 5000, []));
        Assert.Equal((CommitOutcome.Stored, 2L, 0, 0), (equal, replaced!.Revision, replaced.DataBytes, replaced.CoverBytes));

        var read = s.Saves.Read(p, "slot")!;
        // Empty data comes back as an empty array, whereas an absent cover comes back as null.
        Assert.Empty(read.Data);
        Assert.Null(read.Cover);
        Assert.Equal(s.Clock.GetUtcNow(), read.Metadata.ModifiedAt);

        s.Saves.Commit(p, "other", new SaveCommit("o", cover, 1, data));
        Assert.Equal(data, s.Saves.Read(p, "other")!.Data);
        Assert.Equal(cover, s.Saves.Read(p, "other")!.Cover);
        // Slot names belong to a player: another player asking for the same name finds nothing.
        Assert.Null(s.Saves.Read(s.New("B").Player!.Key, "slot"));
    }

    [Theory, OnSqlite, OnPostgres]
    public void The_save_list_is_newest_first_then_by_name_in_byte_order(Backend backend)
    {
        using var s = new Stores(backend);
        var p = s.New("A").Player!.Key;
        // These five share one clock time, so the name alone orders them. The save made a second
        // later leads the list, though its name would sort last.
        foreach (var name in new[] { "b", "B", "_x", "a-1", "a_1" })
            s.Saves.Commit(p, name, new SaveCommit(name, null, 1, [1]));
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        s.Saves.Commit(p, "z", new SaveCommit("z", null, 1, [1]));

        // Byte order: '-' < uppercase < '_' < lowercase, whatever the database's locale would say.
        Assert.Equal(["z", "B", "_x", "a-1", "a_1", "b"], s.Saves.List(p).Select(m => m.Name));
    }

    [Theory, OnSqlite, OnPostgres]
    public void The_save_limit_holds_when_one_player_commits_many_new_names_at_once(Backend backend)
    {
        using var s = new Stores(backend, maxSaves: 5);
        var p = s.New("A").Player!.Key;
        var outcomes = new CommitOutcome[12];
        Parallel.For(0, outcomes.Length, new ParallelOptions { MaxDegreeOfParallelism = 12 },
            i => outcomes[i] = s.Saves.Commit(p, "n" + i, new SaveCommit("d", null, 1, [1])).Outcome);
        // Five stored and seven refused add up to all twelve calls. Counting the saves and adding
        // one must act as a single step, or racing commits could pass the limit together.
        Assert.Equal(5, outcomes.Count(o => o == CommitOutcome.Stored));
        Assert.Equal(7, outcomes.Count(o => o == CommitOutcome.TooManySaves));
        Assert.Equal(5, s.Saves.List(p).Count);
        // Rewriting a stored name is always allowed.
        var name = s.Saves.List(p)[0].Name;
        // The player is at the limit here, and the played time of 2 beats the stored 1, so the
        // commit can't end as KeptExisting.
        Assert.Equal(CommitOutcome.Stored, s.Saves.Commit(p, name, new SaveCommit("again", null, 2, [2])).Outcome);
    }
}
