using System.Globalization;
using Kolvane.Game.Battle;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Rooms;

namespace Kolvane.Game.Modes.Bot;

/// <summary>What a computer opponent plays: its strength, the quick-game variant it searches, how many battles, whose child it is.</summary>
public sealed record BattleBotOptions(BotStrength Strength, int Variant = 0, int Games = 1, int? ParentPid = null, int Seed = 1)
{
    /// <summary>The name the bot signs in under.</summary>
    public string DisplayName => $"CPU ({Strength.ToString().ToLowerInvariant()})";

    /// <summary>Reads --strength, --variant, --games and --parent from the options the game itself does not know.</summary>
    public static BattleBotOptions From(IReadOnlyDictionary<string, string?> extra, int seed)
    {
        var strength = BotStrength.Medium;
        if (extra.TryGetValue("strength", out var s))
        {
            strength = s switch
            {
                "weak" => BotStrength.Weak,
                "medium" => BotStrength.Medium,
                "strong" => BotStrength.Strong,
                // The benchmarks' careful player; the game does not offer it.
                "careful" => BotStrength.Careful,
                _ => throw new CommandLineException($"--strength is weak, medium or strong, not \"{s}\""),
            };
        }
        var variant = Number(extra, "variant", MatchVariants.Open, 0, MatchVariants.Max);
        var games = Number(extra, "games", 1, 0, int.MaxValue);
        int? parent = extra.ContainsKey("parent") ? Number(extra, "parent", 0, 1, int.MaxValue) : null;
        return new BattleBotOptions(strength, variant, games, parent, seed);
    }

    private static int Number(IReadOnlyDictionary<string, string?> extra, string name, int fallback, int min, int max)
    {
        if (!extra.TryGetValue(name, out var text)) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new CommandLineException($"--{name} needs a whole number from {min} to {max}, not \"{text}\"");
        return n;
    }
}

/// <summary>
/// A computer opponent in Battle. It plays the game's own battle scene in a headless game: signs
/// in under its own name, searches a quick game, and steers its board with <see cref="BotPlayer"/>
/// (the controller's own key operations under gravity), so the opponent sees only the messages a
/// player's copy sends. After each battle it asks for a rematch while battles remain (and so
/// accepts one too); when the opponent has left it searches again; after the last battle it leaves
/// the room and is done. Call <see cref="BeforeFrame"/> before every frame.
/// </summary>
public sealed class BattleBot
{
    /// <summary>Seconds the bot has to sign in before it gives up.</summary>
    public const double SignInSeconds = 10;

    /// <summary>Seconds between the end of a battle and the bot's next move (its END reaches the opponent first).</summary>
    public const double AfterEndSeconds = 1.5;

    /// <summary>Seconds after a lost search before the bot searches again.</summary>
    public const double SearchAgainSeconds = 3;

    private readonly App app;
    private readonly BattleBotOptions options;
    private readonly Func<int, bool> parentAlive;
    private State state = State.SignIn;
    private BattleManager? manager;
    private BotPlayer? player;
    private bool signInAsked;
    private double signInStarted = -1;
    private bool ended;
    private bool rematchAsked;
    private double endedAt;
    private double leftAt;
    private double parentCheckedAt = -1;
    private double startedAt = -1;
    private int piecesAtStart;
    private double searchLostAt = -1;

    private enum State { SignIn, Opening, Playing, Leaving }

    /// <param name="parentAlive">whether a process id still runs (the system's answer by default)</param>
    public BattleBot(App app, BattleBotOptions options, Func<int, bool>? parentAlive = null)
    {
        this.app = app;
        this.options = options;
        this.parentAlive = parentAlive ?? ProcessRuns;
    }

    /// <summary>Battles finished (each rematch counts as one).</summary>
    public int Played { get; private set; }

    public int Won { get; private set; }

    /// <summary>Pieces the bot has steered over all battles.</summary>
    public int Pieces => piecesBefore + (player?.Pieces ?? 0);

    private int piecesBefore;

    /// <summary>The run is over; <see cref="ExitCode"/> says how.</summary>
    public bool Done { get; private set; }

    public int ExitCode { get; private set; }

    private bool MoreToPlay => options.Games == 0 || Played < options.Games;

    public void BeforeFrame()
    {
        if (Done) return;
        if (options.ParentPid is { } pid && app.Time - parentCheckedAt >= 1)
        {
            parentCheckedAt = app.Time;
            if (!parentAlive(pid))
            {
                Log.Info($"bot: the game that started it (process {pid}) is gone; leaving");
                Leave();
            }
        }
        switch (state)
        {
            case State.SignIn: SignIn(); break;
            case State.Opening: Open(); break;
            case State.Playing: Play(); break;
            case State.Leaving:
                // A moment for the room's goodbye to go out before the process ends.
                if (app.Time - leftAt >= 0.5) Done = true;
                break;
        }
    }

