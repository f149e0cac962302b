using Microsoft.Extensions.Hosting;

namespace Kolvane.Server.Rooms;

/// <summary>
/// Follows the cluster's membership. When a node is declared dead (or leaves), the rooms and
/// queues it held are gone with it: this node's connections recheck theirs, so a player whose
/// opponent was on that node is told within the membership's detection time, without waiting for
/// a message to fail.
/// </summary>
internal sealed class RoomMembershipWatch(RoomSilo silo, RoomNode node) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await silo.Ready.WaitAsync(stoppingToken);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // No silo (it failed to start, or the server stops first): nothing to follow.
            return;
        }
        var membership = silo.SiloServices!.GetRequiredService<IClusterMembershipService>();
        var known = new Dictionary<SiloAddress, SiloStatus>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
            {
                var lost = false;
                foreach (var (silo, member) in snapshot.Members)
                {
                    var was = known.GetValueOrDefault(silo, SiloStatus.None);
                    if (member.Status == SiloStatus.Dead && was != SiloStatus.Dead && was != SiloStatus.None) lost = true;
                    known[silo] = member.Status;
                }
                if (lost && !node.Stopping) _ = node.RecheckAllAsync();
            }
        }
        catch (OperationCanceledException)
        {
            // Shutting down.
        }
    }
}
