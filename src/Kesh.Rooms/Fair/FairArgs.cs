using MessagePack;

namespace Kesh.Rooms.Fair;

/// <summary>
/// A fair request's arguments as the table reads them: how many, and the first two where they are whole
/// numbers. Read straight from the request's bytes, so a request costs no array and no boxed number.
/// </summary>
public readonly struct FairArgs
{
    private readonly int _a;
    private readonly int _b;

    // Bit i: argument i is a whole number.
    private readonly byte _ints;

    private FairArgs(int count, int a, int b, byte ints) => (Count, _a, _b, _ints) = (count, a, b, ints);

    public int Count { get; }

    /// <summary>Argument <paramref name="i"/> when it is a whole number.</summary>
    public bool Int(int i, out int value)
    {
        value = i == 0 ? _a : _b;
        return i is 0 or 1 && (_ints & (1 << i)) != 0;
    }

    /// <summary>The first argument when it is a whole number, else -1, as a refusal names the serial.</summary>
    public int Serial => Int(0, out var serial) ? serial : -1;

    public static FairArgs Of(ReadOnlySpan<object?> args)
    {
        int a = 0, b = 0;
        byte ints = 0;
        for (var i = 0; i < args.Length && i < 2; i++)
        {
            if (args[i] is int value)
            {
                (a, b) = i == 0 ? (value, b) : (a, value);
                ints |= (byte)(1 << i);
            }
        }

        return new FairArgs(args.Length, a, b, ints);
    }

    /// <summary>The arguments in a call's bytes (one MessagePack array); false when they do not read as one.</summary>
    public static bool TryRead(ReadOnlyMemory<byte> data, out FairArgs args)
    {
        args = default;
        try
        {
            var reader = new MessagePackReader(data);
            if (reader.End || reader.NextMessagePackType != MessagePackType.Array)
            {
                return false;
            }

            var count = reader.ReadArrayHeader();
            int a = 0, b = 0;
            byte ints = 0;
            for (var i = 0; i < count; i++)
            {
                if (i < 2 && reader.NextMessagePackType == MessagePackType.Integer)
                {
                    var value = reader.ReadInt32();
                    (a, b) = i == 0 ? (value, b) : (a, value);
                    ints |= (byte)(1 << i);
                }
                else
                {
                    reader.Skip();
                }
            }

            if (!reader.End)
            {
                return false;
            }

            args = new FairArgs(count, a, b, ints);
            return true;
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or OverflowException)
        {
            return false;
        }
    }
}
