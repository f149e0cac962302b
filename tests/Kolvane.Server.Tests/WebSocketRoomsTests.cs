/*
 * Plays WebSocketRooms clients against a running server and checks which callbacks arrive, in what
 * order, and what Snapshot reports. Recorder notes the callbacks and throws when one comes outside
 * a frame or during a call into the rooms. Two flags make that possible: Until raises inFrame
 * around each App.Step, and Player raises InsideCall around each call it makes. After an action a
 * test therefore steps frames with Until before it looks at the events. ConnectedPair supplies two
 * players already in one room; other tests build their clients themselves, the last one through
 * NativeManager.
 */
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
        /// <summary>
        /// Raised by the caller, not by the recorder: Player does it for its own calls, and a test
        /// that calls the rooms directly must do it itself or the second check in Note never
        /// applies.
        /// </summary>
        public bool InsideCall;

        private void Note(string e)
        {
            // inFrame is per thread, so a callback on a network thread fails here even while the
            // test's thread is inside a frame. Both checks come before the Add, so a misplaced
            // callback is also missing from Events.
            if (!inFrame) throw new InvalidOperationException($"{e} outside a frame");
            if (InsideCall) throw new InvalidOperationException($"{e} inside the call that caused it");
            Events.Add(e);
        }

        /// <summary>
        /// The tests compare these texts literally: 20f becomes "progress 20" and true becomes
        /// "connected True", so a changed format here breaks assertions and Until conditions alike.
        /// </summary>
        public void OnRoomSetupProgress(float progress) => Note($"progress {progress}");
        public void OnRoomConnected(bool success) => Note($"connected {success}");
        public void OnLeftRoom() => Note("left");
        public void OnParticipantLeft(RoomParticipant participant) => Note($"participantLeft {participant.ParticipantId} {participant.DisplayName}");
        public void OnPeersConnected(IReadOnlyList<string> participantIds) => Note($"peersConnected {string.Join(",", participantIds)}");
        public void OnPeersDisconnected(IReadOnlyList<string> participantIds) => Note($"peersDisconnected {string.Join(",", participantIds)}");

        public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
        {
            // Noted first, so a message that arrives at a wrong moment throws before its text is
            // stored. The event holds only the flag and the sender; the text goes to Messages.
            Note($"message {isReliable} {senderId}");
            Messages.Add(Encoding.UTF8.GetString(data));
        }
    }

    /// <summary>
    /// One client with its listener and account. Calls made through Search, Send and Leave have the
    /// recorder reject callbacks that run before the call returns.
    /// </summary>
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
                // Lowered even when the call throws; left up, it would make Note reject the
                // callbacks of later frames.
                Listener.InsideCall = false;
            }
        }
    }

    /// <summary>
    /// The endpoint function returns a finished task, so these clients get address and token
    /// without a wait. A test that needs the sign-in to stay open builds its Player by hand.
    /// </summary>
    private static Player MakePlayer(App app, ServerHarness h, Account account) =>
        new(new WebSocketRooms(app, () => Task.FromResult<RoomsEndpoint?>(new RoomsEndpoint(h.Server.Address, account.Token)), h.Server.Address.ToString()),
            new Recorder(), account);

    /// <summary>Steps frames until the condition holds; the network answers in its own time.</summary>
    private static void Until(App app, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The condition is tested before the deadline and before a frame is run, so one that
        // already holds returns without stepping the game.
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new Xunit.Sdk.XunitException("gave up waiting for " + what);
            // Set and cleared on one thread with no await between, which the thread-static flag
            // depends on.
            inFrame = true;
            try
            {
                // Each step advances the game by 1/120 s however much real time has passed; the
                // 20-second deadline runs on the clock, and the short sleep gives the network
                // threads time to work.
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
        // Bob searches only once Ann is known to be waiting. That fixes the roles: Ann sees
        // progress 20 and then 100, Bob only 100, and the exact event lists in the tests rely on
        // it.
        Until(app, () => a.Listener.Events.Contains("progress 20"), "Ann waiting");
        b.Search();
        Until(app, () => a.Listener.Events.Contains("connected True") && b.Listener.Events.Contains("connected True"), "the room");
        // The peers callback is an event of its own after "connected True", so it is awaited too;
        // otherwise a caller comparing whole lists could look too early.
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

            // No frame is stepped between these sends. The number in each text makes a lost,
            // repeated or swapped message show up in the comparisons below.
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
            // Ann's 60 messages are 30 sent, then 30 received, and Recent holds 20 of them: the
            // last 20 are ATTACK10 to ATTACK29, with none of her own.
            Assert.Equal((30L, 30L, 20), (sa.Sent, sa.Received, sa.Recent.Count));
            // The last 20 both ways in the order they happened here: all 30 went out before any came in.
            Assert.Equal(Enumerable.Range(10, 20).Select(i => new RoomMessage(false, $"ATTACK${i},")), sa.Recent);

            a.Leave();
            // The state changes within the call, before any frame, while the "left" callback has
            // to wait for a frame, as Recorder would reject it inside the call.
            Assert.Equal(RoomState.Left, a.Rooms.Snapshot.State);
            Until(app, () => b.Listener.Events.Any(e => e.StartsWith("participantLeft")), "Bob hearing Ann leave");
            // Bob's room does not end with Ann's leave: he hears of her going, in this order, and
            // gets no "left" after it.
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
            // Last is allowed here because ConnectedPair has already put events in both lists.
            Until(app, () => a.Listener.Events.Last() == "left" && b.Listener.Events.Last() == "left", "both rooms ending");
            // Unlike a player's leave, a lost server brings no participantLeft: each side hears
            // that its peer is disconnected and then that its own room is over.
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
            // Null stands for a player who is not signed in; the other endpoint has the real
            // address with a made-up token. Both must end in the same single event.
            foreach (var endpoint in new RoomsEndpoint?[] { null, new(h.Server.Address, new string('A', 43)) })
            {
                var listener = new Recorder();
                using var rooms = new WebSocketRooms(app, () => Task.FromResult(endpoint), "test");
                // The endpoint task is already finished, so a failure could be known during the
                // call itself. Raising the flag by hand proves that it is reported only later.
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
            // The endpoint task stays open until signedIn is set, which holds the connect in
            // progress long enough to count it.
            var a = new Player(new WebSocketRooms(app, () => signedIn.Task, "test"), new Recorder(), ann);
            var b = MakePlayer(app, h, await h.SignInAsync("Bob"));
            a.Search();
            // The connect is open until the socket is up and the search asked for.
            Assert.Equal(1, app.Requests.Count);
            signedIn.SetResult(new RoomsEndpoint(h.Server.Address, ann.Token));
            // The test steps no frame between the search and these checks, so the connect has to
            // complete, and the state to reach Searching, without Until.
            Assert.True(app.Requests.WaitUntilIdle());
            // Connected and asked: nothing holds the frames while Ann waits for an opponent.
            Assert.Equal(0, app.Requests.Count);
            Assert.Equal(RoomState.Searching, a.Rooms.Snapshot.State);

            b.Search();
            Until(app, () => a.Rooms.Snapshot.State == RoomState.Connected && b.Rooms.Snapshot.State == RoomState.Connected, "the room");
            // Being in a room does not count as an open request either.
            Assert.Equal(0, app.Requests.Count);
            a.Send("USER$Ann^NULL^1^en^0^0^0");
            // Idle covers Ann's side of the send only; Bob's callback still needs frames, hence
            // the Until that follows.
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

    /// <summary>
    /// Pairs a server address with the expected rooms address, where null means that none is given.
    /// https becomes wss, http becomes ws for the loopback address but is refused for a public
    /// host, and ftp is refused even on loopback.
    /// </summary>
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
        // The null-conditional call turns a refused address into a null string, so one assertion
        // covers both outcomes.
        Assert.Equal(rooms, client.RoomsUri(new Uri(server))?.ToString());
        app.Shutdown();
    }

    [Fact]
    public void The_game_hosting_its_own_server_battles_through_the_facade_and_dumps_its_room()
    {
        using var dir = new TempDir();
        int port;
        // Binding to port 0 makes the system pick a free port. The probe is closed at the end of
        // the block, since the game's own server has to bind that number next.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var options = Kolvane.Game.Platform.Automation.CommandLine.Parse(["--data-dir", dir.Path]);
        using var connection = new Kolvane.Desktop.ServerConnection(options, $"http://127.0.0.1:{port}");
        Kolvane.Game.GameStatics.Reset();
        // Both factories are static, so they are set before Init and put back to null at the end,
        // or later tests in this process would pick up this connection.
        Kolvane.Game.Services.NativeManager.ServicesFactory = connection.CreateServices;
        Kolvane.Game.Services.NativeManager.RoomsFactory = Kolvane.Desktop.ServerConnection.CreateRooms;
        var app = new App(new AppServices { Options = options, DataDir = dir.Path });
        Kolvane.Game.Services.RemoteGameServices? other = null;
        try
        {
            var nm = Kolvane.Game.Services.NativeManager.Instance!;
            nm.Init();
            // Null until the callback runs, which lets Until tell an unanswered sign-in from a
            // refused one.
            bool? signedIn = null;
            nm.Services!.SignIn("Ann", ok => signedIn = ok);
            Until(app, () => signedIn != null, "Ann's sign-in (the server starts in this process)");
            Assert.True(signedIn);
            // Checks that the facade built the real client, and gives the typed reference used to
            // call it.
            var annRooms = Assert.IsType<WebSocketRooms>(nm.Rooms);

            // A second player on the same server, as a second copy of the game would be.
            other = new Kolvane.Game.Services.RemoteGameServices(new Uri($"http://127.0.0.1:{port}"), Kolvane.Game.Services.Net.DeviceIdentity.CreateEphemeral());
            bool? bobIn = null;
            other.SignIn("Bob", ok => bobIn = ok);
            Until(app, () => bobIn != null, "Bob's sign-in");
            using var bobRooms = new WebSocketRooms(app, other.RoomsEndpointAsync, other.Address);

            // These recorders are used without a Player, so InsideCall stays false and only the
            // frame rule is enforced here.
            var ann = new Recorder();
            var bob = new Recorder();
            annRooms.CreateQuickGame(1, 1, 0, ann);
            Until(app, () => ann.Events.Contains("progress 20"), "Ann waiting");
            bobRooms.CreateQuickGame(1, 1, 0, bob);
            Until(app, () => ann.Events.Contains("connected True") && bob.Events.Contains("connected True"), "the room");
            annRooms.SendReliableMessageToAll(Encoding.UTF8.GetBytes("REQUEST$user"));
            // Bob answers only after the request has arrived, which fixes the order of the two
            // entries in the dump.
            Until(app, () => bob.Messages.Count == 1, "the request");
            bobRooms.SendReliableMessageToAll(Encoding.UTF8.GetBytes("USER$Bob^NULL^3^en^1^2^30"));
            Until(app, () => ann.Messages.Count == 1, "the answer");

            // The dump describes the facade's room, so ownId is Ann and the one peer is Bob, whose
            // client was made outside NativeManager. One message went each way, hence the counts
            // of 1 and 1.
            var rooms = Kolvane.Game.Platform.Automation.Dumper.Build(app)["rooms"]!;
            Assert.Equal("connected", rooms["state"]!.GetValue<string>());
            Assert.Equal(nm.Services.Player!.PlayerId, rooms["ownId"]!.GetValue<string>());
            Assert.Equal(other.Player!.PlayerId, rooms["peerIds"]![0]!.GetValue<string>());
            Assert.Equal((1, 1), (rooms["sent"]!.GetValue<long>(), rooms["received"]!.GetValue<long>()));
            Assert.Equal("""[{"sent":true,"text":"REQUEST$user"},{"sent":false,"text":"USER$Bob^NULL^3^en^1^2^30"}]""",
                rooms["recent"]!.ToJsonString());
        }
        finally
        {
            // Still null when the test failed before the second player was made.
            other?.Dispose();
            app.Shutdown();
            Kolvane.Game.Services.NativeManager.ServicesFactory = null;
            Kolvane.Game.Services.NativeManager.RoomsFactory = null;
        }
    }
}
