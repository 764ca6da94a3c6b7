using System.Diagnostics;

namespace Kesh.Rooms.Tests.Scenarios;

/// <summary>Starts a backend per test, hands out probes, and waits for conditions while pumping Service().</summary>
public abstract class ScenarioBase : IAsyncLifetime
{
    protected const string Version = "v2.3";
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);
    private readonly List<Probe> _probes = [];

    protected IRoomBackend Backend { get; private set; } = null!;

    public async Task InitializeAsync() => Backend = await StartBackendAsync();

    public async Task DisposeAsync() => await Backend.DisposeAsync();

    protected abstract Task<IRoomBackend> StartBackendAsync();

    protected static RoomOptions RandomRoomOptions(int seats) => new()
    {
        MaxPlayers = seats,
        CustomProperties = new Dictionary<string, object?> { ["KESH"] = seats },
        LobbyProperties = ["KESH"],
        CleanupCallsOnLeave = true,
    };

    protected Probe NewProbe(string nickName, TimeProvider? time = null)
    {
        var probe = new Probe(Backend.NewClient(nickName, time));
        lock (_probes)
        {
            _probes.Add(probe);
        }

        return probe;
    }

    protected async Task<Probe> Connect(string nickName, string version = Version, TimeProvider? time = null)
    {
        var probe = NewProbe(nickName, time);
        probe.Client.Connect(version);
        await Until(() => probe.LobbyJoins > 0, $"{nickName} connected");
        return probe;
    }

    /// <summary>Connects the players; the first creates the room, the rest join it by name, in order.</summary>
    protected async Task<Probe[]> RoomOf(string room, int seats, params string[] nickNames) =>
        await RoomOf(room, new RoomOptions { MaxPlayers = seats, CleanupCallsOnLeave = true }, nickNames);

    protected async Task<Probe[]> RoomOf(string room, RoomOptions options, params string[] nickNames)
    {
        var probes = new Probe[nickNames.Length];
        for (var i = 0; i < probes.Length; i++)
        {
            probes[i] = await Connect(nickNames[i]);
            if (i == 0)
            {
                probes[i].Client.CreateRoom(room, options);
            }
            else
            {
                probes[i].Client.JoinRoom(room);
            }

            var joiner = probes[i];
            await Until(() => joiner.Client.InRoom, $"{nickNames[i]} in {room}");
        }

        await Until(() => probes.All(p => p.Client.CurrentRoom!.PlayerCount == probes.Length), $"{room} seated");
        return probes;
    }

    /// <summary>Pumps every probe until the condition holds; fails with every probe's state at the deadline.</summary>
    protected async Task Until(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Probe[] probes;
            lock (_probes)
            {
                probes = [.. _probes];
            }

            foreach (var p in probes)
            {
                p.Client.Service();
            }

            if (condition())
            {
                return;
            }

            if (clock.Elapsed > Deadline)
            {
                throw new TimeoutException(
                    $"Waited {Deadline.TotalSeconds} s for: {what}\n{string.Join("\n", probes.Select(p => p.ToString()))}");
            }

            await Task.Delay(2);
        }
    }

    /// <summary>
    /// A barrier for "nothing else arrived": a marker sent after the fact by the same sender arrives after
    /// anything that sender sent before it, since one sender's calls keep their order.
    /// </summary>
    protected async Task Marker(Probe sender, params Probe[] receivers)
    {
        var tag = Guid.NewGuid().ToString("N");
        sender.Client.SendCall("marker", CallTarget.Others, tag);
        await Until(() => receivers.All(r => r.Calls.Any(c => c.Method == "marker" && (string)c.Arguments[0]! == tag)),
            "marker");
    }
}
