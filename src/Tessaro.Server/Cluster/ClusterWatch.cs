namespace Tessaro.Server.Cluster;

/// <summary>
/// Follows the cluster's membership. When an instance is declared dead, the rooms, channels and calls this instance's
/// connections are in are swept, so their members there are taken out and the others told, within seconds.
/// </summary>
internal sealed class ClusterWatch(IClusterMembershipService membership, ClusterRoomService rooms, ClusterChatService chat, ClusterCallService calls, ILogger<ClusterWatch> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var dead = new HashSet<SiloAddress>();
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stoppingToken))
                {
                    var fresh = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)).ToList();
                    if (fresh.Count == 0) continue;
                    log.LogWarning("Instances left the cluster: {Instances}", string.Join(", ", fresh.Select(f => f.SiloAddress)));
                    await Task.WhenAll(rooms.SweepAsync(), chat.SweepAsync(), calls.SweepAsync());
                }
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.LogWarning("Following the cluster membership failed, retrying: {Error}", e.Message);
                await Task.Delay(TimeSpan.FromSeconds(1), stoppingToken);
            }
        }
    }
}
