/*
 * Carries the full state of a room to a new joiner, as one MessagePack array. Encode writes the
 * fields by position with no names, and Decode reads them back in the same order, so the two must
 * change together. Property tables pass through as raw MessagePack in both directions and are not
 * interpreted here. Decode reports bad bytes as FormatException, so callers need not know the
 * serializer's own exceptions.
 */
using System.Buffers;
using MessagePack;

namespace Kesh.Rooms.Protocol;

/// <summary>One member as a joiner first sees it.</summary>
public sealed record PlayerSnapshot(int ActorNumber, string NickName, byte[] Properties);

/// <summary>
/// The room as a joiner first sees it. Wire form: a MessagePack array
/// [name, maxPlayers, isOpen, isVisible, customProperties (map), lobbyProperties (array of str),
/// localActor, masterActor, players (array of [actor, nickName, properties (map)])].
/// </summary>
public sealed record RoomSnapshot(
    string Name,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    byte[] CustomProperties,
    IReadOnlyList<string> LobbyProperties,
    int LocalActor,
    int MasterActor,
    IReadOnlyList<PlayerSnapshot> Players)
{
    public byte[] Encode()
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        var writer = new MessagePackWriter(buffer);
        // The header promises nine elements, and Decode refuses any other count. Adding a field
        // means raising the number in both places.
        writer.WriteArrayHeader(9);
        writer.Write(Name);
        writer.Write(MaxPlayers);
        writer.Write(IsOpen);
        writer.Write(IsVisible);
        // Copied in as it stands, so the bytes must be exactly one complete MessagePack value. An
        // empty array would add no element, and the reader would take the next header for the
        // properties.
        writer.WriteRaw(CustomProperties);
        writer.WriteArrayHeader(LobbyProperties.Count);
        foreach (var key in LobbyProperties)
        {
            writer.Write(key);
        }

        writer.Write(LocalActor);
        writer.Write(MasterActor);
        writer.WriteArrayHeader(Players.Count);
        foreach (var player in Players)
        {
            writer.WriteArrayHeader(3);
            writer.Write(player.ActorNumber);
            writer.Write(player.NickName);
            writer.WriteRaw(player.Properties);
        }

        // The writer holds back what it has written until it is flushed; without this the buffer
        // would lack the last bytes.
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <exception cref="FormatException">The bytes are not a snapshot.</exception>
    public static RoomSnapshot Decode(ReadOnlyMemory<byte> data)
    {
        try
        {
            var reader = new MessagePackReader(data);
            // A wrong count throws FormatException directly, which neither catch below handles, so
            // it reaches the caller unwrapped.
            if (reader.ReadArrayHeader() != 9)
            {
                throw new FormatException("Bad room snapshot.");
            }

            // A nil string is read as an empty one, here as for lobby keys and nicknames, so the
            // record's non-null strings hold.
            var name = reader.ReadString() ?? "";
            var maxPlayers = reader.ReadInt32();
            var isOpen = reader.ReadBoolean();
            var isVisible = reader.ReadBoolean();
            var customProperties = ReadRaw(ref reader);
            var lobbyCount = reader.ReadArrayHeader();
            var lobby = new string[lobbyCount];
            for (var i = 0; i < lobbyCount; i++)
            {
                lobby[i] = reader.ReadString() ?? "";
            }

            var localActor = reader.ReadInt32();
            var masterActor = reader.ReadInt32();
            var playerCount = reader.ReadArrayHeader();
            var players = new PlayerSnapshot[playerCount];
            for (var i = 0; i < playerCount; i++)
            {
                // Each player is a nested array with a count of its own, so a changed player
                // layout is caught here rather than shifting the fields of the players after it.
                if (reader.ReadArrayHeader() != 3)
                {
                    throw new FormatException("Bad player in room snapshot.");
                }

                var actor = reader.ReadInt32();
                var nick = reader.ReadString() ?? "";
                players[i] = new PlayerSnapshot(actor, nick, ReadRaw(ref reader));
            }

            return new RoomSnapshot(
                name, maxPlayers, isOpen, isVisible, customProperties, lobby, localActor, masterActor, players);
        }
        catch (MessagePackSerializationException e)
        {
            throw new FormatException("Bad room snapshot.", e);
        }
        catch (EndOfStreamException e)
        {
            // Raised when the data stops in the middle of a value, as in a truncated snapshot; a
            // value of the wrong type takes the catch above.
            throw new FormatException("Bad room snapshot.", e);
        }
    }

    /// <summary>
    /// Steps over one whole value, however deeply nested, and copies its bytes, so the snapshot
    /// does not depend on the input memory after decoding.
    /// </summary>
    private static byte[] ReadRaw(ref MessagePackReader reader) => reader.ReadRaw().ToArray();
}
