using System.Text.Json.Nodes;
using Kolvane.Game.Data;
using Kolvane.Game.Frontend;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Net;
using Kolvane.Game.Services.Rooms;
using Kolvane.Game.Services.Screens;

namespace Kolvane.Game.Services;

/// <summary>
/// The game-services facade: sign-in state, country code, leaderboard and achievement reports,
/// the platform screens and the cloud save (NativeManager.CloudSave.cs). It talks to the platform
/// through <see cref="IGameServices"/>: the host's choice (<see cref="ServicesFactory"/>), one a
/// test hands to <see cref="Configure"/>, or else services kept in memory.
///
/// Everything that reports or shows something asks <see cref="isConnected"/> first: reports are
/// dropped while nobody is signed in, screens start the sign-in instead.
/// </summary>
public sealed partial class NativeManager : Singleton<NativeManager>, IDumpSource
{
    public static readonly string[] DefaultLeaderboardIds =
        ["leaderboard_level", "leaderboard_arcade", "leaderboard_classic", "leaderboard_multi"];

    public static readonly string[] DefaultAchievementIds =
    [
        "achievement_score_3000arcade", "achievement_score_5000arcade", "achievement_score_10000arcade",
        "achievement_score_30000arcade", "achievement_score_50000arcade",
    ];

    /// <summary>The leaderboards' titles on the platform's screen, by index.</summary>
    public static readonly string[] LeaderboardTitles = ["STAGE", "ARCADE", "CLASSIC", "BATTLE"];

    // Read before Init by anything that picks a localised picture, so it starts as a valid code.
    public string countryCode = "en";
    public bool isLogin;
    public bool isFirst;
    public int autoLogin;
    public string[] leaderBoardIds = (string[])DefaultLeaderboardIds.Clone();
    public string[] achivementIds = (string[])DefaultAchievementIds.Clone();
    public string loadData = "";

    /// <summary>Country override for testing localised pictures ("kr", "jp"); empty for none.</summary>
    public static string CountryOverride { get; set; } = "";

    /// <summary>
    /// Set once by the host (the desktop's server connection) before the game starts; it survives
    /// the static reset of a new game. Null: the services are kept in memory.
    /// </summary>
    public static Func<App, IGameServices>? ServicesFactory { get; set; }

    /// <summary>
    /// Set once by the host for rooms on a real server (given the game and its services); like
    /// <see cref="ServicesFactory"/> it survives the static reset. Null: rooms in this process.
    /// </summary>
    public static Func<App, IGameServices, IRealtimeRooms>? RoomsFactory { get; set; }

    private IRealtimeRooms? rooms;

    /// <summary>The real-time rooms of the battle, made on first use.</summary>
    public IRealtimeRooms Rooms => rooms ??= MakeRooms();

