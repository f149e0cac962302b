using System.Text;
using Kolvane.Game.Battle;
using Kolvane.Game.Data;
using Kolvane.Game.Platform;
using Kolvane.Game.Scenes;
using Kolvane.Game.Services;
using Kolvane.Game.Services.Rooms;
using Kolvane.Tests.Support;

namespace Kolvane.Tests.Battle;

/// <summary>Rooms that write down what the battle sends (with the game time) and let a test deliver messages.</summary>
public sealed class RecordingRooms : IRealtimeRooms
{
    public IRoomListener? Listener { get; private set; }
    public List<(double Time, string Text)> Sent { get; } = new();
    public int Searches { get; private set; }
    public int Leaves { get; private set; }
    public string Address => "recording";
    public RoomSnapshot Snapshot => new(RoomState.Connected, "r", "me", Array.Empty<string>(), Sent.Count, 0, Array.Empty<RoomMessage>());

    /// <summary>The variant of every search, in order.</summary>
    public List<int> Variants { get; } = new();

    public void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRoomListener listener)
    {
        Assert.Equal((1, 1), (minOpponents, maxOpponents));
        Variants.Add(variant);
        Searches++;
        Listener = listener;
    }

    public void SendReliableMessageToAll(byte[] data) =>
        Sent.Add((App.Current.Time, new UTF8Encoding(false, true).GetString(data)));

    public void LeaveRoom() => Leaves++;

    public void Dispose() { }

    public IEnumerable<string> Texts => Sent.Select(s => s.Text);

    public IEnumerable<string> Tagged(string tag) => Texts.Where(t => t.StartsWith(tag + "$", StringComparison.Ordinal));

    public void Deliver(string text) => Listener!.OnRealTimeMessageReceived(true, "them", Encoding.UTF8.GetBytes(text));
}

/// <summary>Rooms in this process that also keep every message sent and received with its game time.</summary>
public sealed class TimedRooms(IRealtimeRooms inner) : IRealtimeRooms
{
    public List<(double Time, string Text)> Sent { get; } = new();
    public List<(double Time, string Text)> Received { get; } = new();
    public IRealtimeRooms Inner => inner;
    public string Address => inner.Address;
    public RoomSnapshot Snapshot => inner.Snapshot;

    public void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRoomListener listener) =>
        inner.CreateQuickGame(minOpponents, maxOpponents, variant, new Tap(this, listener));

    public void SendReliableMessageToAll(byte[] data)
    {
        if (inner.Snapshot.State == RoomState.Connected) Sent.Add((App.Current.Time, Encoding.UTF8.GetString(data)));
        inner.SendReliableMessageToAll(data);
    }

    public void LeaveRoom() => inner.LeaveRoom();

    public void Dispose() => inner.Dispose();

    public IEnumerable<string> SentTagged(string tag) => Sent.Select(s => s.Text).Where(t => t.StartsWith(tag + "$", StringComparison.Ordinal));

    private sealed class Tap(TimedRooms owner, IRoomListener l) : IRoomListener
    {
        public void OnRoomSetupProgress(float progress) => l.OnRoomSetupProgress(progress);
        public void OnRoomConnected(bool success) => l.OnRoomConnected(success);
        public void OnLeftRoom() => l.OnLeftRoom();
        public void OnParticipantLeft(RoomParticipant participant) => l.OnParticipantLeft(participant);
        public void OnPeersConnected(IReadOnlyList<string> participantIds) => l.OnPeersConnected(participantIds);
        public void OnPeersDisconnected(IReadOnlyList<string> participantIds) => l.OnPeersDisconnected(participantIds);

        public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
        {
            owner.Received.Add((App.Current.Time, Encoding.UTF8.GetString(data)));
            l.OnRealTimeMessageReceived(isReliable, senderId, data);
        }
    }
}

/// <summary>
/// A signed-in headless game in the Battle scene (side A). <see cref="AddOpponent"/> builds a
/// second battle screen in the same game with rooms of its own (side B), so the two controllers
/// battle each other through the in-memory rooms, frame by frame.
/// </summary>
public sealed class BattleKit : IDisposable
{
    public BattleKit(bool signIn = true, int seed = 1, string? name = "ALICE", string avatar = "", TableHttpFetcher? http = null)
    {
        Game = new TestGame(seed: seed, http: http);
        Services = new InMemoryGameServices { AccountName = name, AvatarUrl = avatar };
        NativeManager.Instance!.Configure(Services);
        Vars.loadVars();
        if (signIn)
        {
            Services.SignIn(null, _ => { });
            Game.Frames(2);
            Assert.True(Nm.isConnected());
        }
        App.LoadSceneNow("MULTI");
        Game.Frames(1);
        A = (BattleManager)App.ActiveScene!.Controller!;
    }

    public TestGame Game { get; }
    public App App => Game.App;
    public InMemoryGameServices Services { get; }
    public NativeManager Nm => NativeManager.Instance!;
    public BattleManager A { get; }
    public BattleManager? B { get; private set; }

    /// <summary>Side A plays through test rooms that record its messages.</summary>
    public RecordingRooms Record()
    {
        var r = new RecordingRooms();
        A.Rooms = r;
        return r;
    }

    public TimedRooms? RoomsA { get; private set; }
    public TimedRooms? RoomsB { get; private set; }

    /// <summary>A second battle screen, kept alive across frames; both sides get rooms in this process that keep their messages.</summary>
    public BattleManager AddOpponent()
    {
        var root = new Node("opponentSide");
        App.DontDestroyOnLoad(root);
        var b = BattleScene.BuildInto(root, root.Add(new Node("UI Root")));
        RoomsA = new TimedRooms(new InMemoryRooms());
        RoomsB = new TimedRooms(new InMemoryRooms());
        A.Rooms = RoomsA;
        b.Rooms = RoomsB;
        Game.Frames(1);
        B = b;
        return b;
    }

    /// <summary>Both sides search, meet, exchange records and count down; returns when both play.</summary>
    public void StartBattle()
    {
        var b = B ?? AddOpponent();
        A.connect.findPlayer();
        b.connect.findPlayer();
        Until(() => A.isStart && b.isStart, 15);
    }

    public double Until(Func<bool> condition, double limit = 10) => Kolvane.Tests.Engine.Fixture.Until(Game, condition, limit);

    public void Seconds(double s) => Game.Seconds(s);

    public void Frames(int n) => Game.Frames(n);

    public void Dispose() => Game.Dispose();
}
