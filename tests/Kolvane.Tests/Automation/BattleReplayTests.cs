using System.Text;
using System.Text.Json.Nodes;
using Kolvane.Game.Battle;
using Kolvane.Game.Hosting;
using Kolvane.Game.Platform;
using Kolvane.Game.Platform.Automation;
using Kolvane.Game.Platform.Replays;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Rooms;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Automation;

/// <summary>
/// A battle recorded in one process against an opponent that answers on its own, then played
/// back from the replay alone: the rooms, the services and the downloads all come from the file.
/// </summary>
public class BattleReplayTests
{
    /// <summary>
    /// Rooms with an opponent that plays by the game's messages: the search meets it at once, it
    /// asks for the player's record and answers a request for its own, sends one attack row after the player's first piece and
    /// gives up once that row has risen. It keeps its counts and last messages as the game's rooms do.
    /// </summary>
    private sealed class Opponent : IRealtimeRooms
    {
        private readonly List<RoomMessage> recent = new();
        private IRoomListener? listener;
        private RoomState state;
        private long sent, received;
        private bool attacked;

        /// <summary>What the player sent, in order.</summary>
        public List<string> Heard { get; } = new();

        public string Address => "opponent";

        public RoomSnapshot Snapshot => new(state, state == RoomState.Connected ? "room-1" : null, "me",
            state == RoomState.Connected ? ["them"] : [], sent, received, recent.TakeLast(20).ToArray());

        public void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRoomListener l)
        {
            listener = l;
            state = RoomState.Searching;
            App.Current.Post(() => l.OnRoomSetupProgress(20));
            App.Current.Post(() =>
            {
                state = RoomState.Connected;
                l.OnRoomConnected(true);
                l.OnPeersConnected(["them"]);
            });
            Say(BattleProtocol.RequestText);
        }

        public void SendReliableMessageToAll(byte[] data)
        {
            if (state != RoomState.Connected) return;
            sent++;
            var text = Encoding.UTF8.GetString(data);
            recent.Add(new RoomMessage(true, text));
            Heard.Add(text);
            if (text == BattleProtocol.RequestText) Say("USER$BOB^NULL^0^en^3^4^17");
            else if (text.StartsWith("PARK$", StringComparison.Ordinal) && !attacked)
            {
                attacked = true;
                Say("BOOM$1");
            }
            else if (text.StartsWith("ATTACK$", StringComparison.Ordinal)) Say(BattleProtocol.EndText);
        }

        private void Say(string text) => App.Current.Post(() =>
        {
            received++;
            recent.Add(new RoomMessage(false, text));
            listener?.OnRealTimeMessageReceived(true, "them", Encoding.UTF8.GetBytes(text));
        });

        public void LeaveRoom() => state = RoomState.Left;

        public void Dispose() { }
    }

    private const string Battle = """
        pref loadGame 1
        scene TITLE
        wait 0.5
        click multiBtn
        until visible signInPanel
        click nameField
        text ALICE
        click signInOkBtn
        until services.signedIn true
        wait 0.5
        click multiBtn
        until scene MULTI
        wait 0.5
        click findPlayer
        until flags.isStart true
        key down Down
        until battle.gameEnd true
        key up Down
        wait 1
        dump

        """;

    /// <summary>Plays the battle with a data folder; the last dump line, the replay it wrote and what the opponent heard.</summary>
    private static (string Dump, string Replay, List<string> Heard) Record(TempDir dir)
    {
        // The country goes into the record the game sends, so the replay has to start with it too.
        var options = CommandLine.Parse(["--headless", "--data-dir", dir.Path, "--country", "kr"]);
        var services = HostSetup.CreateServices(options, new HeadlessScreen(), new SilentAudioOutput());
        var opponent = new Opponent();
        NativeManager.RoomsFactory = (_, _) => opponent;
        var app = HostSetup.CreateApp(services);
        var output = new StringWriter();
        try
        {
            Assert.Equal(0, HeadlessHost.Run(app, Script.Parse(Battle, "battle.txt"), output));
        }
        finally
        {
            app.Shutdown();
            NativeManager.RoomsFactory = null;
        }
        var dump = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        return (dump, Assert.Single(new ReplayLibrary(dir.Path).Files()), opponent.Heard);
    }

    private static (int Code, string Dump, string Error) Play(string path) => ReplayTests.PlayReplay(path);

    [Fact]
    public void A_battle_replays_from_its_file_alone_to_the_same_final_dump()
    {
        using var dir = new TempDir();
        var (original, file, heard) = Record(dir);
        var recorded = JsonNode.Parse(original)!;
        // The battle was won against the opponent's record, signed in.
        Assert.Equal("MULTI", (string?)recorded["scene"]);
        Assert.Equal(1, (int)recorded["vars"]!["multiWin"]!);
        Assert.StartsWith("BOB^", (string?)recorded["battle"]!["opponent"]);
        Assert.True((bool)recorded["services"]!["signedIn"]!);
        Assert.Contains(heard, t => t.StartsWith("USER$ALICE^NULL^0^kr^", StringComparison.Ordinal));

        var (code, dump, error) = Play(file);
        Assert.True(code == 0, error);
        Assert.Equal(original, dump);
    }

    [Theory]
    // What the opponent sent, changed: the game sends something else and the replay stops there.
    [InlineData("rooms", "text", "\"BOOM$1\"", "\"BOOM$2\"")]
    // A sign-in the services refused: the game goes another way.
    [InlineData("services", "r", "true", "false")]
    public void A_replay_whose_recorded_answers_were_changed_stops_where_the_game_goes_another_way(string kind, string field, string was, string now)
    {
        using var dir = new TempDir();
        var (_, file, _) = Record(dir);
        var replay = Replay.Load(file);
        // The last such answer (the second sign-in is the one that signed in).
        var at = replay.Events.FindLastIndex(e => e.Kind == kind && e.Text == "answer" && e.Data?[field]?.ToJsonString() == was);
        Assert.True(at >= 0, $"no {kind} answer with {field} {was}");
        var data = (JsonObject)replay.Events[at].Data!.DeepClone();
        data[field] = JsonNode.Parse(now);
        replay.Events[at] = replay.Events[at] with { Data = data };
        File.WriteAllBytes(dir.File("changed.kvr"), replay.ToBytes());

        var (code, dump, error) = Play(dir.File("changed.kvr"));
        Assert.Equal(1, code);
        Assert.Equal("", dump);
        Assert.Contains("went another way", error);
    }
}
