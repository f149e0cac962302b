using System.Text;
using Kolvane.Game.Platform;
using Kolvane.Game.Services.Rooms;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>The game's room client against the real server: callbacks, order, leaving, shutdown, the headless rule.</summary>
[Collection(GameCollection.Name)]
public sealed class WebSocketRoomsTests
{
    /// <summary>True on the thread that is running a frame of the test's game, while it runs it.</summary>
    [ThreadStatic] private static bool inFrame;

    /// <summary>Writes down every callback; fails one that runs outside a frame or inside a call into the rooms.</summary>
    private sealed class Recorder : IRoomListener
    {
        public readonly List<string> Events = [];
        public readonly List<string> Messages = [];
        public bool InsideCall;

        private void Note(string e)
        {
            if (!inFrame) throw new InvalidOperationException($"{e} outside a frame");
            if (InsideCall) throw new InvalidOperationException($"{e} inside the call that caused it");
            Events.Add(e);
        }

        public void OnRoomSetupProgress(float progress) => Note($"progress {progress}");
        public void OnRoomConnected(bool success) => Note($"connected {success}");
        public void OnLeftRoom() => Note("left");
        public void OnParticipantLeft(RoomParticipant participant) => Note($"participantLeft {participant.ParticipantId} {participant.DisplayName}");
        public void OnPeersConnected(IReadOnlyList<string> participantIds) => Note($"peersConnected {string.Join(",", participantIds)}");
        public void OnPeersDisconnected(IReadOnlyList<string> participantIds) => Note($"peersDisconnected {string.Join(",", participantIds)}");

        public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
        {
            Note($"message {isReliable} {senderId}");
            Messages.Add(Encoding.UTF8.GetString(data));
        }
    }

    private sealed class Player(WebSocketRooms rooms, Recorder listener, Account account)
    {
        public WebSocketRooms Rooms { get; } = rooms;
        public Recorder Listener { get; } = listener;
        public Account Account { get; } = account;

        public void Search() => Inside(() => Rooms.CreateQuickGame(1, 1, 0, Listener));
        public void Send(string text) => Inside(() => Rooms.SendReliableMessageToAll(Encoding.UTF8.GetBytes(text)));
        public void Leave() => Inside(Rooms.LeaveRoom);

        private void Inside(Action call)
        {
            Listener.InsideCall = true;
            try
            {
                call();
            }
            finally
            {
                Listener.InsideCall = false;
            }
        }
    }

    private static Player MakePlayer(App app, ServerHarness h, Account account) =>
        new(new WebSocketRooms(app, () => Task.FromResult<RoomsEndpoint?>(new RoomsEndpoint(h.Server.Address, account.Token)), h.Server.Address.ToString()),
            new Recorder(), account);

