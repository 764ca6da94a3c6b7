using System.Text;
using MessagePack;
using MessagePack.Formatters;

namespace Kesh.RoomServer.Hubs;

/// <summary>
/// Reads the hub's string arguments, handing back the instance it made last time for a short ASCII string it
/// has seen lately instead of a fresh copy per message. Every relayed call names its method, and a game's
/// methods are a handful of short names, so that copy was a sixth of what the server allocated per call.
/// The table is small and fixed: strings that never repeat only push others out, and cost what they did.
/// </summary>
internal sealed class ShortStrings : IMessagePackFormatter<string?>
{
    /// <summary>The longest string kept, in bytes.</summary>
    public const int MaxLength = 32;

    private const int Slots = 256;
    private readonly string?[] _recent = new string?[Slots];

    public void Serialize(ref MessagePackWriter writer, string? value, MessagePackSerializerOptions options) =>
        writer.Write(value);

    public string? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        // A string split across buffers is read the ordinary way; the reader has not moved then.
        if (!reader.TryReadStringSpan(out var bytes))
        {
            return reader.ReadString();
        }

        if (bytes.Length > MaxLength || !Ascii.IsValid(bytes))
        {
            return Encoding.UTF8.GetString(bytes);
        }

        var hash = new HashCode();
        hash.AddBytes(bytes);
        ref var slot = ref _recent[hash.ToHashCode() & (Slots - 1)];

        // Another thread may replace the slot at any time; what is read is a whole string either way.
        var seen = Volatile.Read(ref slot);
        if (seen is not null && seen.Length == bytes.Length && Ascii.Equals(bytes, seen))
        {
            return seen;
        }

        var made = Encoding.ASCII.GetString(bytes);
        Volatile.Write(ref slot, made);
        return made;
    }
}
