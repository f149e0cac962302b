using System.Text;
using System.Text.Json.Nodes;
using Kolvane.Game.Platform.Replays;
using Kolvane.Shared;

namespace Kolvane.Game.Services.Rooms;

/// <summary>
/// The battle's rooms as a replay keeps them. Calls: "quick" (a search, with the session it
/// opened), "send" (the message's CRC-32: enough to notice a game that sent something else),
/// "leave". Answers: each callback with the session it went to and its arguments, a message with
/// its text. The room's own state (state, room, own id, peers) goes with a call or callback
/// whenever it changed, or on its own between frames.
/// </summary>
internal static class RoomsTape
{
    public const string Kind = "rooms";

    public static JsonObject Core(RoomSnapshot s)
    {
        var o = new JsonObject { ["state"] = s.State.ToString().ToLowerInvariant() };
        if (s.RoomId != null) o["room"] = s.RoomId;
        if (s.OwnId != null) o["own"] = s.OwnId;
        if (s.PeerIds.Count > 0) o["peers"] = Ids(s.PeerIds);
        return o;
    }

    public static JsonArray Ids(IReadOnlyList<string> ids) => new(ids.Select(i => (JsonNode?)i).ToArray());

    public static string[] Ids(JsonNode? node) => node is JsonArray a ? a.Select(i => (string?)i ?? "").ToArray() : [];

    public static string Args(int min, int max, int variant) => $"{min} {max} {variant}";

    public static string Crc(byte[] data) => Crc32.Compute(data).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);

    private static readonly UTF8Encoding Strict = new(false, true);

    /// <summary>A message's bytes in the replay: its text when it is UTF-8 (the battle's always are), else base64.</summary>
    public static void PutData(JsonObject d, byte[] data)
    {
        try
        {
            d["text"] = Strict.GetString(data);
        }
        catch (DecoderFallbackException)
        {
            d["bytes"] = Convert.ToBase64String(data);
        }
    }

    public static byte[] GetData(JsonObject d)
    {
        if ((string?)d["text"] is { } text) return Encoding.UTF8.GetBytes(text);
        try
        {
            return Convert.FromBase64String((string?)d["bytes"] ?? "");
        }
        catch (FormatException)
        {
            throw new ReplayException("a message kept in this replay is damaged");
        }
    }
}

/// <summary>The rooms of a recorded session: the real ones, with every call, callback and change of state written down.</summary>
internal sealed class RecordedRooms : IRealtimeRooms
{
    private readonly IRealtimeRooms inner;
    private readonly ReplayRecorder recorder;
    private RoomSnapshot last;
    private int sessions;

    public RecordedRooms(IRealtimeRooms inner, ReplayRecorder recorder)
    {
        this.inner = inner;
        this.recorder = recorder;
        last = inner.Snapshot;
        recorder.OnPartner(RoomsTape.Kind, "start", new JsonObject { ["address"] = inner.Address, ["core"] = RoomsTape.Core(last) });
        // A change with no callback (a search that failed on the connection) is kept as of the frame it happened in.
        recorder.WatchFrames(() =>
        {
            var d = new JsonObject();
            if (AddCore(d)) recorder.OnPartnerState(RoomsTape.Kind, recorder.FrameBefore, d);
        });
    }

    public string Address => inner.Address;

    public RoomSnapshot Snapshot => inner.Snapshot;

    /// <summary>Adds the room's state to <paramref name="d"/> when it changed since it was last written.</summary>
    private bool AddCore(JsonObject d)
    {
        // Looked at every frame: the written form is made only when something changed.
        var s = inner.Snapshot;
        if (s.State == last.State && s.RoomId == last.RoomId && s.OwnId == last.OwnId && s.PeerIds.SequenceEqual(last.PeerIds)) return false;
        last = s;
        d["core"] = RoomsTape.Core(s);
        return true;
    }

    private void Called(JsonObject d)
    {
        AddCore(d);
        recorder.OnPartner(RoomsTape.Kind, "call", d);
    }

    public void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRoomListener listener)
    {
        var session = ++sessions;
        inner.CreateQuickGame(minOpponents, maxOpponents, variant, new Tap(this, session, listener));
        Called(new JsonObject { ["call"] = "quick", ["args"] = RoomsTape.Args(minOpponents, maxOpponents, variant) });
    }

    public void SendReliableMessageToAll(byte[] data)
    {
        inner.SendReliableMessageToAll(data);
        Called(new JsonObject { ["call"] = "send", ["args"] = RoomsTape.Crc(data) });
    }

    public void LeaveRoom()
    {
        inner.LeaveRoom();
        Called(new JsonObject { ["call"] = "leave" });
    }

    public void Dispose() => inner.Dispose();

    /// <summary>A callback on its way to the game: written down (with the state the room had just taken), then passed on.</summary>
    private void Heard(int session, string callback, JsonObject args)
    {
        args["s"] = session;
        args["cb"] = callback;
        AddCore(args);
        recorder.OnPartner(RoomsTape.Kind, "answer", args);
    }

    /// <summary>The listener of one search: what the room tells it is written down before the game hears it.</summary>
    private sealed class Tap(RecordedRooms owner, int session, IRoomListener game) : IRoomListener
    {
        public void OnRoomSetupProgress(float progress)
        {
            owner.Heard(session, "progress", new JsonObject { ["p"] = progress });
            game.OnRoomSetupProgress(progress);
        }

        public void OnRoomConnected(bool success)
        {
            owner.Heard(session, "connected", new JsonObject { ["ok"] = success });
            game.OnRoomConnected(success);
        }

        public void OnLeftRoom()
        {
            owner.Heard(session, "left", new JsonObject());
            game.OnLeftRoom();
        }

        public void OnParticipantLeft(RoomParticipant participant)
        {
            owner.Heard(session, "participantLeft", new JsonObject { ["id"] = participant.ParticipantId, ["name"] = participant.DisplayName });
            game.OnParticipantLeft(participant);
        }

        public void OnPeersConnected(IReadOnlyList<string> participantIds)
        {
            owner.Heard(session, "peersConnected", new JsonObject { ["ids"] = RoomsTape.Ids(participantIds) });
            game.OnPeersConnected(participantIds);
        }

        public void OnPeersDisconnected(IReadOnlyList<string> participantIds)
        {
            owner.Heard(session, "peersDisconnected", new JsonObject { ["ids"] = RoomsTape.Ids(participantIds) });
            game.OnPeersDisconnected(participantIds);
        }

        public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
        {
            var d = new JsonObject { ["from"] = senderId };
            if (!isReliable) d["unreliable"] = true;
            RoomsTape.PutData(d, data);
            owner.Heard(session, "message", d);
            game.OnRealTimeMessageReceived(isReliable, senderId, data);
        }
    }
}

