using Kolvane.Game;
using Kolvane.Game.Data;
using Kolvane.Game.Platform;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Net;
using Kolvane.Game.Services.Screens;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>The game's facade against a real server: what a player does, from the sign-in dialog to a restored save.</summary>
// The game keeps static state (the running game, its singletons): one test of it at a time.
[Collection(GameCollection.Name)]
public class GameServicesFacadeTests
{
    private sealed class Game : IDisposable
    {
        public Game(Uri server, DeviceIdentity device, MemoryPreferenceStore prefs)
        {
            GameStatics.Reset();
            Prefs = prefs;
            App = new App(new AppServices { Prefs = prefs, Http = http });
            NativeManager.Instance!.Configure(new RemoteGameServices(server, device));
            App.LoadSceneNow("TITLE");
            App.Step(1 / 120f);
        }

        public App App { get; }
        public MemoryPreferenceStore Prefs { get; }
        public NativeManager Nm => NativeManager.Instance!;

        /// <summary>Runs frames until the condition holds; the network answers in its own time.</summary>
        public void Until(Func<bool> condition, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(20);
            while (!condition())
            {
                if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("gave up waiting for " + what);
                App.Step(1 / 120f);
                Thread.Sleep(2);
            }
            App.Step(1 / 120f);
        }

        public bool Visible(string panel) => App.AllNodes().Any(n => n.IsPanel && n.Name == panel && n.ActiveInHierarchy);

        public void Click(string name)
        {
            var area = App.FindTouchArea(name) ?? throw new Xunit.Sdk.XunitException("no touch area " + name);
            area.Press();
            area.Release();
            area.Click();
        }

        private readonly HttpFetcher http = new();

        public void Dispose()
        {
            App.Shutdown();
            http.Dispose();
        }
    }

    [Fact]
    public async Task A_player_signs_in_scores_sees_the_board_saves_and_restores_on_a_real_server()
    {
        await using var harness = await ServerHarness.StartAsync();
        var device = DeviceIdentity.CreateEphemeral();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("bgm", 1);
        prefs.SetInt("classicBestScore", 777);
        prefs.SetString("clearLevel", "1,1,");

        using (var g = new Game(harness.Server.Address, device, prefs))
        {
            // A new device has no account: the quiet sign-in fails and the dialog asks for a name.
            g.Nm.login();
            g.Until(() => g.Visible(SignInDialog.PanelName), "the sign-in dialog");
            ((TextField)g.App.FindTouchArea("nameField")!).Text = "Ann";
            g.Click("signInOkBtn");
            g.Until(() => g.Nm.isConnected(), "the sign-in");
            Assert.Equal("Ann", g.Nm.PlayerName);
            Assert.Equal(1, prefs.GetInt("autoLogin"));

            // The first sign-in offers the cloud load; there is nothing saved yet.
            g.Until(() => g.App.FindAny("savedGamesStatus") is Label { Text: SavedGamesScreen.NothingToLoadWords }, "the empty selection");
            g.Click("savedGamesCloseBtn");

            g.Nm.sendArcade(4200);
            g.Nm.achivementComplete(0);
            g.Until(() => g.App.FindAny("popupText") is Label { Text: "3000 points" }, "the achievement pop-up");

            g.Nm.openAchivement();
            g.Until(() => g.App.FindAny("achievementAvatar") is Picture { Enabled: true }, "the avatar");
            Assert.Equal(120, ((Picture)g.App.FindAny("achievementAvatar")!).Image!.Width);
            g.Click("achievementCloseBtn");

            g.Nm.openLeaderBoard(1);
            g.Until(() => g.App.FindBehaviour<LeaderboardScreen>()?.Rows.Count > 0, "the arcade leaderboard");
            var row = g.App.FindBehaviour<LeaderboardScreen>()!.Rows.Single();
            Assert.Equal("myRow1", row.Name);
            Assert.Equal(("Ann", "4200"), (((Label)row.Find("name")!).Text, ((Label)row.Find("score")!).Text));
            var classic = await harness.GetAsync("/v1/leaderboards/leaderboard_classic", (await harness.SignInAsync("Bo")).Token);
            Assert.Equal(777, classic.Body!["entries"]![0]!["score"]!.GetValue<long>());

            g.Nm.gameSave();
            g.Until(() => g.App.Toasts.History.Contains("SAVE COMPLETE"), "the save");
        }

        // Another start on the same device: signed in by itself, a changed setting, then the load.
        prefs.SetInt("bgm", 0);
        prefs.SetString("clearLevel", "");
        using (var g = new Game(harness.Server.Address, device, prefs))
        {
            Assert.Equal(1, prefs.GetInt("loadGame"));
            g.Until(() => g.Nm.isConnected(), "the automatic sign-in");
            Assert.Equal(0, Vars.bgm);
            Assert.False(g.Visible(SavedGamesScreen.PanelName));

            g.Nm.gameLoad();
            g.Until(() => g.App.FindTouchArea("savedGameSelectBtn") != null, "the saved game entry");
            Assert.Equal(SavedGamesScreen.SavedProgressWords, ((Label)g.App.FindAny("savedGameDescription")!).Text);
            g.Click("savedGameSelectBtn");
            g.Until(() => g.App.Toasts.History.Contains("LOAD COMPLETE"), "the load");
            Assert.Equal(1, Vars.bgm);
            Assert.Equal(2, Vars.curLevel);
            Assert.Equal("1,1,", prefs.GetString("clearLevel"));
        }
    }

