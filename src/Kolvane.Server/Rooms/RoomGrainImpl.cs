namespace Kolvane.Server.Rooms;

/// <summary>
/// The quick-game queue of one variant: seats in the order they came; the two longest-waiting
/// players are paired into a new room as soon as there are two. A player has at most one seat here:
/// a newer connection's seat takes the place of the older one's. Before a pair is made each seat's
/// node is asked whether it still holds the connection, so a seat left by a node that died is
/// dropped rather than matched.
/// </summary>
internal sealed class MatchQueueGrain : Grain, IMatchQueueGrain
{
    private readonly List<Seat> waiting = [];

    public async Task Join(Seat seat)
    {
        waiting.RemoveAll(s => s.Connection == seat.Connection || s.PlayerId == seat.PlayerId);
        waiting.Add(seat);
        while (waiting.Count >= 2)
        {
            if (!await StillThere(waiting[0]))
            {
                waiting.RemoveAt(0);
                continue;
            }
            if (!await StillThere(waiting[1]))
            {
                waiting.RemoveAt(1);
                continue;
            }
            var pair = new[] { waiting[0], waiting[1] };
            waiting.RemoveRange(0, 2);
            var roomId = Guid.NewGuid().ToString("N");
            await GrainFactory.GetGrain<IRoomGrain>(roomId).Open(pair);
        }
        if (waiting.Count == 0) DeactivateOnIdle();
    }

    /// <summary>
    /// Takes the connection's seat away. An empty queue is let go at once: with up to a million
    /// variants, queues nobody waits in must not pile up until the collector comes by.
    /// </summary>
    public Task<bool> Leave(Guid connection)
    {
        var left = waiting.RemoveAll(s => s.Connection == connection) > 0;
        if (waiting.Count == 0) DeactivateOnIdle();
        return Task.FromResult(left);
    }

    internal static async Task<bool> StillThere(Seat seat)
    {
        try
        {
            return await seat.Node.Holds(seat.Connection);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return false;
        }
    }

    public Task<int> Waiting() => Task.FromResult(waiting.Count);
}

/// <summary>
/// One room: its seats. Calls are taken one at a time; a seat whose node cannot be reached counts
/// as gone. The room is forgotten when its last participant has left.
/// </summary>
internal sealed class RoomGrain : Grain, IRoomGrain
{
    private readonly List<Seat> seats = [];
    private string Id => this.GetPrimaryKeyString();

    public async Task Open(Seat[] joining)
    {
        seats.AddRange(joining);
        foreach (var seat in joining)
        {
            var others = seats.Where(s => s.Connection != seat.Connection).ToArray();
            bool alive;
            try
            {
                alive = await seat.Node.Matched(seat.Connection, seat.Ticket, Id, others);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                alive = false;
            }
            // A connection that closed while it was being matched leaves at once.
            if (!alive) await Remove(seat.Connection);
        }
    }

    public Task Leave(Guid connection) => Remove(connection);

    public async Task<bool> Check(Guid connection)
    {
        foreach (var other in seats.ToArray())
            if (other.Connection != connection && !await MatchQueueGrain.StillThere(other))
                await Remove(other.Connection);
        var present = seats.Exists(s => s.Connection == connection);
        if (seats.Count == 0) DeactivateOnIdle();
        return present;
    }

    private async Task Remove(Guid connection)
    {
        var gone = seats.Find(s => s.Connection == connection);
        if (gone == null) return;
        seats.Remove(gone);
        var peer = new Peer(gone.PlayerId, gone.DisplayName);
        foreach (var other in seats.ToArray())
        {
            try
            {
                await other.Node.PeerGone(other.Connection, Id, peer);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // That node is gone too; its connection's own leave (or none) follows.
            }
        }
        if (seats.Count == 0) DeactivateOnIdle();
    }
}

/// <summary>The player's one connection; a newer one replaces it.</summary>
internal sealed class PlayerPresenceGrain : Grain, IPlayerPresenceGrain
{
    private Seat? current;

    public Task<Seat?> Attach(Seat seat)
    {
        var previous = current;
        current = seat;
        return Task.FromResult(previous != null && previous.Connection != seat.Connection ? previous : null);
    }

    public Task Detach(Guid connection)
    {
        if (current?.Connection == connection)
        {
            current = null;
            DeactivateOnIdle();
        }
        return Task.CompletedTask;
    }
}
