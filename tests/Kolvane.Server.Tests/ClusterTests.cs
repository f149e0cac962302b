/*
 * Runs several servers over one PostgreSQL database and one Redis and checks what players notice
 * across them: accounts, saves, matching, message order, a taken-over connection, a node's death
 * and shared rate limits. The first class starts its nodes through Cluster, which hands each the
 * same database and cluster id, and MatchAsync puts two players from two nodes into one room. The
 * second class hosts its two nodes through ServerHarness instead, because both must read the same
 * manual clock for the token counts to be exact.
 */
using System.Net;
using System.Text.Json.Nodes;
using Kolvane.Server.Tests.Support;

namespace Kolvane.Server.Tests;

/// <summary>
/// Several real server processes on loopback forming one cluster: membership in the test Redis
/// (a cluster id of their own per test), data in one PostgreSQL database.
/// </summary>
public class ClusterTests
{
    /// <summary>
    /// Owns the database and every node started on it. Nodes belong together only through the id,
    /// so all of them have to be started through AddAsync.
    /// </summary>
    private sealed class Cluster : IAsyncDisposable
    {
        private readonly TestDatabase db = TestDatabase.Create(Backend.Postgres);
        /// <summary>
        /// A fresh id per instance keeps the members of one test apart from those of another in the
        /// same Redis.
        /// </summary>
        private readonly string id = "test-" + Guid.NewGuid().ToString("N")[..12];
        public readonly List<ServerNode> Nodes = [];

        public async Task<ServerNode> AddAsync(params string[] extra)
        {
            var node = await ServerNode.StartAsync(db.Target, TestRedis.Address!, id, extra);
            // Recorded only once the start has succeeded; from then on DisposeAsync takes care of
            // the node, and callers must not dispose it themselves.
            Nodes.Add(node);
            return node;
        }

        public async ValueTask DisposeAsync()
        {
            // Nodes go before the database because they work on it until they stop. In the crash
            // test the list still holds the crashed node, so disposing has to cope with one that
            // is already gone.
            foreach (var n in Nodes) await n.DisposeAsync();
            db.Dispose();
        }
    }

    /// <summary>
    /// Connects one player to each node and returns once both have heard that the other is there.
    /// The caller owns the two clients and disposes them.
    /// </summary>
    private static async Task<(RoomClient A, RoomClient B)> MatchAsync(ServerNode one, Account a, ServerNode two, Account b)
    {
        var ca = await RoomClient.ConnectAsync(one.Address, a);
        var cb = await RoomClient.ConnectAsync(two.Address, b);
        await ca.QuickGameAsync();
        // A's request has to be answered before B makes one, so that B finds a player already
        // waiting on the other node.
        await ca.ExpectAsync("progress");
        await cb.QuickGameAsync();
        var seenByA = await ca.ExpectAsync("connected");
        var seenByB = await cb.ExpectAsync("connected");
        Assert.Equal(b.PlayerId, seenByA["peers"]![0].Str("id"));
        Assert.Equal(a.PlayerId, seenByB["peers"]![0].Str("id"));
        // Taken from both clients so that the callers start with a complete room and can go
        // straight to sending data.
        await ca.ExpectAsync("peersConnected");
        await cb.ExpectAsync("peersConnected");
        return (ca, cb);
    }

