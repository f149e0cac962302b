using System.Text.Json.Nodes;

namespace Kolvane.Game.Platform.Replays;

/// <summary>
/// What a replay's outside partners (rooms, services, downloads) did, for the stand-ins that take
/// their place on playback. Each stand-in reads how it started, checks every call the game makes
/// against the recorded one (<see cref="Expect"/>), and serves the recorded answers, which
/// <see cref="ReplayPlayer"/> hands over on the frames they reached the game.
/// </summary>
public sealed class ReplayFeed
{
    private readonly Dictionary<string, Action<ReplayEvent>> servers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<ReplayEvent>> calls = new(StringComparer.Ordinal);

    public ReplayFeed(Replay replay)
    {
        Replay = replay;
        foreach (var kind in ReplayEvent.PartnerKinds)
            calls[kind] = new Queue<ReplayEvent>(replay.Events.Where(e => e.Kind == kind && e.Text == "call"));
    }

    public Replay Replay { get; }

    /// <summary>How the partner was when the recorded session made it; null when it never did.</summary>
    public JsonObject? Start(string kind) => Replay.Events.FirstOrDefault(e => e.Kind == kind && e.Text == "start")?.Data;

    /// <summary>The stand-in that takes the recorded answers and state changes of <paramref name="kind"/>.</summary>
    public void Serve(string kind, Action<ReplayEvent> server) => servers[kind] = server;

    /// <summary>Hands a recorded answer to the game's frame queue, to run at the start of the coming frame.</summary>
    internal void Answer(App app, ReplayEvent e) => app.Post(() => ServerOf(e)(e));

    /// <summary>A recorded state change between frames, applied now.</summary>
    internal void State(ReplayEvent e) => ServerOf(e)(e);

    private Action<ReplayEvent> ServerOf(ReplayEvent e) =>
        servers.TryGetValue(e.Kind, out var s)
            ? s
            : throw new ReplayException($"at frame {e.Frame} the recording has {Describe(e.Kind)} answering, but this game never asked {Describe(e.Kind)} anything: the replay went another way");

    /// <summary>Set when the replay's last frame has run: what the game does after it (shutting down) is not checked.</summary>
    internal bool Over { get; set; }

    /// <summary>
    /// The recorded call that the game's call <paramref name="call"/> (with <paramref name="args"/>)
    /// must match: the next one of that partner, made on the same frame. A game that went another
    /// way stops the replay with both calls named. After the recording's end (the rest of its
    /// last frame, shutting down) nothing is checked and null is returned.
    /// </summary>
    /// <param name="shown">the game's call as the divergence message names it (the call and its arguments by default)</param>
    public JsonObject? Expect(string kind, string call, string args = "", string? shown = null)
    {
        if (Over) return null;
        var frame = App.Current.Frame;
        var queue = calls[kind];
        // The last frame may go on after the recording ended (the game's scene torn down).
        if (queue.Count == 0 && frame >= Replay.EndFrame) return null;
        if (queue.Count == 0)
            throw new ReplayException($"at frame {frame} the game called {Describe(kind)} ({shown ?? Call(call, args)}), which the recording does not have: the replay went another way");
        var e = queue.Peek();
        var d = e.Data ?? new JsonObject();
        var recordedCall = (string?)d["call"] ?? "";
        var recordedArgs = (string?)d["args"] ?? "";
        if (e.Frame != frame || recordedCall != call || recordedArgs != args)
        {
            var recorded = shown != null && recordedCall == call ? "another " + call : Call(recordedCall, recordedArgs);
            throw new ReplayException($"at frame {frame} the game called {Describe(kind)} ({shown ?? Call(call, args)}) where the recording has {recorded} at frame {e.Frame}: the replay went another way");
        }
        return queue.Dequeue().Data ?? new JsonObject();
    }

    /// <summary>
    /// The recorded call when the partner's next one is <paramref name="call"/> with
    /// <paramref name="args"/> on this frame, else null and nothing taken: for what the game only
    /// looks at (whether a process has ended), where the recording says when it did.
    /// </summary>
    public JsonObject? TryTake(string kind, string call, string args = "")
    {
        if (Over || calls[kind].TryPeek(out var e) is false) return null;
        var d = e.Data ?? new JsonObject();
        if (e.Frame != App.Current.Frame || (string?)d["call"] != call || ((string?)d["args"] ?? "") != args) return null;
        return calls[kind].Dequeue().Data ?? new JsonObject();
    }

    private static string Call(string call, string args) => args.Length == 0 ? call : call + " " + args;

    private static string Describe(string kind) => kind switch
    {
        "rooms" => "the battle's rooms",
        "services" => "the game services",
        "http" => "a download",
        "bots" => "the computer opponent",
        _ => kind,
    };
}
