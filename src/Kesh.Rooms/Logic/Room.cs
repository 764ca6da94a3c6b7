using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Logic;

/// <summary>
/// One room's members, master, buffered calls and relay rules, free of any transport. Not thread-safe: its
/// owner (a grain, or the in-process service's lock) runs one request at a time.
/// </summary>
public sealed partial class Room
{
    private readonly List<Member> _members = new(4);
    private readonly List<BufferedCall> _buffered = [];
    private readonly RoomLimits _limits;
    private readonly Dictionary<string, object?> _customProperties;
    private readonly BufferBudget? _shared;
    private int _lastActor;
    private int _bufferedBytes;

    /// <param name="shared">The server's budget of buffered bytes over all its rooms, if it keeps one.</param>
    public Room(string name, RoomSetup setup, RoomLimits limits, BufferBudget? shared = null)
    {
        _shared = shared;
        ArgumentNullException.ThrowIfNull(setup);
        Name = name ?? throw new ArgumentNullException(nameof(name));
        _limits = limits ?? throw new ArgumentNullException(nameof(limits));
        MaxPlayers = setup.MaxPlayers;
        IsOpen = setup.IsOpen;
        IsVisible = setup.IsVisible;
        CleanupCallsOnLeave = setup.CleanupCallsOnLeave;
        CustomPropertiesEncoded = setup.CustomProperties;
        _customProperties = ValueCodec.DecodeProperties(setup.CustomProperties);
        LobbyProperties = [.. setup.LobbyProperties];
    }

    public string Name { get; }

    public int MaxPlayers { get; }

    public bool IsOpen { get; private set; }

    public bool IsVisible { get; private set; }

    public bool CleanupCallsOnLeave { get; }

    public byte[] CustomPropertiesEncoded { get; }

    public IReadOnlyList<string> LobbyProperties { get; }

    public int PlayerCount => _members.Count;

    public bool IsEmpty => _members.Count == 0;

    /// <summary>
    /// The master client's actor number, or 0 when no member is connected. The lowest actor number of those
    /// connected when it last changed: a member back from away does not take it back.
    /// </summary>
    public int MasterActor { get; private set; }

    public int BufferedCallCount => _buffered.Count;

    public int BufferedBytes => _bufferedBytes;

    /// <summary>Rises with every change the lobby cares about.</summary>
    public long Revision { get; private set; }

    public bool IsMember(string memberId) => Find(memberId) is not null;

    /// <summary>Whether that actor is a member still, connected or away.</summary>
    public bool HasSeat(int actor) => FindActor(actor) is not null;

    /// <summary>The member's actor number, or 0 for no member.</summary>
    public int ActorOf(string memberId) => Find(memberId)?.Actor ?? 0;

