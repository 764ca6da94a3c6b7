/*
 * Records what one IRoomClient reports, so that a scenario can wait for and assert on events after
 * they happened. The constructor subscribes to the client's events, and each handler bumps a
 * counter or appends to a list. ScenarioBase.Until calls Service() on the client and then tests a
 * condition over these members. Nothing is reset here, so a scenario that reconnects waits for
 * LobbyJoins to reach 2.
 */
namespace Kesh.Rooms.Tests.Scenarios;

/// <summary>A client and everything it has been told, as the game would hear it from Service().</summary>
public sealed class Probe
{
    public Probe(IRoomClient client)
    {
        Client = client;
        client.Connected += () => ConnectedCount++;
        // Failures of all kinds of request share one list in order of arrival, with a prefix
        // naming the request, as in "rejoin:NoSuchRoom".
        client.ConnectionFailed += c => Failures.Add($"connect:{c}");
        client.Disconnected += c => Disconnects.Add(c);
        client.JoinedLobby += () => LobbyJoins++;
        client.JoinedRoom += () => RoomJoins++;
        client.LeftRoom += () => RoomLeaves++;
        client.CreateRoomFailed += f => Failures.Add($"create:{f}");
        client.JoinRoomFailed += f => Failures.Add($"join:{f}");
        client.JoinRandomRoomFailed += f => Failures.Add($"random:{f}");
        client.PlayerJoined += p => Joined.Add(p.ActorNumber);
        client.PlayerLeft += p => Left.Add(p.ActorNumber);
        client.MasterClientChanged += p => MasterChanges.Add(p.ActorNumber);
        client.PlayerPropertiesChanged += (p, changes) => PropertyChanges.Add((p.ActorNumber, changes));
        client.RoomStateChanged += () => RoomStateChanges++;
        client.CallReceived += c => Calls.Add(c);
        client.ErrorReceived += e => Errors.Add(e.Code);
        // Counted apart from RoomJoins, which stays at 1 when a member comes back to its seat.
        client.RejoinedRoom += () => Rejoins++;
        client.RejoinRoomFailed += f => Failures.Add($"rejoin:{f}");
        client.PlayerAway += (p, left) => Away.Add((p.ActorNumber, left));
        client.PlayerBack += p => Back.Add(p.ActorNumber);
    }

    public IRoomClient Client { get; }

    public int ConnectedCount { get; private set; }

    public int LobbyJoins { get; private set; }

    public int RoomJoins { get; private set; }

    public int RoomLeaves { get; private set; }

    public int RoomStateChanges { get; private set; }

    public int Rejoins { get; private set; }

    public List<(int Actor, TimeSpan Left)> Away { get; } = [];

    public List<int> Back { get; } = [];

    public List<string> Failures { get; } = [];

    public List<DisconnectCause> Disconnects { get; } = [];

    public List<int> Joined { get; } = [];

    public List<int> Left { get; } = [];

    public List<int> MasterChanges { get; } = [];

    public List<(int Actor, IReadOnlyDictionary<string, object?> Changes)> PropertyChanges { get; } = [];

    public List<RemoteCall> Calls { get; } = [];

    public List<ErrorCode> Errors { get; } = [];

    /// <summary>
    /// Read from the client at each use, so it shows the present number and not a recorded one.
    /// </summary>
    public int Actor => Client.LocalPlayer.ActorNumber;

    public IEnumerable<string> CallNames => Calls.Select(c => c.Method);

    /// <summary>
    /// Until puts this text in its time-out message, one line for each probe.
    /// </summary>
    public override string ToString() =>
        $"{Client.NickName} state={Client.State} room={Client.CurrentRoom?.Name} failures=[{string.Join(",", Failures)}] errors=[{string.Join(",", Errors)}]";
}