    /// <summary>Steps frames until the condition holds; the network answers in its own time.</summary>
    private static void Until(App app, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("gave up waiting for " + what);
            inFrame = true;
            try
            {
                app.Step(1 / 120f);
            }
            finally
            {
                inFrame = false;
            }
            Thread.Sleep(1);
        }
    }

    private static async Task<(App App, Player A, Player B)> ConnectedPair(ServerHarness h)
    {
        var app = new App(new AppServices());
        var a = MakePlayer(app, h, await h.SignInAsync("Ann"));
        var b = MakePlayer(app, h, await h.SignInAsync("Bob"));
        a.Search();
        Until(app, () => a.Listener.Events.Contains("progress 20"), "Ann waiting");
        b.Search();
        Until(app, () => a.Listener.Events.Contains("connected True") && b.Listener.Events.Contains("connected True"), "the room");
        Until(app, () => a.Listener.Events.Any(e => e.StartsWith("peersConnected")) && b.Listener.Events.Any(e => e.StartsWith("peersConnected")), "peers");
        return (app, a, b);
    }

    [Fact]
    public async Task Two_games_meet_exchange_in_order_on_the_frame_thread_and_a_leave_reaches_the_other()
    {
        await using var h = await ServerHarness.StartAsync();
        var (app, a, b) = await ConnectedPair(h);
        try
        {
            Assert.Equal(["progress 20", "progress 100", "connected True", $"peersConnected {b.Account.PlayerId}"], a.Listener.Events);
            Assert.Equal(["progress 100", "connected True", $"peersConnected {a.Account.PlayerId}"], b.Listener.Events);
            var sa = a.Rooms.Snapshot;
            Assert.Equal((RoomState.Connected, a.Account.PlayerId, b.Account.PlayerId), (sa.State, sa.OwnId, sa.PeerIds.Single()));
            Assert.Equal(sa.RoomId, b.Rooms.Snapshot.RoomId);

            for (var i = 0; i < 30; i++)
            {
                a.Send($"PARK${i},4,1|");
                b.Send($"ATTACK${i},");
            }
            Until(app, () => a.Listener.Messages.Count == 30 && b.Listener.Messages.Count == 30, "the messages");
            Assert.Equal(Enumerable.Range(0, 30).Select(i => $"PARK${i},4,1|"), b.Listener.Messages);
            Assert.Equal(Enumerable.Range(0, 30).Select(i => $"ATTACK${i},"), a.Listener.Messages);
            Assert.All(a.Listener.Events.Where(e => e.StartsWith("message")), e => Assert.Equal($"message True {b.Account.PlayerId}", e));

            sa = a.Rooms.Snapshot;
            Assert.Equal((30L, 30L, 20), (sa.Sent, sa.Received, sa.Recent.Count));
            // The last 20 both ways in the order they happened here: all 30 went out before any came in.
            Assert.Equal(Enumerable.Range(10, 20).Select(i => new RoomMessage(false, $"ATTACK${i},")), sa.Recent);

            a.Leave();
            Assert.Equal(RoomState.Left, a.Rooms.Snapshot.State);
            Until(app, () => b.Listener.Events.Any(e => e.StartsWith("participantLeft")), "Bob hearing Ann leave");
            Assert.Equal([$"peersDisconnected {a.Account.PlayerId}", $"participantLeft {a.Account.PlayerId} Ann"], b.Listener.Events.TakeLast(2));
            Assert.Equal("left", a.Listener.Events.Last());
            Assert.Empty(b.Rooms.Snapshot.PeerIds);

            // A message after the leave reaches nobody and is not counted.
            a.Send("late");
            Assert.Equal(30, a.Rooms.Snapshot.Sent);
        }
        finally
        {
            a.Rooms.Dispose();
            b.Rooms.Dispose();
            app.Shutdown();
        }
    }

    [Fact]
    public async Task Server_shutdown_mid_room_is_a_disconnect_for_both()
    {
        await using var h = await ServerHarness.StartAsync();
        var (app, a, b) = await ConnectedPair(h);
        try
        {
            await h.Server.StopAsync();
            Until(app, () => a.Listener.Events.Last() == "left" && b.Listener.Events.Last() == "left", "both rooms ending");
            Assert.Equal([$"peersDisconnected {b.Account.PlayerId}", "left"], a.Listener.Events.TakeLast(2));
            Assert.Equal([$"peersDisconnected {a.Account.PlayerId}", "left"], b.Listener.Events.TakeLast(2));
            Assert.Equal(RoomState.Left, a.Rooms.Snapshot.State);
        }
        finally
        {
            a.Rooms.Dispose();
            b.Rooms.Dispose();
            app.Shutdown();
        }
    }

    [Fact]
    public async Task A_search_without_a_sign_in_or_with_a_refused_token_fails_on_a_later_frame()
    {
        await using var h = await ServerHarness.StartAsync();
        var app = new App(new AppServices());
        try
        {
            foreach (var endpoint in new RoomsEndpoint?[] { null, new(h.Server.Address, new string('A', 43)) })
            {
                var listener = new Recorder();
                using var rooms = new WebSocketRooms(app, () => Task.FromResult(endpoint), "test");
                listener.InsideCall = true;
                rooms.CreateQuickGame(1, 1, 0, listener);
                listener.InsideCall = false;
                Until(app, () => listener.Events.Count > 0, "the failure");
                Assert.Equal(["connected False"], listener.Events);
                Assert.Equal(RoomState.Left, rooms.Snapshot.State);
            }
        }
        finally
        {
            app.Shutdown();
        }
    }

    [Fact]
    public async Task The_headless_host_waits_for_the_connect_and_each_send_but_never_for_an_opponent()
    {
        await using var h = await ServerHarness.StartAsync();
        var app = new App(new AppServices());
        try
        {
            var ann = await h.SignInAsync("Ann");
            var signedIn = new TaskCompletionSource<RoomsEndpoint?>(TaskCreationOptions.RunContinuationsAsynchronously);
            var a = new Player(new WebSocketRooms(app, () => signedIn.Task, "test"), new Recorder(), ann);
            var b = MakePlayer(app, h, await h.SignInAsync("Bob"));
            a.Search();
            // The connect is open until the socket is up and the search asked for.
            Assert.Equal(1, app.Requests.Count);
            signedIn.SetResult(new RoomsEndpoint(h.Server.Address, ann.Token));
            Assert.True(app.Requests.WaitUntilIdle());
            // Connected and asked: nothing holds the frames while Ann waits for an opponent.
            Assert.Equal(0, app.Requests.Count);
            Assert.Equal(RoomState.Searching, a.Rooms.Snapshot.State);

            b.Search();
            Until(app, () => a.Rooms.Snapshot.State == RoomState.Connected && b.Rooms.Snapshot.State == RoomState.Connected, "the room");
            Assert.Equal(0, app.Requests.Count);
            a.Send("USER$Ann^NULL^1^en^0^0^0");
            Assert.True(app.Requests.WaitUntilIdle());
            Assert.Equal(0, app.Requests.Count);
            Until(app, () => b.Listener.Messages.Count == 1, "the message");
            a.Rooms.Dispose();
            b.Rooms.Dispose();
        }
        finally
        {
            app.Shutdown();
        }
    }

    public static TheoryData<string, string?> Addresses => new()
    {
        { "https://rooms.example.com/", "wss://rooms.example.com/v1/rooms" },
        { "http://127.0.0.1:7707/", "ws://127.0.0.1:7707/v1/rooms" },
        { "http://rooms.example.com/", null },
        { "ftp://127.0.0.1/", null },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_token_goes_over_plain_websockets_only_where_the_services_allow_plain_http(string server, string? rooms)
    {
        var app = new App(new AppServices());
        using var client = new WebSocketRooms(app, () => Task.FromResult<RoomsEndpoint?>(null), "test");
        Assert.Equal(rooms, client.RoomsUri(new Uri(server))?.ToString());
        app.Shutdown();
    }
}