    [Fact]
    public async Task A_server_that_drops_the_sign_in_is_seen_as_a_sign_out()
    {
        await using var harness = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock,
            TokenLifetime = TimeSpan.FromMinutes(5),
            SecretHashIterations = 100,
        });
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        using var g = new Game(harness.Server.Address, DeviceIdentity.CreateEphemeral(), prefs);
        g.Nm.login();
        g.Until(() => g.Visible(SignInDialog.PanelName), "the sign-in dialog");
        ((TextField)g.App.FindTouchArea("nameField")!).Text = "Ann";
        g.Click("signInOkBtn");
        g.Until(() => g.Nm.isConnected(), "the sign-in");

        harness.Clock.Advance(TimeSpan.FromMinutes(6));
        g.Nm.sendClassic(10);
        g.Until(() => !g.Nm.isLogin, "the sign-out");
        Assert.Equal(0, prefs.GetInt("autoLogin"));
    }

    [Fact]
    public async Task A_headless_run_hears_each_answer_of_a_real_server_on_the_next_frame()
    {
        await using var harness = await ServerHarness.StartAsync();
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        using var g = new Game(harness.Server.Address, DeviceIdentity.CreateEphemeral(), prefs);
        g.Nm.login();
        // The quiet sign-in is refused (a new device), and the dialog opens on that answer.
        Kolvane.Game.Platform.Automation.HeadlessHost.RunFrames(g.App, 2);
        Assert.True(g.Visible(SignInDialog.PanelName));
        ((TextField)g.App.FindTouchArea("nameField")!).Text = "Ann";
        g.Click("signInOkBtn");
        Kolvane.Game.Platform.Automation.HeadlessHost.RunFrames(g.App, 1);
        Assert.True(g.Nm.isConnected());
        // The sign-in's own report of the Classic best is answered on the next frame, and the
        // report of 321, which waited for it, on the frame after.
        g.Nm.sendClassic(321);
        Kolvane.Game.Platform.Automation.HeadlessHost.RunFrames(g.App, 1);
        Assert.Equal(1, g.App.Requests.Count);
        Kolvane.Game.Platform.Automation.HeadlessHost.RunFrames(g.App, 1);
        Assert.Equal(0, g.App.Requests.Count);
        var board = await harness.GetAsync("/v1/leaderboards/leaderboard_classic", (await harness.SignInAsync("Bo")).Token);
        Assert.Equal(321, board.Body!["entries"]![0]!["score"]!.GetValue<long>());
    }

    [Fact]
    public async Task Best_score_reports_under_a_small_write_limit_reach_the_server_with_the_highest()
    {
        // Three writes at once, then one a second (the server's clock is the test's).
        await using var harness = await ServerHarness.StartAsync(clock => new ServerOptions
        {
            Time = clock,
            WriteRate = new RateLimit(3, 1),
            SignInRate = new RateLimit(10_000, 10_000),
            SecretHashIterations = 100,
        });
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("loadGame", 1);
        using var g = new Game(harness.Server.Address, DeviceIdentity.CreateEphemeral(), prefs);
        g.Nm.login();
        Kolvane.Game.Platform.Automation.HeadlessHost.RunFrames(g.App, 2);
        ((TextField)g.App.FindTouchArea("nameField")!).Text = "Ann";
        g.Click("signInOkBtn");
        // The sign-in reports the three best scores, which take the bucket.
        Kolvane.Game.Platform.Automation.HeadlessHost.RunFrames(g.App, 3);
        Assert.True(g.Nm.isConnected());

        // An Arcade run reports its best after each bonus strip, faster than the limit allows.
        foreach (var best in new[] { 4230, 8000, 9100, 12370 })
        {
            g.Nm.sendArcade(best);
            Kolvane.Game.Platform.Automation.HeadlessHost.RunFrames(g.App, 1);
        }
        async Task<long> Best()
        {
            var page = await harness.GetAsync("/v1/leaderboards/leaderboard_arcade", (await harness.SignInAsync("Bo" + Guid.NewGuid().ToString("N")[..6])).Token);
            return page.Body!["entries"]!.AsArray().Where(e => (string?)e!["name"] == "Ann").Select(e => e!["score"]!.GetValue<long>()).DefaultIfEmpty(-1).Max();
        }
        Assert.True(await Best() < 12370, "the limit let every report through; the test shows nothing");

        // The bucket refills; the waiting report is sent again after the server's Retry-After.
        harness.Clock.Advance(TimeSpan.FromSeconds(5));
        Kolvane.Game.Platform.Automation.HeadlessHost.RunFrames(g.App, 3 * 120);
        Assert.Equal(12370, await Best());
        Assert.Equal(0, g.App.Requests.Count);
    }
}
