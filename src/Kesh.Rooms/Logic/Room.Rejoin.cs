using System.Security.Cryptography;
using System.Text;
using Kesh.Rooms.Protocol;

namespace Kesh.Rooms.Logic;

/// <summary>
/// Held seats. A member whose connection is lost while the room is closed (its game is under way) stays a
/// member, away, for the rejoin window: it keeps its actor number and place, and only a connection bearing
/// its token takes the seat back. In an open room, or past the window, a lost connection is a departure.
/// </summary>
public sealed partial class Room
{
    private int _awayCount;

    /// <summary>Members away now; their seats are held.</summary>
    public int AwayCount => _awayCount;

    /// <summary>Members with a connection.</summary>
    public int ConnectedCount => _members.Count - _awayCount;

    /// <summary>The earliest moment an away member's seat is given up, if any is away.</summary>
    public TimeSpan? NextSeatRelease
    {
        get
        {
            TimeSpan? next = null;
            foreach (var m in _members)
            {
                if (m.Id is null && (next is null || m.AwayUntil < next))
                {
                    next = m.AwayUntil;
                }
            }

            return next;
        }
    }

    /// <summary>
    /// A member's connection was lost without a leave. Returns true when its seat is held (the others hear
    /// <c>PlayerAway</c>), false when it left as a leave would have it (or was not a member).
    /// </summary>
    public bool Lose(string memberId, TimeSpan now, IRoomOutbox outbox)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        var member = Find(memberId);
        if (member is null)
        {
            return false;
        }

        // Only a game under way holds a seat: a room still filling has no place to keep.
        if (IsOpen || _limits.RejoinSeconds <= 0)
        {
            Remove(member, outbox);
            return true;
        }

        member.Id = null;
        member.AwayUntil = now + TimeSpan.FromSeconds(_limits.RejoinSeconds);
        _awayCount++;
        Revision++;
        var masterChanged = member.Actor == MasterActor && PickMaster() ? ServerMessage.MasterChanged(MasterActor) : null;
        SendToConnected(ServerMessage.PlayerAway(member.Actor, SecondsLeft(member, now)), masterChanged, outbox);
        return true;
    }

    /// <summary>Gives up every seat held past its window: each is a departure. Returns how many went.</summary>
    public int ReleaseSeats(TimeSpan now, IRoomOutbox outbox)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        var released = 0;
        for (var i = _members.Count - 1; i >= 0 && i < _members.Count; i--)
        {
            var m = _members[i];
            if (m.Id is null && m.AwayUntil <= now)
            {
                _awayCount--;
                Remove(m, outbox);
                released++;
            }
        }

        return released;
    }

    /// <summary>
    /// Takes a seat back for a new connection. Anything but the seat's current token (another's, a used one,
    /// one for a seat already given up) is <see cref="JoinFailure.NoSuchRoom"/>, which tells a guesser no
    /// more than a wrong room name does. A seat whose member still looks connected is taken over: its old
    /// connection, if the owner must forget it, is given in <paramref name="replaced"/>.
    /// </summary>
    public JoinFailure Rejoin(
        string memberId, int actor, string token, TimeSpan now, IRoomOutbox outbox, out string? replaced)
    {
        ArgumentNullException.ThrowIfNull(outbox);
        ArgumentNullException.ThrowIfNull(token);
        replaced = null;
        if (Find(memberId) is not null)
        {
            return JoinFailure.AlreadyInRoom;
        }

        var member = FindActor(actor);
        if (member is null || !TokensMatch(member.TokenHash, token) || (member.Id is null && member.AwayUntil <= now))
        {
            return JoinFailure.NoSuchRoom;
        }

        if (member.Id is null)
        {
            _awayCount--;
        }
        else
        {
            // The old connection is told it is out, should it still hear anything.
            replaced = member.Id;
            outbox.Send(replaced, ServerMessage.RoomLeft);
        }

        member.Id = memberId;
        Revision++;
        var masterChanged = MasterActor == 0 && PickMaster() ? ServerMessage.MasterChanged(MasterActor) : null;
        Welcome(member, outbox);
        foreach (var other in _members)
        {
            if (other.Id is null)
            {
                outbox.Send(memberId, ServerMessage.PlayerAway(other.Actor, SecondsLeft(other, now)));
            }
            else if (other != member)
            {
                outbox.Send(other.Id, ServerMessage.PlayerBack(member.Actor));
                if (masterChanged is not null)
                {
                    outbox.Send(other.Id, masterChanged);
                }
            }
        }

        return JoinFailure.None;
    }

    private static int SecondsLeft(Member away, TimeSpan now) =>
        (int)Math.Ceiling(Math.Max(0, (away.AwayUntil - now).TotalSeconds));

    // 128 random bits, as hex.
    private const int TokenLength = 32;

    private static string NewToken() => RandomNumberGenerator.GetHexString(TokenLength, lowercase: true);

    /// <summary>What a room keeps of a token, here and in a cluster's record of it: SHA-256 of its text.</summary>
    public static byte[] HashToken(string token)
    {
        ArgumentNullException.ThrowIfNull(token);
        return SHA256.HashData(Encoding.ASCII.GetBytes(token));
    }

    private static bool TokensMatch(byte[] expectedHash, string given)
    {
        // Constant time: how far a guess matches must not show in how long the answer takes. A guess of the
        // wrong length is refused before hashing; the length of a token is no secret.
        if (given.Length != TokenLength || expectedHash.Length != SHA256.HashSizeInBytes)
        {
            return false;
        }

        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        Span<byte> text = stackalloc byte[TokenLength];
        Encoding.ASCII.GetBytes(given, text);
        SHA256.HashData(text, hash);
        return CryptographicOperations.FixedTimeEquals(expectedHash, hash);
    }
}