    private IRealtimeRooms MakeRooms()
    {
        var s = EnsureServices();
        var app = App.Current;
        // A replay's battle hears the recorded room; a recorded session's rooms are written down.
        if (app.Services.Replaying is { } replay) return new ReplayedRooms(replay);
        IRealtimeRooms made;
        try
        {
            made = RoomsFactory?.Invoke(app, hostServices ?? s) ?? new InMemoryRooms();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"rooms: could not be set up ({ex.GetType().Name}: {ex.Message}); using rooms in this process");
            made = new InMemoryRooms();
        }
        Log.Info($"rooms: {made.Address}");
        return app.Recorder is { } recorder ? new RecordedRooms(made, recorder) : made;
    }

    private IGameServices? services;
    private bool signInRunning;
    private bool askName;

    /// <summary>The platform client in use (created by the first <see cref="Init"/>).</summary>
    public IGameServices? Services => services;

    /// <summary>Chooses the platform client before <see cref="Init"/> (tests); ignored once one is in use.</summary>
    public void Configure(IGameServices client)
    {
        if (services != null)
        {
            Log.Info("game services: already started; configuration ignored");
            return;
        }
        Use(client);
    }

    // The host's own services when the facade records them (the rooms are made from those).
    private IGameServices? hostServices;

    private IGameServices EnsureServices()
    {
        if (services == null)
        {
            var app = App.Current;
            IGameServices made;
            if (app.Services.Replaying is { } replay)
            {
                // A replay's game signs in, reports and loads as the recording says, off the network.
                Use(new ReplayedGameServices(replay));
                return services!;
            }
            try
            {
                made = ServicesFactory?.Invoke(app) ?? new InMemoryGameServices();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Log.Error($"game services: could not be set up ({ex.GetType().Name}: {ex.Message}); using local memory");
                made = new InMemoryGameServices();
            }
            if (app.Recorder is { } recorder)
            {
                hostServices = made;
                made = new RecordedGameServices(made, recorder);
            }
            Use(made);
        }
        return services!;
    }

    private void Use(IGameServices client)
    {
        services = client;
        client.AchievementUnlocked += a => PlatformUi.ShowPopup("ACHIEVEMENT UNLOCKED", a.Name);
        Log.Info($"game services: {client.Address}");
    }

    // ---- start-up and sign-in ----------------------------------------------------------------

    /// <summary>Country code, the platform client, and the automatic sign-in when "autoLogin" is 1. Runs at every loadVars.</summary>
    public void Init()
    {
        getCountryCode();
        EnsureServices();
        autoLogin = App.Current.Prefs.GetInt("autoLogin");
        if (autoLogin == 1 && !isLogin)
        {
            Log.Info("login");
            StartSignIn(interactive: false);
        }
    }

    /// <summary>
    /// A desktop has no phone locale: the code is "en" unless the override (or --country) asks
    /// for "kr" or "jp" to check the localised pictures.
    /// </summary>
    public void getCountryCode()
    {
        var wanted = CountryOverride;
        if (wanted.Length == 0 && App.CurrentOrNull?.Services.Options.Extra.TryGetValue("country", out var fromLine) == true)
            wanted = fromLine ?? "";
        var c = wanted.ToLowerInvariant();
        countryCode = c.Contains("kr") ? "kr" : c.Contains("jp") ? "jp" : "en";
        if (countryCode.Length < 2) countryCode = "en";
    }

    /// <summary>Starts the platform's sign-in unless a player is already authenticated.</summary>
    public void login()
    {
        Log.Info("login");
        StartSignIn(interactive: true);
    }

    /// <summary>
    /// The platform's sign-in: first a quiet reopen of this device's account; when there is none (or
    /// the player signed out and may want another name) and a player asked for it, the sign-in
    /// dialog. One sign-in at a time; a failed or cancelled one changes nothing.
    /// </summary>
    private void StartSignIn(bool interactive)
    {
        var s = EnsureServices();
        if (s.IsAuthenticated || signInRunning) return;
        signInRunning = true;
        if (interactive && askName)
        {
            AskForName(s);
            return;
        }
        s.SignIn(null, ok =>
        {
            if (ok)
            {
                signInRunning = false;
                SignInSucceeded();
            }
            else if (interactive && !s.IsAuthenticated)
            {
                AskForName(s);
            }
            else
            {
                signInRunning = false;
            }
        });
    }

    private void AskForName(IGameServices s, string error = "")
    {
        PlatformUi.ShowSignIn(s.Player?.DisplayName ?? lastName, error, name =>
        {
            if (name == null)
            {
                signInRunning = false;
                Log.Info("game services: sign-in cancelled");
                return;
            }
            lastName = name;
            s.SignIn(name, ok =>
            {
                if (ok)
                {
                    signInRunning = false;
                    SignInSucceeded();
                    return;
                }
                // The dialog comes back with the name as typed, so the player can try again or cancel.
                Log.Info("game services: sign-in failed");
                AskForName(s, "Could not sign in. Try again?");
            });
        });
    }

    private string lastName = "";

    private void SignInSucceeded()
    {
        askName = false;
        logedIn();
        // After logedIn, which places the platform's pop-ups at the top.
        if (services?.Player is { } p)
        {
            lastName = p.DisplayName;
            PlatformUi.ShowPopup("SIGNED IN", p.DisplayName);
        }
    }

    /// <summary>The game's reaction to a completed sign-in.</summary>
    public void logedIn()
    {
        autoLogin = 1;
        App.Current.Prefs.SetInt("autoLogin", 1);
        isLogin = true;
        Log.Info("game services: signed in");
        if (!isFirst)
        {
            isFirst = true;
            sendStage(Vars.curLevel);
            sendArcade(Vars.arcadeBestScore);
            sendClassic(Vars.classicBestScore);
            if (App.Current.Prefs.GetInt("loadGame") < 1)
            {
                App.Current.Prefs.SetInt("loadGame", 1);
                gameLoad();
            }
        }
        PlatformUi.PopupsAtTop = true;
    }

    /// <summary>The game's reaction to a sign-out, however it was made.</summary>
    public void logedOut()
    {
        autoLogin = 0;
        App.Current.Prefs.SetInt("autoLogin", 0);
        isLogin = false;
        reports.Clear();
        Log.Info("game services: signed out");
        PlatformUi.CloseSignedInScreens();
    }

    /// <summary>
    /// Signs the player out (the sign-out control of the settings panel and of the platform's
    /// screens). The sign-in watch notices it at the next frame, as any other sign-out; the next
    /// sign-in asks for the name again.
    /// </summary>
    public void signOut()
    {
        if (services == null || !services.IsAuthenticated) return;
        services.SignOut();
        askName = true;
        Log.Info("game services: sign-out requested");
    }

    public bool isConnected() => services != null && services.IsAuthenticated && isLogin;

    /// <summary>The signed-in player's display name, or null.</summary>
    public string? PlayerName => isConnected() ? services!.Player?.DisplayName : null;

    /// <summary>The sign-in watch, every frame; and the development reset on key 0.</summary>
    protected internal override void Update(float dt)
    {
        var authenticated = services?.IsAuthenticated ?? false;
        if (authenticated || isLogin)
        {
            if (!isLogin) logedIn();
            else if (!authenticated) logedOut();
        }
        if (isConnected()) reports.Tick(services!);

        // Wipes every stored key: only in developer mode, never while a name is being typed, and
        // not in a battle, where 0 sends this side three rows.
        var input = App.Current.Input;
        if (DevMode.Enabled && input.GetKeyDown(Key.Zero) && input.FocusedField is not { IsLive: true }
            && App.Current.ActiveScene?.Controller is not Battle.BattleManager)
        {
            App.Current.Prefs.DeleteAll();
            Log.Info("DeleteAll");
        }
    }

    // ---- reports -----------------------------------------------------------------------------

    public void sendStage(int starCount) => Report(0, starCount);
    public void sendArcade(int point) => Report(1, point);
    public void sendClassic(int score) => Report(2, score);
    public void sendMulti(int score) => Report(3, score);

    // Coalesced per board, the highest waiting score retried until the server takes it.
    private readonly ScoreReports reports = new();

    private void Report(int board, long value)
    {
        if (!isConnected()) return;
        reports.Report(services!, leaderBoardIds[board], value);
    }

    /// <summary>Unlocks achievement <paramref name="idx"/> (0 to 4) by reporting progress 100.</summary>
    public void achivementComplete(int idx)
    {
        if (!isConnected()) return;
        if (idx < 0 || idx >= achivementIds.Length)
        {
            Log.Error($"game services: no achievement {idx}");
            return;
        }
        services!.ReportAchievement(achivementIds[idx], 100.0, _ => { });
    }

    // ---- screens -----------------------------------------------------------------------------

    /// <summary>The platform's screen of leaderboard <paramref name="num"/> (0 to 3).</summary>
    public void openLeaderBoard(int num)
    {
        if (!isConnected())
        {
            login();
            return;
        }
        if (num < 0 || num >= leaderBoardIds.Length)
        {
            Log.Error($"game services: no leaderboard {num}");
            return;
        }
        PlatformUi.ShowLeaderboard(services!, leaderBoardIds[num], LeaderboardTitles[Math.Min(num, LeaderboardTitles.Length - 1)]);
    }

    public void openAchivement()
    {
        if (!isConnected())
        {
            login();
            return;
        }
        PlatformUi.ShowAchievements(services!, signOut);
    }

    public void openMulti()
    {
        if (!isConnected())
        {
            login();
            return;
        }
        if (!App.Current.Scenes.Contains("MULTI"))
        {
            Log.Info("game services: the battle scene is not part of this build");
            return;
        }
        App.Current.LoadScene("MULTI");
    }

    // ---- dumps and shutdown ---------------------------------------------------------------------

    public void WriteDump(JsonObject dump)
    {
        dump["services"] = new JsonObject
        {
            ["signedIn"] = isConnected(),
            ["player"] = PlayerName,
            ["server"] = services?.Address,
        };
        // Read without making the rooms: a run that never battles shows "none".
        var r = rooms?.Snapshot;
        dump["rooms"] = new JsonObject
        {
            ["state"] = (r?.State ?? RoomState.None).ToString().ToLowerInvariant(),
            ["address"] = rooms?.Address,
            ["roomId"] = r?.RoomId,
            ["ownId"] = r?.OwnId,
            ["peerIds"] = new JsonArray((r?.PeerIds ?? []).Select(id => (JsonNode?)id).ToArray()),
            ["sent"] = r?.Sent ?? 0,
            ["received"] = r?.Received ?? 0,
            ["recent"] = new JsonArray((r?.Recent ?? []).Select(m => (JsonNode?)new JsonObject
            {
                ["sent"] = m.Sent,
                ["text"] = m.Text,
            }).ToArray()),
        };
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        rooms?.Dispose();
        services?.Dispose();
    }
}
