/*
 * Plays the rooms protocol over real WebSockets: connect with a token, ask for a quick game, wait
 * for an opponent, exchange data, leave or be closed. A match shows up as "progress" for the one
 * who waits, then "connected" and "peersConnected" for both. Pairing depends on who is already
 * waiting, so tests usually wait for the first player's "progress" before the second one asks.
 * WithRooms supplies server options with the unrelated limits opened up, PairAsync brings two
 * players into a room where that is only preparation, and ClosedAfter provokes a close and returns
 * its code and reason. Beyond matching and relaying, the tests cover departures, bad frames,
 * refused upgrades, shutdown, load and a cluster of two nodes.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Kolvane.Server.Rooms;
using Kolvane.Server.Tests.Support;
using Orleans.Hosting;

namespace Kolvane.Server.Tests;

/// <summary>Quick games and the relay, against the real server on a loopback port.</summary>
public sealed class RoomTests
{
    /// <summary>
    /// Returns a factory, because that is what StartAsync takes. The write, sign-in, account and
    /// connection limits are set far above what a test uses, so that only the given RoomOptions can
    /// get in the way. The low hash count keeps hundreds of sign-ins cheap.
    /// </summary>
    private static Func<ManualClock, ServerOptions> WithRooms(RoomOptions rooms) => clock => new ServerOptions
    {
        // Token expiry runs on the manual clock; the rooms' rate limits need real time.
        WriteRate = new RateLimit(10_000, 10_000),
        SignInRate = new RateLimit(10_000, 10_000),
        NewAccountRate = new RateLimit(10_000, 10_000),
        MaxConnectionsPerClient = 10_000,
        SecretHashIterations = 100,
        Rooms = rooms,
    };

    /// <summary>
    /// Puts both players in one room and consumes the events of the match, so that the next event a
    /// test reads comes from its own action. The caller owns both clients and must dispose them.
    /// </summary>
    private static async Task<(RoomClient A, RoomClient B)> PairAsync(ServerHarness h, Account first, Account second, int variant = 0)
    {
        var a = await RoomClient.ConnectAsync(h, first);
        var b = await RoomClient.ConnectAsync(h, second);
        await a.QuickGameAsync(variant);
        // Proves that the first player is in the queue before the second asks. The two sockets are
        // independent, so without this wait their requests could arrive in either order.
        await a.ExpectAsync("progress");
        await b.QuickGameAsync(variant);
        await a.ExpectAsync("connected");
        await b.ExpectAsync("connected");
        await a.ExpectAsync("peersConnected");
        await b.ExpectAsync("peersConnected");
        return (a, b);
    }

    [Fact]
    public async Task Two_players_are_matched_and_exchange_a_thousand_messages_in_order_both_ways()
    {
        // Faster than a battle: the rate and the queue for a slow reader are opened up for it.
        await using var h = await ServerHarness.StartAsync(WithRooms(new RoomOptions { MessageRate = new RateLimit(5000, 5000), MaxQueuedFrames = 5000 }));
        await using var a = await RoomClient.ConnectAsync(h, await h.SignInAsync("Ann"));
        await using var b = await RoomClient.ConnectAsync(h, await h.SignInAsync("Bob"));

        await a.QuickGameAsync();
        var progress = await a.NextAsync();
        Assert.Equal("progress", progress["type"]!.GetValue<string>());
        await b.QuickGameAsync();
        var ca = await a.ExpectAsync("connected");
        var cb = await b.ExpectAsync("connected");
        Assert.True(ca["success"]!.GetValue<bool>());
        // Both sides must name the same room. Each is told its own id, and its peers list starts
        // with the other player, not itself.
        Assert.Equal(ca.Str("roomId"), cb.Str("roomId"));
        Assert.Equal(a.PlayerId, ca.Str("ownId"));
        Assert.Equal(b.PlayerId, ca["peers"]![0]!.Str("id"));
        Assert.Equal("Bob", ca["peers"]![0]!.Str("name"));
        Assert.Equal("Ann", cb["peers"]![0]!.Str("name"));
        Assert.Equal(b.PlayerId, (await a.ExpectAsync("peersConnected"))["ids"]![0]!.GetValue<string>());
        Assert.Equal(a.PlayerId, (await b.ExpectAsync("peersConnected"))["ids"]![0]!.GetValue<string>());

        const int count = 1000;
        // Both send at once, each side numbering its own.
        async Task SendAll(RoomClient from, string tag)
        {
            for (var i = 0; i < count; i++) await from.SendDataAsync($"{tag}{i}$PARK");
        }
        async Task<List<string>> ReceiveAll(RoomClient to, string senderId)
        {
            var got = new List<string>();
            while (got.Count < count)
            {
                var m = await to.ExpectAsync("message");
                // Each message carries the id of the player who sent it, not something the sender
                // wrote into the data.
                Assert.Equal(senderId, m.Str("senderId"));
                got.Add(RoomClient.DataText(m));
            }
            return got;
        }
        // Sending and receiving are all started before anything is awaited, so both directions are
        // busy at the same time.
        var sending = Task.WhenAll(SendAll(a, "A"), SendAll(b, "B"));
        var atB = ReceiveAll(b, a.PlayerId);
        var atA = ReceiveAll(a, b.PlayerId);
        await sending;
        // Comparing the full sequence catches a lost, doubled or swapped message alike, because
        // each text carries its own number.
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"A{i}$PARK"), await atB);
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"B{i}$PARK"), await atA);
        // The sender never hears its own messages: an echo would have arrived before the other's
        // last word, which each side waits for here.
        await a.SendDataAsync("fin");
        Assert.Equal("fin", RoomClient.DataText(await b.ExpectAsync("message")));
        await b.SendDataAsync("fin");
        Assert.Equal("fin", RoomClient.DataText(await a.ExpectAsync("message")));
        // Nothing may be left unread once both last words have arrived.
        Assert.Null(a.Pending());
        Assert.Null(b.Pending());
    }

    [Fact]
    public async Task The_first_two_waiting_are_paired_and_the_third_waits_for_a_fourth()
    {
        await using var h = await ServerHarness.StartAsync();
        // The clients are made in a loop and kept in a list, so the finally block disposes them
        // instead of "await using".
        var clients = new List<RoomClient>();
        foreach (var name in new[] { "Ann", "Bob", "Cid", "Dee" })
            clients.Add(await RoomClient.ConnectAsync(h, await h.SignInAsync(name)));
        var (a, b, c, d) = (clients[0], clients[1], clients[2], clients[3]);
        try
        {
            await a.QuickGameAsync();
            // 20 is the progress reported to a player who waits alone; the third player must get
            // the same value further down.
            Assert.Equal(20, (await a.NextAsync())["progress"]!.GetValue<float>());
            await b.QuickGameAsync();
            Assert.Equal(b.PlayerId, (await a.ExpectAsync("connected"))["peers"]![0]!.Str("id"));
            Assert.Equal(a.PlayerId, (await b.ExpectAsync("connected"))["peers"]![0]!.Str("id"));

            await c.QuickGameAsync();
            // The third player gets "progress" and not "connected", so the room of the first two
            // is closed to further players.
            var waiting = await c.NextAsync();
            Assert.Equal(("progress", 20f), (waiting.Str("type"), waiting["progress"]!.GetValue<float>()));
            await d.QuickGameAsync();
            Assert.Equal(d.PlayerId, (await c.ExpectAsync("connected"))["peers"]![0]!.Str("id"));
            Assert.Equal(c.PlayerId, (await d.ExpectAsync("connected"))["peers"]![0]!.Str("id"));
        }
        finally
        {
            foreach (var x in clients) await x.DisposeAsync();
        }
    }

    [Fact]
    public async Task Variants_are_matched_apart()
    {
        await using var h = await ServerHarness.StartAsync();
        await using var a0 = await RoomClient.ConnectAsync(h, await h.SignInAsync("A0"));
        await using var b1 = await RoomClient.ConnectAsync(h, await h.SignInAsync("B1"));
        await using var c1 = await RoomClient.ConnectAsync(h, await h.SignInAsync("C1"));
        await using var d0 = await RoomClient.ConnectAsync(h, await h.SignInAsync("D0"));

        await a0.QuickGameAsync(variant: 0);
        await a0.ExpectAsync("progress");
        // The highest variant there is (the game's last private code) is a queue like any other.
        await b1.QuickGameAsync(variant: 999_999);
        // This player is told to wait although another is already waiting, because that one is
        // queued under variant 0.
        await b1.ExpectAsync("progress");
        await c1.QuickGameAsync(variant: 999_999);
        // The match is with the player of the same variant, even though A0 has waited longer.
        Assert.Equal(b1.PlayerId, (await c1.ExpectAsync("connected"))["peers"]![0]!.Str("id"));
        await d0.QuickGameAsync(variant: 0);
        // A0 is still in its queue after the other variant's match, and is found by the next
        // player who asks for variant 0.
        Assert.Equal(a0.PlayerId, (await d0.ExpectAsync("connected"))["peers"]![0]!.Str("id"));
        Assert.Equal(d0.PlayerId, (await a0.ExpectAsync("connected"))["peers"]![0]!.Str("id"));
    }

    /// <summary>
    /// "leave" sends a message and keeps the socket open, "close" performs the WebSocket closing
    /// handshake, and "drop" stops answering without closing anything.
    /// </summary>
    public static TheoryData<string> WaysToGo => new() { "leave", "close", "drop" };

    [Theory]
    [MemberData(nameof(WaysToGo))]
    public async Task A_participant_that_goes_is_reported_to_the_other(string how)
    {
        // Short enough to find the drop soon, long enough that the player who stays answers in time
        // on a loaded machine.
        var keepAlive = new RoomOptions
        {
            KeepAliveInterval = TimeSpan.FromMilliseconds(500),
            KeepAliveTimeout = TimeSpan.FromSeconds(2),
        };
        await using var h = await ServerHarness.StartAsync(WithRooms(keepAlive));
        var ann = await h.SignInAsync("Ann");
        await using var b = await RoomClient.ConnectAsync(h, await h.SignInAsync("Bob"));

        // Only one of these two is created, depending on the case; both are declared outside the
        // try so that the finally block can reach them.
        RoomClient? a = null;
        SilentRoomSocket? silent = null;
        try
        {
            if (how == "drop")
            {
                // An ordinary ClientWebSocket answers pings by itself and would never look
                // dropped. This socket does not, so it has to send the quick game request as plain
                // text.
                silent = await SilentRoomSocket.ConnectAsync(h, ann);
                await silent.SendTextAsync("""{"type":"quickGame","minOpponents":1,"maxOpponents":1,"variant":0}""");
                await b.QuickGameAsync();
                await b.ExpectAsync("connected");
            }
            else
            {
                a = await RoomClient.ConnectAsync(h, ann);
                await a.QuickGameAsync();
                await a.ExpectAsync("progress");
                await b.QuickGameAsync();
                await a.ExpectAsync("connected");
                // Takes this event off Ann's side before she goes, so that the "left" she waits
                // for comes after it.
                await a.ExpectAsync("peersConnected");
                await b.ExpectAsync("connected");
            }
            await b.ExpectAsync("peersConnected");

            var started = DateTime.UtcNow;
            switch (how)
            {
                case "leave":
                    await a!.LeaveAsync();
                    await a.ExpectAsync("left");
                    break;
                case "close":
                    await a!.Socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
                    break;
            }
            // "drop": the silent client just stops answering the pings.
            var gone = await b.ExpectAsync("peersDisconnected");
            // The one who stays gets two events in this order: first the id in
            // "peersDisconnected", then "participantLeft" with id and name.
            Assert.Equal(ann.PlayerId, gone["ids"]![0]!.GetValue<string>());
            var left = await b.ExpectAsync("participantLeft");
            Assert.Equal((ann.PlayerId, "Ann"), (left.Str("id"), left.Str("name")));
            // With pings every 500 ms and a timeout of 2 s, the drop should be noticed after
            // roughly 2.5 s. The bound of 10 s leaves a slow machine some margin.
            if (how == "drop") Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(10), "a drop is found by the keep-alive");

            // The one left behind can search again and the room is gone: its sends reach nobody.
            await b.SendDataAsync("anyone?");
            await b.LeaveAsync();
            // "left" being the very next event shows that the message sent into the emptied room
            // caused neither an error nor a close.
            Assert.Equal("left", (await b.NextAsync()).Str("type"));
        }
        finally
        {
            if (a != null) await a.DisposeAsync();
            silent?.Dispose();
        }
    }

    [Fact]
    public async Task A_second_connection_of_the_same_player_replaces_the_first()
    {
        await using var h = await ServerHarness.StartAsync();
        var ann = await h.SignInAsync("Ann");
        var (first, b) = await PairAsync(h, ann, await h.SignInAsync("Bob"));
        // The underscores are real variables here, not discards; they exist so that both clients
        // are disposed at the end of the test.
        await using var _ = first;
        await using var __ = b;

        await using var second = await RoomClient.ConnectAsync(h, ann);
        var (status, reason) = await first.ClosedAsync();
        // 4000 lies in the range WebSocket leaves to applications, so the enum has no name for it
        // and the code is compared as a number.
        Assert.Equal(4000, (int?)status);
        Assert.Contains("replaced", reason);
        // For the opponent a replaced connection is a departure: the new connection does not take
        // over the old one's place in the room.
        Assert.Equal(ann.PlayerId, (await b.ExpectAsync("peersDisconnected"))["ids"]![0]!.GetValue<string>());
        await b.ExpectAsync("participantLeft");

        // The new connection plays on: it meets the one left behind, whose new search first leaves
        // the room it was in.
        await b.QuickGameAsync();
        await b.ExpectAsync("left");
        await b.ExpectAsync("progress");
        // Bob is already waiting, as his "progress" showed, so the new connection's search finds
        // him.
        Assert.Equal(b.PlayerId, (await second.MatchAsync())["peers"]![0]!.Str("id"));
    }

    /// <summary>
    /// Runs an action that should make the server close the connection, then returns the close code
    /// and reason. A WebSocketException from the action is swallowed, since it is the close itself
    /// seen from the sending side; other exceptions pass through and fail the test.
    /// </summary>
    private static async Task<(WebSocketCloseStatus? Status, string? Reason)> ClosedAfter(RoomClient c, Func<Task> act)
    {
        try
        {
            await act();
        }
        catch (WebSocketException)
        {
            // The server may already have closed while the client was still sending.
        }
        return await c.ClosedAsync();
    }

    /// <summary>
    /// Each row gives the case's name, the expected close code and a part of the expected reason.
    /// 1009 means too big, 1003 a kind of data not accepted, 1007 contents that do not make sense
    /// and 1008 a broken rule.
    /// </summary>
    public static TheoryData<string, int, string> BadFrames => new()
    {
        { "over 16 KiB", 1009, "16384" },
        { "binary", 1003, "text" },
        { "not json", 1007, "malformed" },
        { "unknown type", 1007, "unknown type" },
        { "data not base64", 1007, "base64" },
        { "empty", 1007, "malformed" },
        { "flood", 1008, "too many" },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_bad_frame_closes_that_connection_with_a_clear_code_and_other_rooms_go_on(string what, int code, string reasonPart)
    {
        await using var h = await ServerHarness.StartAsync();
        // This pair is in its room before the bad frame is sent, so any damage beyond the
        // offending connection would show there.
        var (c, d) = await PairAsync(h, await h.SignInAsync("Cid"), await h.SignInAsync("Dee"));
        await using var _ = c;
        await using var __ = d;
        await using var a = await RoomClient.ConnectAsync(h, await h.SignInAsync("Ann"));

        // Each arm only builds a function, and nothing is sent until ClosedAfter runs the chosen
        // one. In the first case the padding alone is 16 KiB, so the frame is too big although its
        // JSON is valid.
        Func<Task> act = what switch
        {
            "over 16 KiB" => () => a.SendTextAsync("{\"type\":\"leave\",\"pad\":\"" + new string('x', 16 * 1024) + "\"}"),
            "binary" => () => a.Socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None),
            "not json" => () => a.SendTextAsync("PARK$0,4,1|"),
            "unknown type" => () => a.SendJsonAsync(new { type = "teleport" }),
            "data not base64" => () => a.SendTextAsync("""{"type":"send","data":"***"}"""),
            "empty" => () => a.SendTextAsync(""),
            // Faster than the bucket refills however slow the machine: until the server closes.
            "flood" => async () =>
            {
                // "leave" is a valid message, so only the pace can cause the close. The loop stops
                // once the close has arrived; 5000 is just an upper bound that keeps it from
                // running forever.
                for (var i = 0; i < 5000 && !a.Closed.Task.IsCompleted; i++) await a.SendJsonAsync(new { type = "leave" });
            },
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
        var (status, reason) = await ClosedAfter(a, act);
        Assert.Equal(code, (int?)status);
        Assert.Contains(reasonPart, reason);

        await c.SendDataAsync("still here");
        // A message that gets through shows that both connections and their room still work.
        Assert.Equal("still here", RoomClient.DataText(await d.ExpectAsync("message")));
    }

    [Fact]
    public async Task A_frame_of_exactly_16_KiB_is_taken_and_a_steady_battle_pace_is_never_limited()
    {
        // Started with the default options, unlike the tests that use WithRooms, because the
        // default message rate is what is being tested.
        await using var h = await ServerHarness.StartAsync();
        await using var a = await RoomClient.ConnectAsync(h, await h.SignInAsync("Ann"));
        var head = "{\"type\":\"quickGame\",\"minOpponents\":1,\"maxOpponents\":1,\"pad\":\"";
        // The padding fills the frame up to the limit; the 2 stands for the closing quote and
        // brace. The text is pure ASCII, so the byte count asserted below equals its length.
        var frame = head + new string('x', 16 * 1024 - head.Length - 2) + "\"}";
        Assert.Equal(16 * 1024, Encoding.UTF8.GetByteCount(frame));
        await a.SendTextAsync(frame);
        Assert.Equal("progress", (await a.NextAsync()).Str("type"));

        // 100 at once (the burst), then more at the sustained rate.
        for (var i = 0; i < 99; i++) await a.SendJsonAsync(new { type = "send", data = "" });
        // The quick game frame and the 99 sends make up the burst of 100. These ten follow 40 ms
        // apart, about 25 a second, and must pass on refilled tokens.
        for (var i = 0; i < 10; i++)
        {
            await Task.Delay(40);
            await a.SendJsonAsync(new { type = "send", data = "" });
        }
        await a.LeaveAsync();
        // "left" as the next event means that none of the 110 frames before it was answered with
        // an error or a close.
        Assert.Equal("left", (await a.NextAsync()).Str("type"));
    }

    [Fact]
    public async Task Quick_games_other_than_one_against_one_or_out_of_range_variants_are_refused_and_the_connection_stays()
    {
        await using var h = await ServerHarness.StartAsync();
        await using var a = await RoomClient.ConnectAsync(h, await h.SignInAsync("Ann"));
        // Only a minimum and a maximum of exactly 1 are accepted, so each of the first three cases
        // breaks one or both. The variants -1 and 1,000,000 lie just outside the range from 0 to
        // 999,999.
        foreach (var (min, max, variant, error) in new[] { (1, 3, 0, "unsupported_opponents"), (2, 2, 0, "unsupported_opponents"), (0, 1, 0, "unsupported_opponents"), (1, 1, -1, "bad_variant"), (1, 1, 1_000_000, "bad_variant") })
        {
            await a.QuickGameAsync(variant, min, max);
            var e = await a.NextAsync();
            // The refusal is an ordinary event and not a close; all five cases and the valid
            // request after them use the same connection.
            Assert.Equal(("error", error), (e.Str("type"), e.Str("error")));
        }
        await a.QuickGameAsync();
        Assert.Equal("progress", (await a.NextAsync()).Str("type"));
    }

    [Fact]
    public async Task Upgrades_without_a_valid_token_from_a_foreign_origin_or_over_the_address_cap_are_refused_before_the_upgrade()
    {
        // The cap of two is small enough to reach with three players, and a single origin is
        // allowed.
        await using var h = await ServerHarness.StartAsync(WithRooms(new RoomOptions
        {
            MaxConnectionsPerAddress = 2,
            AllowedOrigins = ["https://play.kolvane.example"],
        }));
        var ann = await h.SignInAsync("Ann");

        // Tries to upgrade, requires that it fails and returns the HTTP status of the refusal.
        // Either header is left out when its argument is null.
        async Task<HttpStatusCode> Refusal(string? token, string? origin)
        {
            using var socket = new ClientWebSocket();
            // Without this option the socket does not keep the response's status, and
            // HttpStatusCode could not be read after the failure.
            socket.Options.CollectHttpResponseDetails = true;
            if (token != null) socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            if (origin != null) socket.Options.SetRequestHeader("Origin", origin);
            await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(RoomClient.RoomsUri(h), CancellationToken.None));
            return socket.HttpStatusCode;
        }

        Assert.Equal(HttpStatusCode.Unauthorized, await Refusal(null, null));
        // A token that no sign-in issued is answered like a missing one.
        Assert.Equal(HttpStatusCode.Unauthorized, await Refusal(new string('A', 43), null));
        // The token is valid here, so the 403 comes from the origin alone.
        Assert.Equal(HttpStatusCode.Forbidden, await Refusal(ann.Token, "https://evil.example"));
        // A plain request is not upgraded.
        Assert.Equal(HttpStatusCode.BadRequest, (await h.GetAsync("/v1/rooms", ann.Token)).Status);

        // Two connections still fit under the cap of two, so the refused attempts above did not
        // use up any places.
        await using var allowed = await RoomClient.ConnectAsync(h, ann, o => o.SetRequestHeader("Origin", "https://play.kolvane.example"));
        await using var second = await RoomClient.ConnectAsync(h, await h.SignInAsync("Bob"));
        // The token is valid and no origin is sent, which is accepted in itself, so the 429 can
        // only come from the cap.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Refusal((await h.SignInAsync("Cid")).Token, null));
        await second.DisposeAsync();
        // A closed connection frees its place (the server counts it off when the socket ends).
        var cid = await h.SignInAsync("Cid");
        RoomClient? third = null;
        // The server may count the closed connection off a little after the client is done with
        // it, so the attempt is repeated up to 100 times with 50 ms between, about 5 s of waiting
        // in all.
        for (var i = 0; i < 100 && third == null; i++)
        {
            try
            {
                third = await RoomClient.ConnectAsync(h, cid);
            }
            catch (WebSocketException)
            {
                await Task.Delay(50);
            }
        }
        Assert.NotNull(third);
        await third!.DisposeAsync();
    }

    [Fact]
    public async Task Server_shutdown_closes_every_connection_with_a_reason()
    {
        await using var h = await ServerHarness.StartAsync();
        var (a, b) = await PairAsync(h, await h.SignInAsync("Ann"), await h.SignInAsync("Bob"));
        await using var _ = a;
        await using var __ = b;
        await using var waiting = await RoomClient.ConnectAsync(h, await h.SignInAsync("Cid"));
        // Adds a player who is only queued, so that the shutdown meets connections both in a room
        // and outside one.
        await waiting.QuickGameAsync();
        await waiting.ExpectAsync("progress");

        await h.Server.StopAsync();
        foreach (var c in new[] { a, b, waiting })
        {
            var (status, reason) = await c.ClosedAsync();
            // This is close code 1001, by which an endpoint says that it is going away.
            Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, status);
            Assert.Contains("shutting down", reason);
        }
    }

    [Fact]
    public async Task Two_hundred_rooms_at_once_lose_no_message()
    {
        // All 400 sockets come from the same loopback address, so the cap per address must be
        // above that number.
        await using var h = await ServerHarness.StartAsync(WithRooms(new RoomOptions { MaxConnectionsPerAddress = 1000 }));
        const int rooms = 200, each = 20;
        // Sign-ins run in parallel, but Task.WhenAll returns the results in the order of the
        // tasks, so accounts and clients share their indexes.
        var accounts = await Task.WhenAll(Enumerable.Range(0, rooms * 2).Select(i => h.SignInAsync("P" + i)));
        var clients = await Task.WhenAll(accounts.Select(a => RoomClient.ConnectAsync(h, a)));
        try
        {
            // Join in pairs so each room is known: the queue pairs the two that wait.
            var pairs = new List<(RoomClient, RoomClient)>();
            // Pairs join one after another and each is matched completely before the next begins,
            // so the queue is empty at the start of each round. In round 3, for example, clients 6
            // and 7 can only meet each other.
            for (var i = 0; i < rooms; i++)
            {
                var (x, y) = (clients[2 * i], clients[2 * i + 1]);
                await x.QuickGameAsync();
                await x.ExpectAsync("progress");
                await y.QuickGameAsync();
                // Takes the match events off both clients, so that the next thing each of them
                // reads is a message.
                foreach (var z in new[] { x, y })
                {
                    await z.ExpectAsync("connected");
                    await z.ExpectAsync("peersConnected");
                }
                pairs.Add((x, y));
            }
            async Task Exchange(RoomClient x, RoomClient y)
            {
                // Both players send from tasks of their own while the loop below reads, so traffic
                // runs both ways in each room at once.
                var send = Task.WhenAll(Task.Run(async () =>
                {
                    for (var k = 0; k < each; k++) await x.SendDataAsync("x" + k);
                }), Task.Run(async () =>
                {
                    for (var k = 0; k < each; k++) await y.SendDataAsync("y" + k);
                }));
                // Expects number k exactly: if "x7" were lost, "x8" would arrive in its place and
                // fail here. Over all the rooms this checks 200 × 2 × 20 = 8000 messages.
                for (var k = 0; k < each; k++)
                {
                    Assert.Equal("x" + k, RoomClient.DataText(await y.ExpectAsync("message")));
                    Assert.Equal("y" + k, RoomClient.DataText(await x.ExpectAsync("message")));
                }
                await send;
            }
            await Task.WhenAll(pairs.Select(p => Exchange(p.Item1, p.Item2)));
        }
        finally
        {
            // Also runs when an assertion fails, so the 400 sockets do not stay open.
            await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        }
    }

    [Fact]
    public async Task Players_on_two_nodes_of_one_cluster_meet_and_hear_each_other_in_order()
    {
        // Declared before the servers and therefore disposed after them, when they no longer use
        // the database in it.
        using var dir = new TempDir();
        var db = dir.File("shared.db");
        // Binding to port 0 lets the system choose an unused port. The listener is disposed on
        // return, which releases the port for the node that will listen on it.
        int FreePort()
        {
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            return ((IPEndPoint)l.LocalEndpoint).Port;
        }
        var (p1, p2) = (FreePort(), FreePort());
        // The first node's endpoint is given to both nodes as the primary, the meeting point
        // through which the second one joins.
        var primary = new IPEndPoint(IPAddress.Loopback, p1);
        // Created only to read the default service and cluster ids. Both nodes must use the same
        // ones to belong to one cluster.
        var ids = new RoomOptions();
        RoomOptions Node(int port) => new()
        {
            // The cluster setting alone makes two servers one set of rooms.
            Clustering = silo => silo.UseLocalhostClustering(port, 0, primary, ids.ServiceId, ids.ClusterId),
        };
        // Both servers open the same database file, so a player signed in on one is also known to
        // the other.
        await using var h1 = await ServerHarness.StartAsync(WithRooms(Node(p1)), dbPath: db);
        await using var h2 = await ServerHarness.StartAsync(WithRooms(Node(p2)), dbPath: db);
        // The clustered part starts in the background, so both nodes are awaited before anyone
        // connects and searches.
        await h1.Server.RoomsReady;
        await h2.Server.RoomsReady;

        var ann = await h1.SignInAsync("Ann");
        var bob = await h2.SignInAsync("Bob");
        await using var a = await RoomClient.ConnectAsync(h1, ann);
        await using var b = await RoomClient.ConnectAsync(h2, bob);
        await a.QuickGameAsync();
        await a.ExpectAsync("progress");
        await b.QuickGameAsync();
        // The two are connected to different servers, so this match shows that the waiting queue
        // is shared across the cluster.
        Assert.Equal("Bob", (await a.ExpectAsync("connected"))["peers"]![0]!.Str("name"));
        Assert.Equal("Ann", (await b.ExpectAsync("connected"))["peers"]![0]!.Str("name"));
        await a.ExpectAsync("peersConnected");
        await b.ExpectAsync("peersConnected");

        // The sends alternate, but each direction is numbered separately; order is promised per
        // sender, and that is what the second loop checks.
        for (var i = 0; i < 50; i++)
        {
            await a.SendDataAsync("a" + i);
            await b.SendDataAsync("b" + i);
        }
        for (var i = 0; i < 50; i++)
        {
            Assert.Equal("a" + i, RoomClient.DataText(await b.ExpectAsync("message")));
            Assert.Equal("b" + i, RoomClient.DataText(await a.ExpectAsync("message")));
        }

        // One player only, across the cluster: Ann connecting on the other node replaces her first connection.
        await using var again = await RoomClient.ConnectAsync(h2, ann);
        // The close reaches a socket held by the other node, with the same code 4000 as on a
        // single server.
        Assert.Equal(4000, (int?)(await a.ClosedAsync()).Status);
        // Bob, who is connected to the second node, is told that Ann's connection on the first one
        // has gone.
        Assert.Equal(ann.PlayerId, (await b.ExpectAsync("peersDisconnected"))["ids"]![0]!.GetValue<string>());
    }
}