/// <summary>
/// The battle's rooms on playback: no connection and no opponent, only the recording. Every call
/// of the game is checked against the recorded one (a message by its CRC-32), every callback comes
/// on the frame it came, to the search it went to, and the room's state follows the recording. The
/// counts and the last 20 messages are kept as the rooms themselves keep them: a search starts
/// them afresh, a message sent counts while the room is connected, every message received counts.
/// </summary>
public sealed class ReplayedRooms : IRealtimeRooms
{
    private const int RecentLimit = 20;

    private readonly ReplayFeed feed;
    private readonly Dictionary<int, IRoomListener> listeners = new();
    private readonly List<RoomMessage> recent = new();
    private int sessions;
    private RoomState state = RoomState.None;
    private string? roomId, ownId;
    private string[] peers = [];
    private long sent, received;

    public ReplayedRooms(ReplayFeed feed)
    {
        this.feed = feed;
        var start = feed.Start(RoomsTape.Kind) ?? throw new ReplayException("this replay has no battle rooms, but the game opened them: the replay went another way");
        Address = (string?)start["address"] ?? "";
        Apply(start);
        feed.Serve(RoomsTape.Kind, Answer);
    }

    public string Address { get; }

    public RoomSnapshot Snapshot => new(state, roomId, ownId, peers.ToArray(), sent, received, recent.ToArray());

    private void Apply(JsonObject? d)
    {
        if (d?["core"] is not JsonObject core) return;
        state = Enum.TryParse<RoomState>((string?)core["state"], ignoreCase: true, out var s) ? s : throw new ReplayException("this replay's room state is damaged");
        roomId = (string?)core["room"];
        ownId = (string?)core["own"];
        peers = RoomsTape.Ids(core["peers"]);
    }

    public void CreateQuickGame(int minOpponents, int maxOpponents, int variant, IRoomListener listener)
    {
        var recorded = feed.Expect(RoomsTape.Kind, "quick", RoomsTape.Args(minOpponents, maxOpponents, variant));
        listeners[++sessions] = listener;
        sent = received = 0;
        recent.Clear();
        Apply(recorded);
    }

    public void SendReliableMessageToAll(byte[] data)
    {
        var text = Encoding.UTF8.GetString(data);
        var recorded = feed.Expect(RoomsTape.Kind, "send", RoomsTape.Crc(data), $"send \"{(text.Length > 80 ? text[..80] + "..." : text)}\"");
        if (state == RoomState.Connected)
        {
            sent++;
            Remember(new RoomMessage(true, text));
        }
        Apply(recorded);
    }

    public void LeaveRoom() => Apply(feed.Expect(RoomsTape.Kind, "leave"));

    public void Dispose() { }

    private void Answer(ReplayEvent e)
    {
        var d = e.Data ?? new JsonObject();
        Apply(d);
        if (e.Text == "state") return;
        var session = (int?)d["s"] ?? 0;
        if (!listeners.TryGetValue(session, out var l))
            throw new ReplayException($"at frame {e.Frame} the recording has the rooms answering search {session}, which this game did not start: the replay went another way");
        switch ((string?)d["cb"])
        {
            case "progress": l.OnRoomSetupProgress((float?)d["p"] ?? 0); break;
            case "connected": l.OnRoomConnected((bool?)d["ok"] ?? false); break;
            case "left": l.OnLeftRoom(); break;
            case "participantLeft": l.OnParticipantLeft(new RoomParticipant((string?)d["id"] ?? "", (string?)d["name"] ?? "")); break;
            case "peersConnected": l.OnPeersConnected(RoomsTape.Ids(d["ids"])); break;
            case "peersDisconnected": l.OnPeersDisconnected(RoomsTape.Ids(d["ids"])); break;
            case "message":
                var data = RoomsTape.GetData(d);
                received++;
                Remember(new RoomMessage(false, Encoding.UTF8.GetString(data)));
                l.OnRealTimeMessageReceived(!((bool?)d["unreliable"] ?? false), (string?)d["from"] ?? "", data);
                break;
            default: throw new ReplayException($"this replay has a room callback this game does not know (\"{(string?)d["cb"]}\")");
        }
    }

    private void Remember(RoomMessage m)
    {
        recent.Add(m);
        if (recent.Count > RecentLimit) recent.RemoveAt(0);
    }
}