    private void SignIn()
    {
        var nm = NativeManager.Instance;
        if (nm?.Services is not { } services) return;
        if (signInStarted < 0) signInStarted = app.Time;
        if (nm.isConnected())
        {
            Log.Info($"bot: signed in as {services.Player?.DisplayName}");
            app.LoadScene("MULTI");
            state = State.Opening;
            return;
        }
        if (!signInAsked)
        {
            signInAsked = true;
            services.SignIn(options.DisplayName, ok =>
            {
                if (ok) nm.logedIn();
                else signInAsked = false; // tried again at the next frame, until the time is up
            });
        }
        if (app.Time - signInStarted > SignInSeconds)
        {
            Log.Error($"bot: could not sign in at {services.Address} within {SignInSeconds} s");
            ExitCode = 1;
            Done = true;
        }
    }

    private void Open()
    {
        if (app.ActiveScene?.Controller is not BattleManager m || m.connect == null || !m.connectPanel.ActiveInHierarchy) return;
        manager = m;
        if (player != null) piecesBefore += player.Pieces;
        player = app.ActiveScene.Root.AddBehaviour<BotPlayer>();
        player.Target = m;
        player.Bot = new PlacementBot(options.Seed + Played);
        Pace(player, options.Strength, options.Seed + Played);
        m.variant = options.Variant;
        m.connect.findPlayer();
        ended = false;
        Log.Info($"bot: searching (variant {options.Variant})");
        state = State.Playing;
    }

    /// <summary>
    /// How each strength plays a battle: whether it looks ahead to the preview piece, how much
    /// noise blurs its judgement, and its hands. The game itself takes 0.3 s of every piece for its
    /// lock and about 0.15 s more on average for the rows it clears, so even quick hands manage
    /// little more than one and a half pieces a second: strong keeps no pace of its own and plays
    /// as fast as that allows, medium about 1.25, weak about one piece a second with more slips.
    /// The careful player (the benchmarks' stand-in for a careful person) judges the piece in hand
    /// without noise, looks at each piece for a person's reaction time, keeps 1.2 a second and
    /// slips now and then.
    /// </summary>
    public static (bool LooksAhead, double Blur, BotHands Hands) StyleOf(BotStrength strength) => strength switch
    {
        BotStrength.Strong => (true, 0, new BotHands(double.PositiveInfinity, 0.03, 0.02, 1 / 120.0, 1 / 120.0, 0)),
        BotStrength.Medium => (false, 15, new BotHands(1.25, 0.1, 0.1, 1 / 60.0, 1 / 120.0, 0.03)),
        BotStrength.Careful => (false, 0, new BotHands(1.2, 0.18, 0.04, 1 / 60.0, 1 / 120.0, 0.03)),
        _ => (false, 110, new BotHands(1.0, 0.2, 0.15, 1 / 30.0, 1 / 120.0, 0.1)),
    };

    /// <summary>The strength's judgement and hands on a player (its slips and hesitation drawn from <paramref name="seed"/>).</summary>
    public static void Pace(BotPlayer player, BotStrength strength, int seed = 1)
    {
        player.Strength = strength;
        var (looksAhead, blur, hands) = StyleOf(strength);
        player.Bot.LooksAhead = looksAhead;
        player.Bot.Blur = blur;
        player.Hands = hands;
        player.HandsRandom = new Random(seed ^ 0x5f3759df);
    }

    private void Play()
    {
        var m = manager!;
        if (m.IsDestroyed)
        {
            state = State.Opening;
            return;
        }
        if (!m.gameEnd && !m.connect.isResponse && m.Rooms.Snapshot.State is not (RoomState.Searching or RoomState.Connected))
        {
            // The search was refused or its connection lost (the server busy or restarting): try again a little later.
            if (searchLostAt < 0) searchLostAt = app.Time;
            else if (app.Time - searchLostAt >= SearchAgainSeconds)
            {
                Log.Info("bot: the search was lost; searching again");
                app.LoadScene("MULTI");
                state = State.Opening;
            }
            return;
        }
        searchLostAt = -1;
        if (!m.gameEnd)
        {
            ended = false;
            if (m.isStart && startedAt < 0)
            {
                startedAt = app.Time;
                piecesAtStart = player!.Pieces;
            }
            return;
        }
        if (!ended)
        {
            ended = true;
            rematchAsked = false;
            endedAt = app.Time;
            Played++;
            var won = m.resultImg.SpriteName == "title_win";
            if (won) Won++;
            var seconds = startedAt < 0 ? 0 : app.Time - startedAt;
            var pieces = player!.Pieces - piecesAtStart;
            startedAt = -1;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"bot: battle {Played} {(won ? "won" : "lost")} ({pieces} pieces in {seconds:0.0} s)"));
            return;
        }
        if (app.Time - endedAt < AfterEndSeconds || rematchAsked) return;
        if (!MoreToPlay)
        {
            Leave();
            return;
        }
        if (m.opponentGone)
        {
            Log.Info("bot: the opponent left; searching again");
            app.LoadScene("MULTI");
            state = State.Opening;
            return;
        }
        rematchAsked = true;
        m.replay();
    }

    private void Leave()
    {
        if (state == State.Leaving) return;
        manager?.leaveRoom();
        Log.Info($"bot: done after {Played} battles ({Won} won)");
        leftAt = app.Time;
        state = State.Leaving;
    }

    private static bool ProcessRuns(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