    [ClusterFact]
    public async Task An_account_and_its_save_made_on_one_node_are_there_on_another()
    {
        await using var cluster = new Cluster();
        var one = await cluster.AddAsync();
        var two = await cluster.AddAsync();

        var made = await one.SignInAsync("Ann");
        // The same device id and secret must lead to the existing account; a node that knew only
        // its own accounts would answer with a new player id.
        var again = await two.SignInAsync("Ann", made.DeviceId, made.Secret);
        Assert.Equal(made.PlayerId, again.PlayerId);

        using (var commit = new HttpRequestMessage(HttpMethod.Post, "/v1/saves/cloud/commit"))
        {
            commit.Headers.Authorization = new("Bearer", made.Token);
            commit.Content = System.Net.Http.Json.JsonContent.Create(new { description = "d", playedTimeMs = 5, dataBase64 = "AQID" });
            using var r = await one.Http.SendAsync(commit);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        using var read = new HttpRequestMessage(HttpMethod.Get, "/v1/saves/cloud");
        // The token comes from the second node while the commit used the first node's, so the save
        // is found through the player and not through the session that wrote it.
        read.Headers.Authorization = new("Bearer", again.Token);
        using var answer = await two.Http.SendAsync(read);
        Assert.Equal("AQID", JsonNode.Parse(await answer.Content.ReadAsStringAsync()).Str("dataBase64"));
    }

    [ClusterFact]
    public async Task Players_on_two_nodes_are_matched_and_exchange_a_thousand_messages_in_order()
    {
        await using var cluster = new Cluster();
        // The burst limit opened up so the exchange runs at full speed; sizes and order are what is tested.
        var one = await cluster.AddAsync("--room-message-rate", "5000");
        var two = await cluster.AddAsync("--room-message-rate", "5000");
        var (ca, cb) = await MatchAsync(one, await one.SignInAsync("Ann"), two, await two.SignInAsync("Bo"));
        await using var _ = ca;
        await using var __ = cb;

        const int count = 1000;
        async Task SendAll(RoomClient c, string tag)
        {
            // Message 205 from A reads "A$205$" and five x's: the number sits between the dollar
            // signs, where ReceiveAll splits it out, and the padding runs from 0 to 199 characters
            // and then starts again.
            for (var i = 0; i < count; i++) await c.SendDataAsync($"{tag}${i}$" + new string('x', i % 200));
        }
        async Task<List<string>> ReceiveAll(RoomClient c)
        {
            var got = new List<string>(count);
            while (got.Count < count) got.Add(RoomClient.DataText(await c.ExpectAsync("message")).Split('$')[1]);
            return got;
        }
        // Both readers are started before the senders, so each client takes messages in while it
        // is still sending and neither direction has to wait for the other to finish.
        var receivedByB = ReceiveAll(cb);
        var receivedByA = ReceiveAll(ca);
        await Task.WhenAll(SendAll(ca, "A"), SendAll(cb, "B"));
        var expected = Enumerable.Range(0, count).Select(i => i.ToString()).ToList();
        // Comparing whole lists catches more than the order: a lost or repeated message shifts
        // every number after it.
        Assert.Equal(expected, await receivedByB);
        Assert.Equal(expected, await receivedByA);
    }

    [ClusterFact]
    public async Task A_player_connecting_on_a_second_node_replaces_the_first_connection()
    {
        await using var cluster = new Cluster();
        var one = await cluster.AddAsync();
        var two = await cluster.AddAsync();
        var ann = await one.SignInAsync("Ann");

        await using var first = await RoomClient.ConnectAsync(one.Address, ann);
        await first.QuickGameAsync();
        await first.ExpectAsync("progress");
        // Uses the account signed in on the first node, so the second node has to recognise the
        // player and have the first node close its connection.
        await using var second = await RoomClient.ConnectAsync(two.Address, ann);
        var (status, _) = await first.ClosedAsync();
        Assert.Equal(RoomConnectionReplaced, status);
    }

    /// <summary>
    /// The enum has no name for this value, hence the cast; WebSocket leaves codes from 4000 to
    /// 4999 to applications.
    /// </summary>
    private const System.Net.WebSockets.WebSocketCloseStatus RoomConnectionReplaced = (System.Net.WebSockets.WebSocketCloseStatus)4000;

    [ClusterFact]
    public async Task When_a_node_dies_mid_room_its_opponent_is_told_and_matched_again_on_the_survivors()
    {
        await using var cluster = new Cluster();
        var one = await cluster.AddAsync();
        var two = await cluster.AddAsync();
        var three = await cluster.AddAsync();
        var bo = await two.SignInAsync("Bo");
        var cy = await three.SignInAsync("Cy");
        var (ca, cb) = await MatchAsync(one, await one.SignInAsync("Ann"), two, bo);
        await using var _ = ca;
        await using var __ = cb;
        // Proves that the room carries data between the nodes before the crash, so a later failure
        // is not one of matching.
        await ca.SendDataAsync("before");
        Assert.Equal("before", RoomClient.DataText(await cb.ExpectAsync("message")));

        // Nothing more is sent: only the membership can tell the survivor (three missed probes of
        // 2 s declare the node dead, well inside the client's wait).
        await one.CrashAsync();
        var gone = await cb.ExpectAsync("peersDisconnected");
        Assert.Equal(ca.PlayerId, gone["ids"]![0]!.GetValue<string>());
        Assert.Equal(ca.PlayerId, (await cb.ExpectAsync("participantLeft")).Str("id"));

        await using var cc = await RoomClient.ConnectAsync(three.Address, cy);
        // Bo leaves the dead room by asking for a new game. Waiting for "left" before Cy asks
        // makes sure he is out of it when Cy's request arrives.
        await cb.QuickGameAsync();
        await cb.ExpectAsync("left");
        await cc.QuickGameAsync();
        var room = await cc.ExpectAsync("connected");
        // Checked from both sides: Bo and Cy must see each other, and the message that follows
        // shows the new room works.
        Assert.Equal(bo.PlayerId, room["peers"]![0].Str("id"));
        Assert.Equal(cy.PlayerId, (await cb.ExpectAsync("connected"))["peers"]![0].Str("id"));
        await cb.ExpectAsync("peersConnected");
        await cc.SendDataAsync("after");
        Assert.Equal("after", RoomClient.DataText(await cb.ExpectAsync("message")));
    }
}

/// <summary>Two nodes of one cluster in this process, sharing a clock the test moves and one database.</summary>
public class ClusterLimitTests
{
    [ClusterFact]
    public async Task Write_and_sign_in_buckets_are_shared_by_the_nodes_of_a_cluster()
    {
        using var db = TestDatabase.Create(Backend.Postgres);
        var clusterId = "limits-" + Guid.NewGuid().ToString("N")[..12];
        var clock = new ManualClock();
        // Both nodes get the same clock and cluster id. Sign-in tokens never come back (0 a
        // second), so moving the clock for the write bucket leaves the sign-in count untouched.
        ServerOptions Options(ManualClock c) => new()
        {
            Time = c,
            SecretHashIterations = 100,
            WriteRate = new RateLimit(Capacity: 3, PerSecond: 1),
            SignInRate = new RateLimit(Capacity: 3, PerSecond: 0),
            Rooms = new Rooms.RoomOptions { ClusterId = clusterId, Clustering = new Rooms.RoomCluster { Redis = TestRedis.Address! }.Configure() },
        };
        // The harness offers a clock of its own, which is ignored here; with one clock per node
        // the refill would differ between them.
        await using var one = await ServerHarness.StartAsync(_ => Options(clock), storage: db.Storage);
        await using var two = await ServerHarness.StartAsync(_ => Options(clock), storage: db.Storage);
        // This sign-in takes the first of the three tokens of Ann's device and is counted again
        // further down.
        var ann = await one.SignInAsync("Ann");
        await two.SignInAsync("Bo");

        async Task<HttpStatusCode> Score(ServerHarness node) =>
            (await node.PostAsync("/v1/leaderboards/leaderboard_classic/scores", new { score = 1 }, ann.Token)).Status;
        // Three tokens for the player in the whole cluster, however the writes are spread.
        var spread = new List<HttpStatusCode>();
        // The clock stands still, so nothing refills: one, two and one use up the three tokens,
        // and the fourth write is refused by a node that had accepted just one.
        foreach (var node in new[] { one, two, one, two }) spread.Add(await Score(node));
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], spread);
        // One second at one token a second gives back a single token: the second node spends it
        // and the first is refused.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(HttpStatusCode.OK, await Score(two));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Score(one));

        // One sign-in of Ann's device made, two left for it across both nodes; other devices have their own.
        object Again() => new { deviceId = ann.DeviceId, deviceSecret = ann.Secret };
        Assert.Equal(HttpStatusCode.OK, (await two.PostAsync("/v1/signin", Again())).Status);
        Assert.Equal(HttpStatusCode.OK, (await one.PostAsync("/v1/signin", Again())).Status);
        // With Ann's first sign-in on the first node and one more on each, three tokens are gone;
        // the second that passed on the clock has added none.
        var (status, body) = await two.PostAsync("/v1/signin", Again());
        Assert.Equal((HttpStatusCode.TooManyRequests, "rate_limited"), (status, body.Error()));
        // A random device id has a full bucket, so the refusal above applies to Ann's device and
        // not to the whole network or cluster.
        Assert.Equal(HttpStatusCode.OK, (await one.PostAsync("/v1/signin", new
        {
            deviceId = "dev" + Guid.NewGuid().ToString("N"),
            deviceSecret = "s" + Guid.NewGuid().ToString("N") + Guid.NewGuid().ToString("N"),
            displayName = "X",
        })).Status);
    }
}
