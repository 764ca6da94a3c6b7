/*
 * Takes the membership snapshot at start as a baseline, then goes through each later update and
 * passes servers newly found dead to ClusterRooms.SiloDied, which informs the rooms and
 * connections here. The set of dead addresses, local to ExecuteAsync, is what keeps a death from
 * being reported twice. The loop runs until the host stops the service.
 */
namespace Kesh.RoomServer.Cluster;

/// <summary>Follows Orleans' cluster membership and reports each server that it declares dead, once.</summary>
public sealed partial class ClusterWatch(IClusterMembershipService membership, ClusterRooms rooms, ILogger<ClusterWatch> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // Servers already dead when this one joined held nothing of its rooms.
        var dead = new HashSet<SiloAddress>();
        foreach (var (address, member) in membership.CurrentSnapshot.Members)
        {
            if (member.Status == SiloStatus.Dead)
            {
                dead.Add(address);
            }
        }

        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken).ConfigureAwait(false))
            {
                foreach (var (address, member) in snapshot.Members)
                {
                    // Snapshots list a dead server again and again; Add returns false for a known
                    // address. It comes last so that only dead, non-local addresses enter the set.
                    if (member.Status == SiloStatus.Dead && !address.Equals(rooms.LocalSilo) && dead.Add(address))
                    {
                        LogSiloDied(log, address.ToString());
                        rooms.SiloDied(address);
                    }
                }
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Server {Silo} left the cluster; its players and rooms are gone")]
    private static partial void LogSiloDied(ILogger logger, string silo);
}
