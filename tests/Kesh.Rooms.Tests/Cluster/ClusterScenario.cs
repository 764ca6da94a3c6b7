using Kesh.Rooms.Tests.Scenarios;
using Kesh.Tests.Shared;

namespace Kesh.Rooms.Tests.Cluster;

/// <summary>Two kesh-server processes clustered through a real Redis, probing each other quickly so a death shows at once.</summary>
public abstract class ClusterScenario : ScenarioBase
{
    protected const int A = 0;
    protected const int B = 1;

    protected ClusterBackend Cluster => (ClusterBackend)Backend;

    protected override async Task<IRoomBackend> StartBackendAsync() =>
        TestRedis.Missing is null
            ? await ClusterBackend.StartAsync(2, "--Rooms:ProbeSeconds=0.5", "--Rooms:MissedProbes=2", "--Rooms:DirectoryLeaseSeconds=1")
            : new InProcessBackend();
}
