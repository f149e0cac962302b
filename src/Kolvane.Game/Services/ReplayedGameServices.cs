/*
 * Pairs each recorded answer with its call by number: RecordedGameServices and
 * ReplayedGameServices both count calls from 1, and the number is written only on answers, so
 * playback depends on the game making the same calls in the same order. While recording, Call
 * passes the request to the inner services, and the wrapped callback from Answer writes the result
 * before handing it on. On playback, Call checks the request with the feed and parks a decoder in
 * a table, from which Answer takes it when the feed delivers the entry. Both classes build
 * argument text and payloads through ServicesTape, so the two sides must change together.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Kolvane.Game.Platform.Replays;
using Kolvane.Game.Services.Net;
using Kolvane.Shared.Wire;

namespace Kolvane.Game.Services;

/// <summary>
/// The game services as a replay keeps them: every call the game made (and its arguments), every
/// answer on the frame it reached the game, and the sign-in state (address, signed in, player)
/// wherever it changed. <see cref="RecordedGameServices"/> writes it, <see cref="ReplayedGameServices"/>
/// plays it back.
/// </summary>
internal static class ServicesTape
{
    public const string Kind = "services";

    /// <summary>
    /// Encode and Decode share these options, so property names written while recording are found
    /// again on playback; changing them affects how existing recordings are read.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// The keys are added in a fixed order because RecordedGameServices compares states as JSON
    /// text. Signed out, the text is like {"address":"memory","auth":false}: the player key is left
    /// out, and playback reads its absence as no player.
    /// </summary>
    public static JsonObject State(string address, bool signedIn, GamePlayer? player)
    {
        var o = new JsonObject { ["address"] = address, ["auth"] = signedIn };
        if (player != null) o["player"] = new JsonObject { ["id"] = player.PlayerId, ["name"] = player.DisplayName, ["avatar"] = player.AvatarUrl };
        return o;
    }

    /// <summary>
    /// A null value gives a null node, which the recorder leaves out of the entry; Decode turns the
    /// missing node back into the default.
    /// </summary>
    public static JsonNode? Encode<T>(T value) => value == null ? null : JsonSerializer.SerializeToNode(value, Json);

    /// <summary>
    /// A missing node yields default(T): null for classes, false for bool. Failures to parse or
    /// convert become a ReplayException, so a damaged recording is reported as such; other
    /// exceptions pass through.
    /// </summary>
    public static T? Decode<T>(JsonNode? node)
    {
        if (node == null) return default;
        try
        {
            return node.Deserialize<T>(Json);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException)
        {
            throw new ReplayException("an answer of the game services kept in this replay is damaged");
        }
    }

    /// <summary>
    /// The text must come out identical when recording and replaying, on any machine, hence the
    /// invariant culture. The double case stands before IFormattable, which double also implements,
    /// to get the round-trip format. For example, ("a", 12.5, null) becomes "a 12.5 -".
    /// </summary>
    public static string Args(params object?[] parts) =>
        string.Join(' ', parts.Select(p => p switch
        {
            null => "-",
            double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => p.ToString(),
        }));

    /// <summary>A saved game's answer: how it ended and what it describes.</summary>
    public sealed record SaveAnswer(SavedGameRequestStatus Status, SavedGameMetadata? Game);

    /// <summary>A saved game's bytes and how the read ended.</summary>
    public sealed record ReadAnswer(SavedGameRequestStatus Status, byte[]? Data);
}

/// <summary>The services of a recorded session: each call passed on to the real ones, each answer written down as it is handed to the game.</summary>
internal sealed class RecordedGameServices : IGameServices
{
    private readonly IGameServices inner;
    private readonly ReplayRecorder recorder;
    /// <summary>
    /// Number of the latest call, starting at 1 for the first. It is changed without a lock, so
    /// calls are expected from one thread.
    /// </summary>
    private int calls;
    /// <summary>
    /// JSON text of the sign-in state last written, kept so that an unchanged state is not
    /// repeated.
    /// </summary>
    private string lastState;

    public RecordedGameServices(IGameServices inner, ReplayRecorder recorder)
    {
        this.inner = inner;
        this.recorder = recorder;
        // The starting state is written before any call can be made, and it is the baseline that
        // later changes are compared with.
        var start = State();
        lastState = start.ToJsonString();
        recorder.OnPartner(ServicesTape.Kind, "start", start);
        // An unlock belongs to no call number, so its entry carries "unlocked" instead of "n". It
        // is written before the event is raised, so that whatever the game does in response is
        // recorded after it.
        inner.AchievementUnlocked += a =>
        {
            var d = new JsonObject { ["unlocked"] = ServicesTape.Encode(a) };
            AddState(d);
            recorder.OnPartner(ServicesTape.Kind, "answer", d);
            AchievementUnlocked?.Invoke(a);
        };
    }

    public string Address => inner.Address;
    public bool IsAuthenticated => inner.IsAuthenticated;
    public GamePlayer? Player => inner.Player;

    public event Action<AchievementStatus>? AchievementUnlocked;

    private JsonObject State() => ServicesTape.State(inner.Address, inner.IsAuthenticated, inner.Player);

    /// <summary>Adds the sign-in state to <paramref name="d"/> when it changed since it was last written.</summary>
    private void AddState(JsonObject d)
    {
        var now = State();
        var text = now.ToJsonString();
        if (text == lastState) return;
        // Remembered before the caller writes the entry, so each caller must go on to write d;
        // otherwise this change would be missing from the recording.
        lastState = text;
        d["state"] = now;
    }

    /// <summary>Runs a call and writes it down (with the state it left); returns its number, which its answer carries.</summary>
    private int Call(string call, string args, Action run)
    {
        var n = ++calls;
        // Runs before AddState so that a change made at once is stored with the call itself:
        // SignOut clears the player immediately and has no answer entry that could carry it.
        run();
        var d = new JsonObject { ["call"] = call };
        if (args.Length > 0) d["args"] = args;
        AddState(d);
        // Written after the call ran, but a call's answer never comes inside it.
        recorder.OnPartner(ServicesTape.Kind, "call", d);
        return n;
    }

    /// <summary>
    /// The number comes as a function because this wrapper is built before Call has returned it.
    /// For the first call the variable holds 0 while the wrapper is made and 1 by the time the
    /// answer arrives.
    /// </summary>
    private Action<T> Answer<T>(Func<int> number, Action<T>? done, Func<T, JsonNode?> encode) => value =>
    {
        var d = new JsonObject { ["n"] = number() };
        // Only a null result is left out; a false from SignIn still becomes a JSON value and is
        // written.
        if (encode(value) is { } r) d["r"] = r;
        AddState(d);
        recorder.OnPartner(ServicesTape.Kind, "answer", d);
        // Called last, so calls the game makes from inside its callback reach the recorder after
        // this answer. A null callback still leaves the answer recorded.
        done?.Invoke(value);
    };

    /// <summary>
    /// The same for callbacks with two arguments; encode folds both into one node, since an entry
    /// has a single "r".
    /// </summary>
    private Action<TA, TB> Answer<TA, TB>(Func<int> number, Action<TA, TB> done, Func<TA, TB, JsonNode?> encode) => (a, b) =>
    {
        var d = new JsonObject { ["n"] = number() };
        if (encode(a, b) is { } r) d["r"] = r;
        AddState(d);
        recorder.OnPartner(ServicesTape.Kind, "answer", d);
        done(a, b);
    };

    public void SignIn(string? displayName, Action<bool> done)
    {
        // Declared ahead of the call because the lambda captures the variable, which gets its
        // number only when Call returns. The methods below follow the same pattern.
        var n = 0;
        // A null display name is recorded as empty text, so null and "" count as the same call;
        // ReplayedGameServices.SignIn does the same.
        n = Call("SignIn", displayName ?? "", () => inner.SignIn(displayName, Answer<bool>(() => n, done, v => v)));
    }

    public void SignOut() => Call("SignOut", "", inner.SignOut);

    public void SubmitScore(string leaderboardId, long score, Action<ScoreOutcome>? done = null)
    {
        var n = 0;
        n = Call("SubmitScore", ServicesTape.Args(leaderboardId, score),
            () => inner.SubmitScore(leaderboardId, score, Answer<ScoreOutcome>(() => n, done, ServicesTape.Encode)));
    }

    public void ReportAchievement(string achievementId, double percent, Action<bool>? done = null)
    {
        var n = 0;
        n = Call("ReportAchievement", ServicesTape.Args(achievementId, percent),
            () => inner.ReportAchievement(achievementId, percent, Answer<bool>(() => n, done, v => v)));
    }

    public void LoadLeaderboard(string leaderboardId, int top, Action<LeaderboardPage?> done)
    {
        var n = 0;
        n = Call("LoadLeaderboard", ServicesTape.Args(leaderboardId, top),
            () => inner.LoadLeaderboard(leaderboardId, top, Answer<LeaderboardPage?>(() => n, done, ServicesTape.Encode)));
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementStatus>?> done)
    {
        var n = 0;
        n = Call("LoadAchievements", "", () => inner.LoadAchievements(Answer<IReadOnlyList<AchievementStatus>?>(() => n, done, ServicesTape.Encode)));
    }

    public void ListSavedGames(Action<IReadOnlyList<SavedGameInfo>?> done)
    {
        var n = 0;
        n = Call("ListSavedGames", "", () => inner.ListSavedGames(Answer<IReadOnlyList<SavedGameInfo>?>(() => n, done, ServicesTape.Encode)));
    }

    public void ReadSavedGameCover(string name, Action<byte[]?> done)
    {
        var n = 0;
        n = Call("ReadSavedGameCover", name, () => inner.ReadSavedGameCover(name, Answer<byte[]?>(() => n, done, ServicesTape.Encode)));
    }

    public void OpenSavedGame(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> done)
    {
        var n = 0;
        n = Call("OpenSavedGame", name, () => inner.OpenSavedGame(name,
            Answer<SavedGameRequestStatus, SavedGameMetadata?>(() => n, done, (s, g) => ServicesTape.Encode(new ServicesTape.SaveAnswer(s, g)))));
    }

    public void CommitSavedGame(SavedGameMetadata game, SaveCommit commit, Action<SavedGameRequestStatus, SavedGameMetadata?> done)
    {
        var n = 0;
        // Of the saved data only the length enters the argument text: "slot1 60000 2048" stands
        // for 2048 bytes with 60000 ms played. The description and cover are not part of it.
        n = Call("CommitSavedGame", ServicesTape.Args(game.Name, commit.PlayedTimeMs, commit.Data.Length), () => inner.CommitSavedGame(game, commit,
            Answer<SavedGameRequestStatus, SavedGameMetadata?>(() => n, done, (s, g) => ServicesTape.Encode(new ServicesTape.SaveAnswer(s, g)))));
    }

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done)
    {
        var n = 0;
        n = Call("ReadSavedGame", game.Name, () => inner.ReadSavedGame(game,
            Answer<SavedGameRequestStatus, byte[]?>(() => n, done, (s, b) => ServicesTape.Encode(new ServicesTape.ReadAnswer(s, b)))));
    }

    public void Dispose() => inner.Dispose();
}

/// <summary>
/// The game services on playback: they start as the recorded ones did, check every call against
/// the recording and answer with the recorded answers on their frames, the sign-in state following
/// the recording. Nothing leaves the process.
/// </summary>
public sealed class ReplayedGameServices : IGameServices
{
    private readonly ReplayFeed feed;
    /// <summary>
    /// Decoders of calls still without an answer, keyed by call number; each is removed as its
    /// answer arrives.
    /// </summary>
    private readonly Dictionary<int, Action<JsonNode?>> waiting = new();
    private int calls;

    public ReplayedGameServices(ReplayFeed feed)
    {
        this.feed = feed;
        // Without a recorded start the services begin signed out at the address "memory".
        Apply(feed.Start(ServicesTape.Kind) ?? ServicesTape.State("memory", false, null));
        feed.Serve(ServicesTape.Kind, Answer);
    }

    public string Address { get; private set; } = "memory";
    public bool IsAuthenticated { get; private set; }
    public GamePlayer? Player { get; private set; }

    public event Action<AchievementStatus>? AchievementUnlocked;

    /// <summary>
    /// A null state means the entry recorded no change, so everything stays as it is. A state that
    /// is present replaces all three properties, and one without a player clears Player.
    /// </summary>
    private void Apply(JsonObject? state)
    {
        if (state == null) return;
        Address = (string?)state["address"] ?? "";
        IsAuthenticated = (bool?)state["auth"] ?? false;
        Player = state["player"] is JsonObject p ? new GamePlayer((string?)p["id"] ?? "", (string?)p["name"] ?? "", (string?)p["avatar"] ?? "") : null;
    }

    private void Call(string call, string args, Action<JsonNode?>? answer)
    {
        var recorded = feed.Expect(ServicesTape.Kind, call, args);
        // Counted even when the feed returns no recorded call, which keeps later numbers in step
        // with the recording.
        ++calls;
        if (recorded == null) return;
        Apply(recorded["state"] as JsonObject);
        // SignOut passes no decoder and so leaves no entry here, though it still uses up a number.
        if (answer != null) waiting[calls] = answer;
    }

    private void Answer(ReplayEvent e)
    {
        var d = e.Data ?? new JsonObject();
        // Applied before any callback, so the game sees the same sign-in state inside it as it did
        // while recording.
        Apply(d["state"] as JsonObject);
        if (d["unlocked"] is { } unlocked)
        {
            if (ServicesTape.Decode<AchievementStatus>(unlocked) is { } a) AchievementUnlocked?.Invoke(a);
            // Unlock entries have no call number and must not reach the lookup below.
            return;
        }
        // A missing number becomes 0, which no call has, so it ends in the exception below. A
        // second answer to the same call does too, since the first removed the decoder.
        var n = (int?)d["n"] ?? 0;
        if (!waiting.Remove(n, out var answer))
            throw new ReplayException($"at frame {e.Frame} the recording answers game-services call {n}, which this game did not make: the replay went another way");
        answer(d["r"]);
    }

    public void SignIn(string? displayName, Action<bool> done) =>
        Call("SignIn", displayName ?? "", r => done(ServicesTape.Decode<bool>(r)));

    public void SignOut() => Call("SignOut", "", null);

    /// <summary>
    /// The lambda is passed even when done is null, so that the recorded answer finds a waiting
    /// call; the payload is then not decoded.
    /// </summary>
    public void SubmitScore(string leaderboardId, long score, Action<ScoreOutcome>? done = null) =>
        Call("SubmitScore", ServicesTape.Args(leaderboardId, score), r => done?.Invoke(ServicesTape.Decode<ScoreOutcome>(r)));

    public void ReportAchievement(string achievementId, double percent, Action<bool>? done = null) =>
        Call("ReportAchievement", ServicesTape.Args(achievementId, percent), r => done?.Invoke(ServicesTape.Decode<bool>(r)));

    public void LoadLeaderboard(string leaderboardId, int top, Action<LeaderboardPage?> done) =>
        Call("LoadLeaderboard", ServicesTape.Args(leaderboardId, top), r => done(ServicesTape.Decode<LeaderboardPage>(r)));

    /// <summary>
    /// Decoded as a concrete List, which satisfies the read-only interface; an answer recorded
    /// without a payload gives null, as a failed load does.
    /// </summary>
    public void LoadAchievements(Action<IReadOnlyList<AchievementStatus>?> done) =>
        Call("LoadAchievements", "", r => done(ServicesTape.Decode<List<AchievementStatus>>(r)));

    public void ListSavedGames(Action<IReadOnlyList<SavedGameInfo>?> done) =>
        Call("ListSavedGames", "", r => done(ServicesTape.Decode<List<SavedGameInfo>>(r)));

    public void ReadSavedGameCover(string name, Action<byte[]?> done) =>
        Call("ReadSavedGameCover", name, r => done(ServicesTape.Decode<byte[]>(r)));

    public void OpenSavedGame(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> done) =>
        Call("OpenSavedGame", name, r => Save(r, done));

    public void CommitSavedGame(SavedGameMetadata game, SaveCommit commit, Action<SavedGameRequestStatus, SavedGameMetadata?> done) =>
        Call("CommitSavedGame", ServicesTape.Args(game.Name, commit.PlayedTimeMs, commit.Data.Length), r => Save(r, done));

    public void ReadSavedGame(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]?> done) =>
        Call("ReadSavedGame", game.Name, r =>
        {
            // An answer without a payload counts as a failed read with no data.
            var a = ServicesTape.Decode<ServicesTape.ReadAnswer>(r) ?? new ServicesTape.ReadAnswer(SavedGameRequestStatus.Failure, null);
            done(a.Status, a.Data);
        });

    /// <summary>
    /// Shared by OpenSavedGame and CommitSavedGame, whose answers have the same shape. A failed
    /// commit can still carry a game, namely the stored one that was kept, so status and game are
    /// passed on independently.
    /// </summary>
    private static void Save(JsonNode? r, Action<SavedGameRequestStatus, SavedGameMetadata?> done)
    {
        var a = ServicesTape.Decode<ServicesTape.SaveAnswer>(r) ?? new ServicesTape.SaveAnswer(SavedGameRequestStatus.Failure, null);
        done(a.Status, a.Game);
    }

    /// <summary>
    /// The feed was handed in by the caller and is left alone; calls still waiting are simply never
    /// answered by this method.
    /// </summary>
    public void Dispose() { }
}