    /// <summary>
    /// Builds a new dictionary for each call, holding the listed keys that the room has a value
    /// for. A listed key with no custom property is left out rather than given as null.
    /// </summary>
    public RoomListing Listing()
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var key in LobbyProperties)
        {
            if (_customProperties.TryGetValue(key, out var value))
            {
                values[key] = value;
            }
        }

        return new RoomListing(Name, PlayerCount, MaxPlayers, IsOpen, IsVisible, values, Revision);
    }

    public JoinFailure Join(string memberId, string nickName, byte[] properties, IRoomOutbox outbox)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        if (Find(memberId) is not null)
        {
            return JoinFailure.AlreadyInRoom;
        }

        if (!IsOpen)
        {
            return JoinFailure.RoomClosed;
        }

        if (_members.Count >= MaxPlayers)
        {
            return JoinFailure.RoomFull;
        }

        var member = new Member(memberId, ++_lastActor, nickName, ValueCodec.DecodeProperties(properties), properties);
        _members.Add(member);
        if (MasterActor == 0)
        {
            MasterActor = member.Actor;
        }

        Revision++;
        Welcome(member, outbox);

        var joined = ServerMessage.PlayerJoined(member.Actor, nickName, properties);
        foreach (var other in _members)
        {
            if (other != member && other.Id is not null)
            {
                outbox.Send(other.Id, joined);
            }
        }

        return JoinFailure.None;
    }

    /// <summary>Removes a member; the leaver hears <c>RoomLeft</c> only when it asked to leave.</summary>
    public bool Leave(string memberId, bool tellLeaver, IRoomOutbox outbox)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        var member = Find(memberId);
        if (member is null)
        {
            return false;
        }

        Remove(member, outbox);
        if (tellLeaver)
        {
            outbox.Send(memberId, ServerMessage.RoomLeft);
        }

        return true;
    }

    /// <summary>Takes a member out for good, connected or away, and tells those connected.</summary>
    private void Remove(Member member, IRoomOutbox outbox)
    {
        _members.Remove(member);
        Revision++;
        if (_members.Count == 0)
        {
            // An empty room is gone: what it kept goes with it.
            ReleaseBuffered(_ => true);
        }
        else if (CleanupCallsOnLeave)
        {
            ReleaseBuffered(c => c.SenderActor == member.Actor);
        }

        var masterChanged = member.Actor == MasterActor && PickMaster()
            ? ServerMessage.MasterChanged(MasterActor)
            : null;
        SendToConnected(ServerMessage.PlayerLeft(member.Actor), masterChanged, outbox);
    }

    /// <summary>The lowest connected actor becomes master (0 when none is); true when someone did.</summary>
    private bool PickMaster()
    {
        MasterActor = 0;
        foreach (var m in _members)
        {
            if (m.Id is not null)
            {
                MasterActor = m.Actor;
                return true;
            }
        }

        return false;
    }

    private void SendToConnected(ServerMessage message, ServerMessage? then, IRoomOutbox outbox)
    {
        foreach (var other in _members)
        {
            if (other.Id is null)
            {
                continue;
            }

            outbox.Send(other.Id, message);
            if (then is not null)
            {
                outbox.Send(other.Id, then);
            }
        }
    }

    /// <summary>What a member hears on entering: the room, its rejoin token, then the kept calls.</summary>
    private void Welcome(Member member, IRoomOutbox outbox)
    {
        var token = NewToken();
        member.TokenHash = HashToken(token);
        outbox.Send(member.Id!, ServerMessage.RoomJoined(Snapshot(member.Actor).Encode()));
        outbox.Send(member.Id!, ServerMessage.RejoinToken(token));
        foreach (var call in _buffered)
        {
            outbox.Send(member.Id!, call.Message);
        }
    }

    /// <summary>Relays a checked call, stamped with its sender's actor number.</summary>
    public ErrorCode Relay(
        string memberId, CallTarget target, int targetActor, string method, byte[] args, IRoomOutbox outbox)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        var sender = Find(memberId);
        if (sender is null)
        {
            return ErrorCode.NotInRoom;
        }

        var size = 0;
        if (target == CallTarget.OthersBuffered)
        {
            size = BufferedSize(method, args);
            if (_buffered.Count >= _limits.MaxBufferedCalls || _bufferedBytes + size > _limits.MaxBufferedBytes
                || (_shared is not null && !_shared.TryTake(size)))
            {
                return ErrorCode.BufferFull;
            }
        }

        var message = ServerMessage.Call(sender.Actor, method, args);
        switch (target)
        {
            case CallTarget.All:
            case CallTarget.Others:
                // The sender's own copy of a call to all never leaves its client.
                SendToOthers(sender, message, outbox);
                break;
            case CallTarget.OthersBuffered:
                _buffered.Add(new BufferedCall(sender.Actor, message, size));
                _bufferedBytes += size;
                SendToOthers(sender, message, outbox);
                break;
            case CallTarget.MasterClient:
                outbox.Send(FindActor(MasterActor)!.Id!, message);
                break;
            case CallTarget.Actor:
                // A call to someone who has just left reaches no one, as a call to an empty group does.
                // ...and so does one to a member who is away.
                var receiver = FindActor(targetActor);
                if (receiver?.Id is not null)
                {
                    outbox.Send(receiver.Id, message);
                }

                break;
            default:
                return ErrorCode.BadTarget;
        }

        return ErrorCode.None;
    }

    /// <summary>Merges checked changes into a member's properties (nil removes a key) and tells every member.</summary>
    public ErrorCode SetPlayerProperties(string memberId, byte[] changes, IRoomOutbox outbox)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        var member = Find(memberId);
        if (member is null)
        {
            return ErrorCode.NotInRoom;
        }

        var merged = new Dictionary<string, object?>(member.Properties, StringComparer.Ordinal);
        foreach (var (key, value) in ValueCodec.DecodeProperties(changes))
        {
            if (value is null)
            {
                merged.Remove(key);
            }
            else
            {
                merged[key] = value;
            }
        }

        if (merged.Count > _limits.MaxProperties)
        {
            return ErrorCode.TooManyProperties;
        }

        member.Properties = merged;
        member.PropertiesEncoded = ValueCodec.EncodeProperties(merged);
        _propertyChanges++;
        SendToConnected(ServerMessage.PlayerProperties(member.Actor, changes), null, outbox);

        return ErrorCode.None;
    }

    public ErrorCode SetOpen(string memberId, bool isOpen, IRoomOutbox outbox) =>
        SetState(memberId, isOpen, IsVisible, outbox);

    public ErrorCode SetVisible(string memberId, bool isVisible, IRoomOutbox outbox) =>
        SetState(memberId, IsOpen, isVisible, outbox);

    private ErrorCode SetState(string memberId, bool isOpen, bool isVisible, IRoomOutbox outbox)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        var member = Find(memberId);
        if (member is null)
        {
            return ErrorCode.NotInRoom;
        }

        if (member.Actor != MasterActor)
        {
            return ErrorCode.NotMasterClient;
        }

        IsOpen = isOpen;
        IsVisible = isVisible;
        Revision++;
        SendToConnected(ServerMessage.RoomState(isOpen, isVisible), null, outbox);

        return ErrorCode.None;
    }

    private RoomSnapshot Snapshot(int localActor)
    {
        var players = new PlayerSnapshot[_members.Count];
        for (var i = 0; i < players.Length; i++)
        {
            var m = _members[i];
            players[i] = new PlayerSnapshot(m.Actor, m.NickName, m.PropertiesEncoded);
        }

        return new RoomSnapshot(
            Name, MaxPlayers, IsOpen, IsVisible, CustomPropertiesEncoded, LobbyProperties, localActor, MasterActor,
            players);
    }

    private void SendToOthers(Member sender, ServerMessage message, IRoomOutbox outbox)
    {
        foreach (var other in _members)
        {
            if (other != sender && other.Id is not null)
            {
                outbox.Send(other.Id, message);
            }
        }
    }

    /// <summary>
    /// Scans the list, which MaxPlayers keeps short, and compares ids exactly, including case. Null
    /// means the id is not in the room, which callers turn into their own refusal.
    /// </summary>
    private Member? Find(string memberId)
    {
        foreach (var m in _members)
        {
            if (m.Id == memberId)
            {
                return m;
            }
        }

        return null;
    }

    private Member? FindActor(int actor)
    {
        foreach (var m in _members)
        {
            if (m.Actor == actor)
            {
                return m;
            }
        }

        return null;
    }

    private sealed class Member(
        string id, int actor, string nickName, Dictionary<string, object?> properties, byte[] propertiesEncoded)
    {
        /// <summary>The member's connection; null while it is away.</summary>
        public string? Id { get; set; } = id;

        /// <summary>A hash of the secret that takes this seat back (a fresh one at every entry); the secret itself is not kept.</summary>
        public byte[] TokenHash { get; set; } = [];

        /// <summary>When an away member's seat is given up.</summary>
        public TimeSpan AwayUntil { get; set; }

        public int Actor { get; } = actor;

        public string NickName { get; } = nickName;

        public Dictionary<string, object?> Properties { get; set; } = properties;

        public byte[] PropertiesEncoded { get; set; } = propertiesEncoded;
    }

    /// <summary>Gives back everything held, for a room taken down with members still in it.</summary>
    public void ReleaseBuffered() => ReleaseBuffered(_ => true);

    private void ReleaseBuffered(Predicate<BufferedCall> which)
    {
        var released = 0;
        _buffered.RemoveAll(c =>
        {
            if (!which(c))
            {
                return false;
            }

            released += c.Size;
            return true;
        });
        _bufferedBytes -= released;
        _shared?.Give(released);
    }

    // What a kept call holds: its message object and arrays, near enough.
    private static int BufferedSize(string method, byte[] args) => 96 + (method.Length * 2) + args.Length;

    private sealed record BufferedCall(int SenderActor, ServerMessage Message, int Size);
}
